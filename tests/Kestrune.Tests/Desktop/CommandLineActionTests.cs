/*
 * Runs the built game as a child process with options that print or install something, then checks
 * its exit code, its output and the files it leaves. RunWithoutDisplay takes away the display
 * variables and points XDG_DATA_HOME at a temporary folder, so the desktop entry tests can inspect
 * _home and leave the user's own data folder alone.
 */
using System.Xml.Linq;

namespace Kestrune.Tests.Desktop;

/// <summary>The options that do something instead of playing: none of them opens a window.</summary>
public sealed class CommandLineActionTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("kestrune-xdg-").FullName;

    public void Dispose() => Directory.Delete(_home, true);

    /// <summary>The game run with no display at all, so opening a window would fail.</summary>
    private DesktopRunner.Result RunWithoutDisplay(params string[] args)
    {
        var psi = DesktopRunner.StartInfo(args);
        // Both variables must go: with either one left, a window might still open and the test
        // would not notice.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_DATA_HOME"] = _home;
        return DesktopRunner.Run(TimeSpan.FromSeconds(30), psi);
    }

    /// <summary>The version every project of the game shares, set in one place.</summary>
    public static string ProjectVersion() =>
        XDocument.Load(Path.Combine(DesktopRunner.RepoRoot, "Directory.Build.props"))
            .Descendants("Version").Single().Value;

    [Fact]
    public void Version_prints_the_version_of_the_project_file_and_exits_0()
    {
        var r = RunWithoutDisplay("--version");
        // The child's error text is the failure message, so a wrong exit code comes with its
        // reason.
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal("Kestrune " + ProjectVersion(), r.stdout.Trim());
    }

    [Fact]
    public void Looks_prints_each_settings_value_and_its_level_and_exits_0()
    {
        var r = RunWithoutDisplay("--looks");
        Assert.True(r.exitCode == 0, r.stderr);
        // Line ends are trimmed so the comparison also holds where the child writes a carriage
        // return before each newline.
        Assert.Equal(Kestrune.View.Looks.Listing(), r.stdout.TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')));
        // Comparing with Listing alone would pass whatever the listing said, so this pins the
        // first line's name, tab and level.
        Assert.StartsWith("night\t0\n", r.stdout.Replace("\r", ""));
        Assert.Equal("", r.stderr);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_option_and_exits_0(string flag)
    {
        var r = RunWithoutDisplay(flag);
        Assert.True(r.exitCode == 0, r.stderr);
        foreach (var option in new[] { "--data-dir", "--scene", "--replay", "--screenshot", "--frames", "--window",
                     "--install-desktop-entry", "--uninstall-desktop-entry", "--print-desktop-entry", "--looks", "--version", "--help" })
            Assert.Contains(option, r.stdout);
        Assert.Equal("", r.stderr);
    }

    [Fact]
    public void The_desktop_entry_goes_under_xdg_data_home_and_comes_out_again()
    {
        var r = RunWithoutDisplay("--install-desktop-entry");
        Assert.True(r.exitCode == 0, r.stderr);
        var entry = File.ReadAllLines(Path.Combine(_home, "applications", "kestrune.desktop"));
        // run as "dotnet Kestrune.Desktop.dll" here, so the entry starts the game the same way
        Assert.Contains(entry, l => l.StartsWith("Exec=") && l.Contains(DesktopRunner.GameDll));
        Assert.True(File.Exists(Path.Combine(_home, "icons", "hicolor", "256x256", "apps", "kestrune.png")));
        // One "wrote" line is expected for each of four files, two of which are looked up by path
        // above.
        Assert.Equal(4, r.stdout.Split('\n').Count(l => l.StartsWith("wrote ")));

        r = RunWithoutDisplay("--uninstall-desktop-entry");
        Assert.True(r.exitCode == 0, r.stderr);
        // Folders count as entries too, so the uninstall must also remove the ones the install
        // created.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_home));

        // Uninstalling with nothing installed is a success with a message, not an error.
        r = RunWithoutDisplay("--uninstall-desktop-entry");
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("no desktop entry", r.stdout);
    }

    [Fact]
    public void Print_desktop_entry_prints_the_package_entry_as_it_is_and_writes_nothing()
    {
        var r = RunWithoutDisplay("--print-desktop-entry");
        Assert.True(r.exitCode == 0, r.stderr);
        // Compared without trimming, so an added or missing final newline fails.
        Assert.Equal(Kestrune.Desktop.DesktopEntry.PackageEntryText(), r.stdout);
        Assert.Equal("", r.stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_home));
    }

    [Fact]
    public void Install_and_uninstall_together_are_refused()
    {
        var r = RunWithoutDisplay("--install-desktop-entry", "--uninstall-desktop-entry");
        // Refused with exit code 2, and the empty folder shows that neither option was carried out
        // first.
        Assert.Equal(2, r.exitCode);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_home));
    }
}
