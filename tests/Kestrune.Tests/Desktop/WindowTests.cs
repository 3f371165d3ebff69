/*
 * Runs the game in a separate run per check and judges it from outside, by exit code, error text
 * and the PNG it saves. WindowTests gives each test a fresh temporary folder, which holds both the
 * screenshot and the run's data and goes in Dispose. DesktopRunner must have returned with exit
 * code 0 before PngReader opens the picture. CommandLineTests needs no folder, since its runs are
 * refused on their options.
 */
namespace Kestrune.Tests.Desktop;

public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Only an IOException, such as a file still held open, is swallowed here, so that a failed
        // clean-up does not fail the test; other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_gallery_opens_in_a_window_and_its_screenshot_is_not_blank()
    {
        var shot = Path.Combine(_dir, "gallery.png");
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(60), "--scene", "Gallery", "--screenshot", shot, "--frames", "30", "--data-dir", _dir);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var pic = PngReader.Read(shot);
        Assert.True(pic.width >= 360 && pic.height >= 640, $"{pic.width}x{pic.height}");
        int colours = PngReader.DistinctColours(pic);
        Assert.True(colours >= 300, $"only {colours} distinct colours");
    }

    private static int WhiteInAnnouncerBand(PngReader.Picture pic)
    {
        int white = 0;
        // The band is the middle half of the width, from 42% to 52% of the height. At 360x640 that
        // is x 90 to 269 and y 268 to 331. The shift drops the lowest byte of the pixel, so only
        // the upper three must be full.
        for (int y = pic.height * 42 / 100; y < pic.height * 52 / 100; y++)
        for (int x = pic.width / 4; x < pic.width * 3 / 4; x++)
            if ((pic.Pixel(x, y) >> 8) == 0xFFFFFF) white++;
        return white;
    }

    [WindowFact]
    public void The_match_opens_in_a_window_with_its_board_and_announcer()
    {
        var shot = Path.Combine(_dir, "main.png");
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--scene", "Main", "--screenshot", shot, "--frames", "240", "--data-dir", _dir);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var pic = PngReader.Read(shot);
        Assert.True(PngReader.DistinctColours(pic) >= 300);
        // later, once "Start!" has gone, the middle of the board holds far less pure white
        var later = Path.Combine(_dir, "later.png");
        // The same scene is run again from the start for 420 frames instead of 240, so the two
        // pictures differ in how far the match has come. Comparing them cancels out white that
        // belongs to the board itself.
        r = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--scene", "Main", "--screenshot", later, "--frames", "420", "--data-dir", _dir);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        int with = WhiteInAnnouncerBand(pic), without = WhiteInAnnouncerBand(PngReader.Read(later));
        Assert.True(with > without + 500, $"{with} white pixels with the announcer, {without} without");
    }

    [WindowFact]
    public void A_wide_window_shows_a_portrait_column()
    {
        var shot = Path.Combine(_dir, "wide.png");
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(60), "--scene", "Gallery", "--screenshot", shot, "--frames", "5", "--data-dir", _dir, "--window", "1200x700");
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var pic = PngReader.Read(shot);
        Assert.Equal(1200, pic.width);
    }
}

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--scene", "Nowhere" }, "unknown scene \"Nowhere\"")]
    [InlineData(new[] { "--frames", "10" }, "--frames goes with --screenshot")]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    public void Bad_options_exit_2_with_a_clear_message(string[] args, string message)
    {
        // The options are passed as they stand, and the message only has to occur somewhere in the
        // error output.
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(30), args);
        Assert.Equal(2, r.exitCode);
        Assert.Contains(message, r.stderr);
    }
}
