/*
 * Times SwapSearch.TryFindBest on one grid taken from the main scene after three seconds in a
 * headless host. Setup must run first, and Cleanup disposes the host.
 */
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

    [GlobalSetup]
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
}
