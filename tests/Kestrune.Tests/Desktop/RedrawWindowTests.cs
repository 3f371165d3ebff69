/*
 * Has DesktopRunner draw each listed scene twice and requires the two pictures to match in colour
 * at every pixel, so a part that was wrongly left undrawn shows up as a difference. Each case
 * works in its own temporary folder, made in the constructor.
 */
namespace Kestrune.Tests.Desktop;

public sealed class RedrawWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-redraw-" + Guid.NewGuid().ToString("N"));

    public RedrawWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted does not fail the test.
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
        var (a, b) = DesktopRunner.DrawnTwice(TimeSpan.FromSeconds(90), _dir, "--scene", scene, "--frames", frames.ToString(),
            "--window", "540x960", "--data-dir", _dir);
        int differ = a.Differences(b, out _);
        Assert.True(differ == 0, $"{differ} pixels differ from the frame drawn whole");
    }
}
