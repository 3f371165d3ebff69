using BenchmarkDotNet.Attributes;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

namespace Kestrune.Bench;

/// <summary>
/// One frame of the whole scene "Main" in the headless host: 100 boards with their opponents,
/// the player's 81 views, the head-up display, the ranking bar and the panels.
/// </summary>
public class MainSceneBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        _host.runtime.throwOnError = false;
        SaveSystem.ResetForTests();
        GameScenes.RegisterAll(_host.runtime);
        _host.LoadScene(GameScenes.Main);
        _host.RunSeconds(6f); // connected, opponents moving, the board's first cascades done
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        _host.Frame();
        Restart();
    }

    /// <summary>
    /// A frame of a player who makes the best swap as soon as the board allows: pops, chains,
    /// particles, bomb flashes and the clear sounds all at work.
    /// </summary>
    [Benchmark]
    public void FramePlaying()
    {
        var game = Kestrune.View.TheGame.Get();
        var grid = Kestrune.Match.GameClient.Get().GetCurrentGrid();
        if (game.GetState() == Kestrune.View.GameState.Waiting && grid is { updating: false }
            && Kestrune.Match.SwapSearch.TryFindBest(grid, out var h))
            game.TrySwap(Kestrune.View.GridSpace.Get(h.a.x, h.a.y)!, Kestrune.View.GridSpace.Get(h.b.x, h.b.y)!);
        _host.Frame();
        Restart();
    }

    private void Restart()
    {
        // a long benchmark would play the whole match out; start a fresh one when it ends
        if (Kestrune.View.TheGame.Get().GetState() == Kestrune.View.GameState.Ended)
        {
            _host.LoadScene(GameScenes.Main);
            _host.RunSeconds(6f);
        }
    }
}
