using Kestrune.Desktop;
using Kestrune.Desktop.Host;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Bench;

/// <summary>The real game in a real window with a data folder of its own, for the desktop benchmarks.</summary>
internal sealed class BenchWindow
{
    public readonly DesktopHost host;
    public readonly Runtime runtime = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-bench-" + Guid.NewGuid().ToString("N"));

    public BenchWindow(int width, int height, bool vsync)
    {
        GameScenes.RegisterAll(runtime);
        host = DesktopHost.Create(new Options { width = width, height = height }, runtime, _dir, new RecordingLog());
        if (!host.Open(vsync)) throw new InvalidOperationException("no display: run under xvfb-run");
    }

    public void Close()
    {
        host.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
