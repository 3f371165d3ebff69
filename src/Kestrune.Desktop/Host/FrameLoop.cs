using System.Diagnostics;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>What the frame loop asks of the window it runs in: its picture and its events.</summary>
internal interface IFrameWindow
{
    /// <summary>The window was closed, or the game asked to quit.</summary>
    bool closing { get; }

    /// <summary>Seconds between two refreshes of the monitor the window is on.</summary>
    double refreshPeriod { get; }

    /// <summary>Fits the game screen to the window as it is now; the column the game draws in.</summary>
    Rectangle Arrange();

    /// <summary>Writes this frame's pointer, keys and buttons into the runtime's input.</summary>
    void ReadInput(Rectangle column);

    /// <summary>Records the frame's picture; false when nothing in it changed since the last one.</summary>
    bool Record(Rectangle column);

    void BeginDrawing();

    /// <summary>Puts the recorded picture in the window: only where it changed, or all of it.</summary>
    void Present(bool whole);

    void EndDrawing();

    /// <summary>Writes the window's picture, as drawn so far, to a file; false when it could not.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Waits, as vsync would, without drawing.</summary>
    void Wait(double seconds);

    /// <summary>Reads the events that came while nothing was drawn.</summary>
    void PollEvents();
}

/// <summary>
/// The game's frames. One sequence for play, screenshots and benchmarks: the screen fitted to the
/// window, input, the runtime's step (its after-step hooks run at its end), then drawing where the
/// picture changed. Around it the paced loop: vsync's pace, no drawing while nothing changes, and
/// in the screenshot mode fixed 1/60 s frames whose last one is read before it is shown.
/// </summary>
internal sealed class FrameLoop
{
    /// <summary>A still window is shown again at least this often, in case the system lost its picture.</summary>
    private const double StillRefresh = 0.25;

    /// <summary>The screenshot mode's frame time.</summary>
    private const float ScreenshotStep = 1f / 60f;

    private readonly Runtime _rt;
    private readonly IFrameWindow _window;
    private readonly SafeStart? _safeStart;
    private Action? _firstShown;

    /// <param name="firstShown">Run once, after the first frame that reached the window (not a screenshot's).</param>
    public FrameLoop(Runtime rt, IFrameWindow window, SafeStart? safeStart, Action? firstShown)
    {
        _rt = rt;
        _window = window;
        _safeStart = safeStart;
        _firstShown = firstShown;
    }

    /// <summary>
    /// One frame. With show, the kept picture goes to the window even when nothing changed;
    /// without, a frame that changed nothing draws nothing and answers false (the caller then
    /// reads the window's events). With a screenshot, the picture is read before it is shown.
    /// </summary>
    public bool Frame(float dt, bool whole, bool show, Screenshot? screenshot = null)
    {
        var column = _window.Arrange();
        _window.ReadInput(column);
        _rt.Frame(dt);
        if (!_window.Record(column) && !show) return false;
        _window.BeginDrawing();
        // drawn as every frame is, over what earlier frames left, so a screenshot shows that too
        _window.Present(whole);
        screenshot?.Take(_window, column);
        _window.EndDrawing();
        if (screenshot == null) FirstShown();
        return true;
    }

    private void FirstShown()
    {
        var first = _firstShown;
        _firstShown = null;
        first?.Invoke();
    }

    /// <summary>
    /// Frames until the window closes, the game quits, the seconds are up, or (with a screenshot)
    /// the screenshot's frame is done; the exit code: 1 when the screenshot could not be written.
    /// </summary>
    public int Run(Screenshot? screenshot = null, int frames = 0, double seconds = double.PositiveInfinity)
    {
        bool screenshotMode = screenshot != null;
        long frame = 0;
        var clock = Stopwatch.StartNew();
        double last = 0, shown = 0, carry = 0;
        double period = _window.refreshPeriod;
        while (!_window.closing)
        {
            if (frame == 1) { ReportStartup(); _safeStart?.Reached(); }
            double now = clock.Elapsed.TotalSeconds;
            if (now >= seconds) break;
            // whole steps of a tenth of a millisecond, so a match's replay keeps every frame's time exactly
            float dt = screenshotMode ? ScreenshotStep : FrameTimes.Of(FrameTimes.Units(Math.Min(now - last, 0.1), ref carry));
            last = now;
            frame++;
            if (screenshotMode && frame >= frames)
            {
                Frame(dt, whole: false, show: true, screenshot);
                return screenshot!.written ? 0 : 1;
            }
            if (Frame(dt, whole: false, show: !screenshotMode && now - shown >= StillRefresh))
            {
                shown = now;
                continue;
            }
            // nothing changed: no drawing; the loop waits out the frame as vsync would have, then
            // reads the events that came meanwhile, so the next frame sees them at once
            if (!screenshotMode)
            {
                double left = period - (clock.Elapsed.TotalSeconds - now);
                if (left > 0) _window.Wait(left);
            }
            _window.PollEvents();
        }
        return 0;
    }

    /// <summary>One line after the first frame is shown: how long start-up took and the memory it needed.</summary>
    private static void ReportStartup()
    {
        using var me = Process.GetCurrentProcess();
        var since = DateTime.Now - me.StartTime;
        Log.Line($"First frame after {since.TotalMilliseconds:0} ms; peak memory {me.PeakWorkingSet64 / (1024 * 1024)} MB");
    }
}
