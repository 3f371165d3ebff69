/*
 * Checks which addresses DesktopApp.OpenUrl accepts, how a failing opener is reported, and where
 * DesktopHost.Column puts the game. The address tests create a HeadlessHost first, since its data
 * folder goes to DesktopApp and its log is what they read. The column test is plain arithmetic on
 * width and height.
 */
using Kestrune.Desktop;
using Kestrune.Desktop.Host;
using Kestrune.Platform;

namespace Kestrune.Tests.Desktop;

public sealed class DesktopAppTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("not an address")]
    [InlineData("ftp://example.org/about")]
    public void Only_web_addresses_are_opened_anything_else_is_refused_with_a_log_line(string url)
    {
        using var host = new HeadlessHost();
        var app = new DesktopApp(host.DataFolder);
        Assert.False(app.OpenUrl(url));
        Assert.Single(host.log.lines, l => l.StartsWith("Refused to open"));
        bool failed = false;
        // The flag is read right after the call, so a refusal has to run the callback before
        // OpenUrl returns.
        app.OpenUrl(url, () => failed = true);
        Assert.True(failed);
    }

    [Fact]
    public void An_opener_that_finds_no_browser_is_reported_when_it_exits()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        using var host = new HeadlessHost();
        // a stand-in opener that fails the way xdg-open does without a browser
        var bin = Path.Combine(host.DataFolder, "bin");
        Directory.CreateDirectory(bin);
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, "#!/bin/sh\nexit 3\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        using var failed = new ManualResetEventSlim();
        try
        {
            // PATH belongs to the whole process; the script's folder goes first to win over an
            // installed xdg-open.
            Environment.SetEnvironmentVariable("PATH", bin + Path.PathSeparator + path);
            new DesktopApp(host.DataFolder).OpenUrl("https://kestrune.example/about", failed.Set);
        }
        finally { Environment.SetEnvironmentVariable("PATH", path); }
        Assert.True(failed.Wait(TimeSpan.FromSeconds(10)));
        Assert.Contains(host.log.lines, l => l.Contains("exited with code 3"));
    }

    [Theory]
    [InlineData("360x640", 0, 360)]
    [InlineData("540x960", 0, 540)]
    [InlineData("1200x700", 337, 525)]
    [InlineData("900x1200", 0, 900)]
    public void The_game_column_is_the_window_up_to_three_by_four_and_centred_beyond(string size, int x, int width)
    {
        // For 1200x700 the column is 700 * 3 / 4 = 525 wide and starts at (1200 - 525) / 2 =
        // 337.5, cut to 337 by the cast.
        var p = size.Split('x').Select(int.Parse).ToArray();
        var col = DesktopHost.Column(p[0], p[1]);
        Assert.Equal(x, (int)col.X);
        Assert.Equal(width, (int)col.Width);
        Assert.Equal(p[1], (int)col.Height);
    }
}
