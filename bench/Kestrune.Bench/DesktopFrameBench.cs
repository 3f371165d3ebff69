using BenchmarkDotNet.Attributes;
using Kestrune.Desktop;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Bench;

/// <summary>
/// Whole desktop frames of a scene (step, draw, present) against empty frames of the same window
/// in the same run. Needs a display (run it under xvfb-run); vsync is off.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class DesktopFrameBench
{
    private DesktopHost _host = null!;
    private string _dir = "";

    [Params("Main", "Gallery")]
    public string Scene = "Main";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kestrune-bench-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime();
        GameScenes.RegisterAll(rt);
        _host = DesktopHost.Create(new Options { width = 540, height = 960 }, rt, _dir, new RecordingLog());
        if (!_host.Open(vsync: false)) throw new InvalidOperationException("no display: run under xvfb-run");
        rt.LoadSceneNow(Scene);
        for (int i = 0; i < 240; i++) _host.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => DesktopHost.EmptyFrame();

    [Benchmark]
    public void SceneFrame() => _host.Frame(1f / 60f);
}
