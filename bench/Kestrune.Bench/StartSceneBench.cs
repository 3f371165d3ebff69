using BenchmarkDotNet.Attributes;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

namespace Kestrune.Bench;

/// <summary>
/// One frame of the start screen left alone in the headless host, the wall clock moving 1/60 s a
/// frame as on a 60 Hz display: at full lives, and with a life coming (the timer counting down,
/// its new second once every 60 frames). What a resting screen allocates a frame is the figure to
/// watch: nothing but the timer's text, once a second.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class StartSceneBench
{
    private HeadlessHost _host = null!;
    private StartClock _clock = null!;

    [Params(false, true)]
    public bool LifeComing;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        _host.runtime.throwOnError = false;
        SaveSystem.ResetForTests();
        GameScenes.RegisterAll(_host.runtime);
        _host.LoadScene(GameScenes.Start);
        if (LifeComing) UserData.Get().lives = 1;
        _clock = new StartClock(_host.clock);
        for (int i = 0; i < 120; i++) Frame(); // the panels have faded in
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        SaveSystem.ResetForTests();
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Tick();
        _host.Frame();
    }
}

/// <summary>
/// A wall clock for a start screen that stays: 1/60 s a frame, and a life that never comes, so
/// that a long benchmark keeps counting down rather than filling the lives and saving.
/// </summary>
internal sealed class StartClock(ManualClock clock)
{
    private int _frames;

    public void Tick()
    {
        clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
        if (++_frames < 3600) return;
        // each minute the period starts a minute later: the timer keeps within its first minute
        _frames = 0;
        var profile = UserData.Get();
        if (profile != null) profile.last_life_check = profile.last_life_check.AddMinutes(1);
    }
}

/// <summary>
/// The frame-time overlay shown (F3) over an empty scene: its step and its interface pass, at
/// frame times of a display's vsync (60 Hz with a little jitter) and at ones that wander far
/// (30 to 144 Hz at random), from a seeded sequence.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class FrameTimeOverlayBench
{
    private sealed class NoDrawer : IGuiDrawer
    {
        public int labels;
        public void Label(GuiRect rect, string text, GuiStyle style) => labels++;
    }

    private HeadlessHost _host = null!;
    private readonly NoDrawer _drawer = new();
    private readonly float[] _steps = new float[997];
    private int _at;

    [Params("Vsync", "Wandering")]
    public string Frames = "Vsync";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        _host.runtime.RegisterScene("Overlay", () => new GameObject("Frame time").AddComponent<fps>());
        _host.LoadScene("Overlay");
        Services.Settings.show_fps = true;
        var dice = new SeededRandom(11);
        for (int i = 0; i < _steps.Length; i++)
            _steps[i] = Frames == "Vsync" ? 1f / 60f * dice.Range(0.97f, 1.03f) : 1f / (30 + dice.Range(0, 115));
        for (int i = 0; i < 2000; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        _host.step = _steps[_at];
        _at = (_at + 1) % _steps.Length;
        _host.Frame();
        _host.runtime.RunGui(_drawer);
    }
}

/// <summary>
/// Whole desktop frames of the start screen left alone (step, draw, present), with a life coming
/// and the wall clock moving 1/60 s a frame, without and with the frame-time overlay: what the
/// screen, the overlay and the renderer allocate a frame. Needs a display (run it under
/// xvfb-run); vsync is off.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class StartWindowBench
{
    private BenchWindow _window = null!;
    private StartClock _clock = null!;

    [Params(false, true)]
    public bool Overlay;

    [GlobalSetup]
    public void Setup()
    {
        _window = new BenchWindow(540, 960, vsync: false);
        var clock = new ManualClock(DateTime.Now);
        Services.Clock = clock;
        _clock = new StartClock(clock);
        _window.runtime.LoadSceneNow(GameScenes.Start);
        UserData.Get().lives = 1;
        Services.Settings.show_fps = Overlay;
        for (int i = 0; i < 240; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Close();

    [Benchmark]
    public void Frame()
    {
        _clock.Tick();
        _window.host.Frame(1f / 60f);
    }
}
