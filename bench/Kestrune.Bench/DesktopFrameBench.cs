using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrune.Desktop;
using Kestrune.Desktop.Host;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Bench;

/// <summary>
/// Whole desktop frames of a scene (step, draw, present) against empty frames of the same window
/// in the same run: a frame as the game draws it (only what changed drawn again) and one drawn
/// whole (as after a resize). Also the draw calls of each, and the share of the window the game's
/// frame drew again. In "Main" a computer player plays the player's board, so the match stays in
/// play (pieces falling, scores rolling) instead of running into an idle player's danger and end.
/// Needs a display (run it under xvfb-run); vsync is off.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
[Config(typeof(DrawConfig))]
public class DesktopFrameBench
{
    private sealed class DrawConfig : ManualConfig
    {
        public DrawConfig() => AddColumn(new Figures.Column("DrawCalls", "0"), new Figures.Column("Redrawn", "P0"));
    }

    private BenchWindow _window = null!;
    private DesktopHost _host = null!;
    private GameServerAIPlayer? _player;

    [Params("Start", "Main", "Gallery")]
    public string Scene = "Main";

    [GlobalSetup]
    public void Setup()
    {
        _window = new BenchWindow(540, 960, vsync: false);
        _host = _window.host;
        var rt = _window.runtime;
        // the same match every run, so that runs and builds compare
        Services.Random = new SeededRandom(7);
        rt.LoadSceneNow(Scene);
        if (Scene == GameScenes.Main) _player = new GameServerAIPlayer(0, new GameServerAISettings { move_cooldown_min = 0.5f, move_cooldown_max = 1.0f });
        // the start screen settled, the match's opponents connected and playing
        for (int i = 0; i < 240; i++) Step();
    }

    private void Step(bool whole = false)
    {
        if (_player != null && GameServer.Get() is { } server && !server.GetGameData().players[0].eliminated) _player.Update(1f / 60f);
        _host.Frame(1f / 60f, whole);
    }

    [GlobalCleanup(Targets = [nameof(EmptyFrame)])]
    public void Cleanup()
    {
        _window.Close();
    }

    // draw calls and the share redrawn, summed over every frame a benchmark draws
    private double _calls, _redrawn;
    private long _frames;

    private void Count()
    {
        _calls += _host.renderer!.drawCalls;
        _redrawn += _host.renderer.redrawn;
        _frames++;
    }

    private void Note(string method)
    {
        Figures.Put(nameof(DesktopFrameBench), method, Scene, "DrawCalls", _calls / Math.Max(1, _frames));
        Figures.Put(nameof(DesktopFrameBench), method, Scene, "Redrawn", _redrawn / Math.Max(1, _frames));
    }

    [GlobalCleanup(Targets = [nameof(SceneFrame)])]
    public void CleanupScene() { Note(nameof(SceneFrame)); Cleanup(); }

    [GlobalCleanup(Targets = [nameof(WholeFrame)])]
    public void CleanupWhole() { Note(nameof(WholeFrame)); Cleanup(); }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => DesktopHost.EmptyFrame();

    /// <summary>A frame as the game draws it.</summary>
    [Benchmark]
    public void SceneFrame()
    {
        Step();
        Count();
    }

    /// <summary>A frame with every layer drawn again.</summary>
    [Benchmark]
    public void WholeFrame()
    {
        Step(whole: true);
        Count();
    }
}
