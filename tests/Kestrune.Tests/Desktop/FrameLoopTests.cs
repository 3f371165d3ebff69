/*
 * Checks the order of work in FrameLoop by having everything it drives write to one shared list.
 * JournalWindow logs the window calls, a probe component logs the step, and two after-step hooks
 * log "sound" and "memory"; the tests then compare the whole list, so a missing, extra or
 * misplaced call fails. xUnit builds the class anew for each case, which gives each one an empty
 * log and a loop that has shown nothing yet.
 */
using Kestrune.Desktop;
using Kestrune.Desktop.Host;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Tests.Desktop;

/// <summary>The desktop's frames, in a window that only writes down what it was asked.</summary>
public sealed class FrameLoopTests : IDisposable
{
    private sealed class StepProbe : Component
    {
        public Action<float>? onUpdate;
        protected internal override void Update(float dt) => onUpdate?.Invoke(dt);
    }

    private sealed class JournalWindow(Runtime rt, List<string> log) : IFrameWindow
    {
        /// <summary>
        /// What Record and SaveScreenshot answer: whether the picture differs from the last one,
        /// and whether the file was written. Tests set them before running the loop.
        /// </summary>
        public bool changed = true, saves = true;
        public bool closing => false;
        public double refreshPeriod => 1.0 / 60;
        public Rectangle Arrange() { log.Add("arrange"); return new Rectangle(0, 0, 540, 960); }

        /// <summary>
        /// Presses F3 in each frame, so the probe can tell whether input was read before the step:
        /// read later, the first frame would log a plain "step".
        /// </summary>
        public void ReadInput(Rectangle column)
        {
            log.Add("input");
            rt.input.BeginFrame();
            rt.input.PressKey(Key.F3);
        }

        public bool Record(Rectangle column) { log.Add("record"); return changed; }
        public void BeginDrawing() => log.Add("begin");
        public void Present(bool whole) => log.Add(whole ? "present whole" : "present");
        public void EndDrawing() => log.Add("end");
        public bool SaveScreenshot(string path) { log.Add("save " + path); return saves; }
        public void Wait(double seconds) => log.Add("wait");
        public void PollEvents() => log.Add("poll");
    }

    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly List<float> _steps = new();
    private readonly JournalWindow _window;
    private readonly FrameLoop _loop;

    /// <summary>
    /// The scene must be registered before it is loaded, and loading it creates the probe. The
    /// hooks are expected to run in the order they are added here.
    /// </summary>
    public FrameLoopTests()
    {
        var rt = _host.runtime;
        rt.RegisterScene("S", () => new GameObject("probe").AddComponent<StepProbe>().onUpdate = dt =>
        {
            _steps.Add(dt);
            _log.Add(rt.input.GetKeyDown(Key.F3) ? "step sees the input" : "step");
        });
        rt.LoadSceneNow("S");
        rt.AddAfterStep(_ => _log.Add("sound"));
        rt.AddAfterStep(_ => _log.Add("memory"));
        _window = new JournalWindow(rt, _log);
        _loop = new FrameLoop(rt, _window, safeStart: null, firstShown: () => _log.Add("first shown"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// What a frame logs whether or not it is drawn; drawing adds its calls after "record".
    /// </summary>
    private static readonly string[] Stepped = ["arrange", "input", "step sees the input", "sound", "memory", "record"];

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_frame_is_the_screen_input_the_step_its_hooks_then_the_picture_when_it_changed_or_is_shown(bool changed, bool show, bool drawn)
    {
        _window.changed = changed;
        Assert.Equal(drawn, _loop.Frame(1f / 60f, whole: false, show));
        string[] expected = drawn ? [.. Stepped, "begin", "present", "end", "first shown"] : Stepped;
        Assert.Equal(expected, _log);

        // what starts after the first shown frame starts once
        _log.Clear();
        // This second frame is always drawn. "first shown" is expected here only if the first
        // frame was not drawn, as in the row with both flags false.
        _window.changed = true;
        _loop.Frame(1f / 60f, whole: true, show: true);
        Assert.Equal(drawn ? [.. Stepped, "begin", "present whole", "end"] : [.. Stepped, "begin", "present whole", "end", "first shown"], _log);
    }

    [Theory]
    [InlineData(3, null, true)]
    [InlineData(1, null, false)]
    [InlineData(2, "whole.png", true)]
    public void The_screenshot_is_the_last_of_its_frames_of_a_sixtieth_each_hooks_and_all_read_before_it_is_shown(int frames, string? whole, bool saves)
    {
        // With nothing changed, only the screenshot frame is drawn, which shows that it is drawn
        // regardless.
        _window.saves = saves;
        _window.changed = false;
        var saved = Environment.GetEnvironmentVariable(DesktopHost.WholeScreenshotVariable);
        // The variable belongs to the whole process, so the old value is put back even if Run
        // throws. A null value removes it.
        Environment.SetEnvironmentVariable(DesktopHost.WholeScreenshotVariable, whole);
        int code;
        try { code = _loop.Run(new Screenshot("shot.png"), frames); }
        finally { Environment.SetEnvironmentVariable(DesktopHost.WholeScreenshotVariable, saved); }

        Assert.Equal(saves ? 0 : 1, code);
        // One step for each frame: the second, whole picture records again without stepping, so
        // both files show the same moment.
        Assert.Equal(Enumerable.Repeat(1f / 60f, frames), _steps);
        // the frames before it draw only what changed (here nothing) and are never held back
        var before = Enumerable.Range(0, frames - 1).SelectMany(_ => Stepped.Append("poll"));
        // A failed save still lets the frame end, and only the exit code tells of it. With one
        // frame the list before this is empty. Neither "wait" nor "first shown" may appear in a
        // screenshot run.
        string[] last = whole == null
            ? [.. Stepped, "begin", "present", "save shot.png", "end"]
            : [.. Stepped, "begin", "present", "save shot.png", "record", "present whole", "save whole.png", "end"];
        Assert.Equal([.. before, .. last], _log);
    }
}
