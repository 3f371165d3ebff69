using BenchmarkDotNet.Attributes;
using Kestrune.Desktop.Host;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.View;

namespace Kestrune.Bench;

/// <summary>
/// Whole desktop frames while the player watches the rest of a match, at 1x and at 4x (four
/// steps of the match a frame), in the default portrait window and in full HD with the field.
/// Each iteration plays the same seeded match to the player's knock-out and into watching the
/// leader (the "Stage/Watch" script), then stops the eliminations and lets the knock-out's
/// transitions play out, so every frame measured runs 99 live boards and one that is out: the
/// cost of 4x at the full field. Needs a display
/// that holds 1920 x 1080 (xvfb-run -s "-screen 0 1920x1080x24"); vsync is off.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: Frames)]
public class WatchFrameBench
{
    private const int Frames = 240;
    private BenchWindow _window = null!;
    private DesktopHost _host = null!;

    /// <summary>Steps of the match a frame.</summary>
    [Params(1, 4)]
    public int Speed;

    [Params("540x960", "1920x1080")]
    public string Window = "540x960";

    [GlobalSetup]
    public void Open()
    {
        var size = Window.Split('x');
        _window = new BenchWindow(int.Parse(size[0]), int.Parse(size[1]), vsync: false);
        _host = _window.host;
    }

    [IterationSetup]
    public void IntoWatching()
    {
        Services.Random = new SeededRandom(7);
        _window.runtime.LoadSceneNow(MatchStage.Watch);
        for (int i = 0; i < 60 * 60 && MatchWatch.Get() is not { watching: true }; i++) _host.Frame(1f / 60f);
        if (MatchWatch.Get() is not { watching: true } watch) throw new InvalidOperationException("the stage never started watching");
        // the field stays whole while it is measured
        GameServer.Get().kill_timer = float.PositiveInfinity;
        // the panel's fade, the knock-out's words and marks play out first: they would be over
        // sooner at 4x, and would make it look cheaper than 1x
        for (int i = 0; i < 240; i++) _host.Frame(1f / 60f);
        watch.SetSpeed(Speed);
    }

    [GlobalCleanup]
    public void Close() => _window.Close();

    [Benchmark]
    public void WatchFrame() => _host.Frame(1f / 60f);
}
