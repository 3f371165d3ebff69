using System.Diagnostics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;

namespace Kestrune.Bench;

/// <summary>
/// The game started as a player starts it, to its first drawn frame of "Start": with the art
/// already in the cache folder (warm) and with an empty one (cold). The time is the benchmark's
/// own (process start to the first frame's log line); the game's own count from its process start
/// and its peak memory are columns. Needs a display (run it under xvfb-run).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10, invocationCount: 1)]
[Config(typeof(StartConfig))]
public partial class StartupBench
{
    private sealed class StartConfig : ManualConfig
    {
        public StartConfig() => AddColumn(new Figures.Column("GameMs", "0"), new Figures.Column("PeakMB", "0"));
    }

    [Params("Warm", "Cold")]
    public string Cache = "Warm";

    private string _dir = "", _cacheHome = "";
    private Process? _game;
    private readonly List<double> _ms = new(), _mb = new();

    [GeneratedRegex(@"First frame after (\d+) ms; peak memory (\d+) MB")]
    private static partial Regex FirstFrame();

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kestrune-bench-" + Guid.NewGuid().ToString("N"));
        _cacheHome = Path.Combine(_dir, "cache");
        Start();
        Stop(); // a first start fills the cache, and the system's file cache
        _ms.Clear();
        _mb.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Figures.Put(nameof(StartupBench), nameof(FirstFrameOfStart), Cache, "GameMs", Figures.Median(_ms));
        Figures.Put(nameof(StartupBench), nameof(FirstFrameOfStart), Cache, "PeakMB", Figures.Median(_mb));
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [IterationSetup]
    public void Prepare()
    {
        if (Cache == "Cold" && Directory.Exists(_cacheHome)) Directory.Delete(_cacheHome, true);
    }

    [IterationCleanup]
    public void Stop()
    {
        if (_game == null) return;
        _game.Kill(entireProcessTree: true);
        _game.WaitForExit();
        _game.Dispose();
        _game = null;
    }

    [Benchmark]
    public void FirstFrameOfStart() => Start();

    private void Start()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Kestrune.Desktop.Program).Assembly.Location);
        foreach (var a in new[] { "--scene", "Start", "--data-dir", Path.Combine(_dir, "data") }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = _cacheHome;
        _game = Process.Start(psi)!;
        _game.StandardOutput.ReadToEndAsync();
        for (string? line; (line = _game.StandardError.ReadLine()) != null;)
        {
            var m = FirstFrame().Match(line);
            if (!m.Success) continue;
            _ms.Add(double.Parse(m.Groups[1].Value));
            _mb.Add(double.Parse(m.Groups[2].Value));
            return;
        }
        throw new InvalidOperationException("the game ended before its first frame: run under xvfb-run");
    }
}
