using Kestrune.Desktop;

namespace Kestrune.Tests.Desktop;

public sealed class RedrawWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-redraw-" + Guid.NewGuid().ToString("N"));

    public RedrawWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData("Main", 300)]
    [InlineData("Stage/Chain", 200)]
    [InlineData("Stage/Bomb", 200)]
    // the board's rim pulses under the frame: a still layer drawn again where it changed
    [InlineData("Stage/Danger", 200)]
    public void A_frame_built_from_the_parts_that_changed_looks_exactly_like_the_same_frame_drawn_whole(string scene, int frames)
    {
        string parts = Path.Combine(_dir, "parts.png"), whole = Path.Combine(_dir, "whole.png");
        var env = new Dictionary<string, string?> { [DesktopHost.WholeScreenshotVariable] = whole };
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), env, "--scene", scene, "--screenshot", parts, "--frames", frames.ToString(),
            "--window", "540x960", "--data-dir", _dir);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var a = PngReader.Read(parts);
        var b = PngReader.Read(whole);
        Assert.Equal((a.width, a.height), (b.width, b.height));
        int differ = 0;
        for (int i = 0; i < a.rgba.Length; i += 4)
            if (a.rgba[i] != b.rgba[i] || a.rgba[i + 1] != b.rgba[i + 1] || a.rgba[i + 2] != b.rgba[i + 2]) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ from the frame drawn whole");
    }
}
