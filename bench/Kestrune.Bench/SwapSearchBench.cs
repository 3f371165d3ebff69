using BenchmarkDotNet.Attributes;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Bench;

/// <summary>The hint's search for the best swap over a settled board of a real match.</summary>
public class SwapSearchBench
{
    private HeadlessHost _host = null!;
    private Grid _grid = null!;

    [GlobalSetup(Target = nameof(FindBest))]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 5);
        _host.runtime.throwOnError = false;
        _host.runtime.RegisterScene(GameScenes.Main, () => MainScene.BuildSimulation(2));
        _host.LoadScene(GameScenes.Main);
        _host.RunSeconds(3f);
        _grid = GameServer.Get().GetGameData().GetPlayerGrid(0)!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Returning the count hands BenchmarkDotNet a result to consume, so the search can't be
    /// optimised away.
    /// </summary>
    [Benchmark]
    public int FindBest() => SwapSearch.TryFindBest(_grid, out var hint) ? hint.clears : 0;

    /// <summary>
    /// A board where no swap makes a line: diagonal stripes of the seven icons, and with
    /// <paramref name="oneOff"/> a 1 in the middle, after which one swap sets a line up.
    /// </summary>
    private void LayStuck(bool oneOff)
    {
        Setup();
        for (int y = 0; y < 9; y++)
        for (int x = 0; x < 9; x++)
            if (_grid.GetCircle(x, y) is { } c) (c.icon, c.type) = ((IconType)((x + 2 * y) % 7 + 1), BombType.Normal);
        if (oneOff) _grid.GetCircle(4, 4)!.icon = (IconType)1;
        if (SwapSearch.TryFindBest(_grid, out _)) throw new InvalidOperationException("the board has a line to make");
    }

    [GlobalSetup(Target = nameof(WayOut))]
    public void SetupWayOut() => LayStuck(oneOff: true);

    [GlobalSetup(Target = nameof(NoWayOut))]
    public void SetupNoWayOut() => LayStuck(oneOff: false);

    /// <summary>The hint on a stuck board: every swap tried for a line-making swap after it, one found.</summary>
    [Benchmark]
    public HintKind WayOut() => SwapSearch.FindHint(_grid, out _);

    /// <summary>The same search finding none, so it ends on any swap: the most the hint ever searches.</summary>
    [Benchmark]
    public HintKind NoWayOut() => SwapSearch.FindHint(_grid, out _);
}
