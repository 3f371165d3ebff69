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
        // a long benchmark would play the whole match out; start a fresh one when it ends
        if (Kestrune.View.TheGame.Get().GetState() == Kestrune.View.GameState.Ended)
        {
            _host.LoadScene(GameScenes.Main);
            _host.RunSeconds(6f);
        }
    }
}
