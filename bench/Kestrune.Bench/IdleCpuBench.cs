using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Kestrune.Desktop;
using Kestrune.Desktop.Host;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.UI;

namespace Kestrune.Bench;

/// <summary>
/// Processor use of the game left alone, as a player has it: vsync and the game's own paced loop,
/// one second per iteration; the figure is the process's processor time over wall time, in cores
/// (the software renderer's threads included). Needs a display (run it under xvfb-run).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
[Config(typeof(CpuConfig))]
public class IdleCpuBench
{
    private sealed class CpuConfig : ManualConfig
    {
        public CpuConfig() => AddColumn(new Figures.Column("Cores", "0.00"));
    }

    private BenchWindow _window = null!;
    private DesktopHost _host = null!;
    private readonly List<double> _cores = new();
    private TimeSpan _cpu;
    private long _wall;

    /// <summary>The start screen, its guide, the pause menu over a match (which plays on behind it), and a match.</summary>
    [Params("Start", "Guide", "Paused", "Main")]
    public string Scene = "Start";

    [GlobalSetup]
    public void Setup()
    {
        _window = new BenchWindow(540, 960, vsync: true);
        _host = _window.host;
        var rt = _window.runtime;
        rt.LoadSceneNow(Scene is "Start" or "Guide" ? GameScenes.Start : GameScenes.Main);
        _host.RunFor(Scene is "Start" or "Guide" ? 1.5 : 4.0);
        if (Scene == "Guide") Find<StartMenu>(rt).OnClickHowPlay();
        if (Scene == "Paused") MenuPanel.Get().Show();
        _host.RunFor(1.5); // the panel has faded in
    }

    private static T Find<T>(Runtime rt) where T : Component =>
        rt.objects.Select(o => o.GetComponent<T>()).First(c => c != null)!;

    [GlobalCleanup]
    public void Cleanup()
    {
        Figures.Put(nameof(IdleCpuBench), nameof(OneSecond), Scene, "Cores", Figures.Median(_cores));
        _window.Close();
    }

    [IterationSetup]
    public void Begin()
    {
        _cpu = Process.GetCurrentProcess().TotalProcessorTime;
        _wall = Stopwatch.GetTimestamp();
    }

    [IterationCleanup]
    public void End()
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpu;
        _cores.Add(cpu.TotalSeconds / Stopwatch.GetElapsedTime(_wall).TotalSeconds);
    }

    [Benchmark]
    public void OneSecond() => _host.RunFor(1.0);
}
