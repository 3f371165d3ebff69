/*
 * Builds the linux-x64 package with build/publish.sh, unpacks the tarball into a temporary
 * directory and runs the unpacked executable for its version, its help and a screenshot. Where
 * dpkg-deb is present, the .deb from dist is unpacked into a root below the same directory and its
 * launcher is run too. The steps depend on their order, since everything after the build reads
 * what it left in dist. Player starts the game with a stripped environment, while Tool runs the
 * packaging tools with the inherited one. The macOS check only parses build/Info.plist and starts
 * nothing.
 */
using System.Runtime.CompilerServices;
using System.Diagnostics;

namespace Kestrune.Tests.Desktop;

/// <summary>A package as a player downloads it: built by the build script, unpacked, run with no .NET around.</summary>
public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// The build output, the unpacked trees, the screenshot and the game's HOME all go below this
    /// one directory, so a single recursive delete removes them.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-package-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [LinuxWindowFact]
    public void The_linux_package_runs_without_dotnet_answers_its_options_and_draws_the_start_screen()
    {
        var build = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        build.ArgumentList.Add(Path.Combine(DesktopRunner.RepoRoot, "build", "publish.sh"));
        build.ArgumentList.Add("linux-x64");
        build.ArgumentList.Add(Path.Combine(_dir, "dist"));
        var r = DesktopRunner.Run(TimeSpan.FromMinutes(8), build);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        string version = CommandLineActionTests.ProjectVersion();
        // The tarball's path is read from the last line the script prints. Trim comes first
        // because a closing newline would otherwise leave an empty string as the last piece.
        string tarball = r.stdout.Trim().Split('\n')[^1];
        Assert.Equal(Path.Combine(_dir, "dist", $"kestrune-{version}-linux-x64.tar.gz"), tarball);

        var untar = new ProcessStartInfo("tar") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-xzf", tarball, "-C", _dir }) untar.ArgumentList.Add(a);
        Assert.Equal(0, DesktopRunner.Run(TimeSpan.FromMinutes(1), untar).exitCode);
        string game = Path.Combine(_dir, $"kestrune-{version}-linux-x64", "kestrune");
        // The whole list is compared, so a stray file beside the executable fails just as a
        // missing library does. It is sorted because GetFiles promises no order.
        Assert.Equal(["kestrune", "libraylib.so"], Directory.GetFiles(Path.GetDirectoryName(game)!).Select(Path.GetFileName).Order());

        r = Player(game, "--version");
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal("Kestrune " + version, r.stdout.Trim());
        r = Player(game, "--help");
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Contains("--install-desktop-entry", r.stdout);

        string shot = Path.Combine(_dir, "start.png");
        r = Player(game, "--screenshot", shot, "--frames", "30", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var pic = PngReader.Read(shot);
        // An exit code of 0 does not show that anything was drawn, so the picture's colours are
        // counted: a window filled with one colour would give 1, far below 300.
        Assert.True(PngReader.DistinctColours(pic) >= 300, "the start screen looks blank");
        Assert.True(File.Exists(Path.Combine(_dir, "data", "kestrune.log")));

        // the .deb is built where Debian's packaging tool is, as on CI
        if (DesktopRunner.HasTool("dpkg-deb"))
            TheDebianPackageInstallsUnderOptWithALauncherAndMenuEntry(Path.Combine(_dir, "dist", $"kestrune_{version}_amd64.deb"), version);
    }

    // Unpacked into a throwaway root as dpkg would install it, without running anything as root.
    private void TheDebianPackageInstallsUnderOptWithALauncherAndMenuEntry(string deb, string version)
    {
        var info = Tool("dpkg-deb", "--info", deb);
        Assert.True(info.exitCode == 0, info.stderr);
        Assert.Contains("Package: kestrune", info.stdout);
        Assert.Contains("Version: " + version, info.stdout);
        Assert.Contains("Architecture: amd64", info.stdout);
        // no maintainer scripts: the control archive holds the control file alone
        foreach (var script in new[] { "preinst", "postinst", "prerm", "postrm" }) Assert.DoesNotContain(script, info.stdout);

        string root = Path.Combine(_dir, "root");
        var unpack = Tool("dpkg", "-x", deb, root);
        Assert.True(unpack.exitCode == 0, unpack.stderr);
        // Listed in ordinal order to match the sort below: names compare character by character,
        // so 128x128 and 256x256 come before 64x64.
        string[] expected =
        [
            "opt/kestrune/kestrune", "opt/kestrune/libraylib.so", "usr/bin/kestrune",
            "usr/share/applications/kestrune.desktop",
            "usr/share/icons/hicolor/128x128/apps/kestrune.png", "usr/share/icons/hicolor/256x256/apps/kestrune.png",
            "usr/share/icons/hicolor/64x64/apps/kestrune.png",
        ];
        Assert.Equal(expected, Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        string entry = File.ReadAllText(Path.Combine(root, "usr/share/applications/kestrune.desktop"));
        Assert.Equal(Kestrune.Desktop.DesktopEntry.PackageEntryText(), entry);
        // The newlines on both sides make this a whole-line match: Exec=kestrune followed by an
        // argument, or a full path in its place, would fail.
        Assert.Contains("\nExec=kestrune\n", entry);
        Assert.Contains("\nIcon=kestrune\n", entry);

        // Player leaves PATH pointing at an empty directory, so the launcher passes only if it
        // reaches the game without looking it up by name.
        var r = Player(Path.Combine(root, "usr", "bin", "kestrune"), "--version");
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal("Kestrune " + version, r.stdout.Trim());
    }

    /// <summary>
    /// A failing tool does not throw here for its exit code; the caller has to check exitCode and
    /// show stderr.
    /// </summary>
    private static DesktopRunner.Result Tool(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return DesktopRunner.Run(TimeSpan.FromMinutes(1), psi);
    }

    // Nothing of the machine's .NET is reachable: an empty PATH, no DOTNET_ variables, only the display.
    private DesktopRunner.Result Player(string game, params string[] args)
    {
        var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A variable unset on this machine comes back as null and is left out below, as
        // WAYLAND_DISPLAY would be on a plain X session.
        var keep = new[] { "DISPLAY", "XAUTHORITY", "WAYLAND_DISPLAY" }.ToDictionary(k => k, Environment.GetEnvironmentVariable);
        // Clearing has to come before the assignments that follow, or it would wipe the display
        // variables, HOME and PATH as well.
        psi.Environment.Clear();
        foreach (var (k, v) in keep) if (v != null) psi.Environment[k] = v;
        psi.Environment["HOME"] = _dir;
        // PATH names a real but empty directory instead of being unset, because some lookups fall
        // back to a default path when it is missing. CreateDirectory accepts an existing
        // directory, so repeated calls are fine.
        psi.Environment["PATH"] = Directory.CreateDirectory(Path.Combine(_dir, "empty-path")).FullName;
        return DesktopRunner.Run(TimeSpan.FromSeconds(60), psi);
    }
}

/// <summary>A window test that needs Linux (its shell, its package format).</summary>
public sealed class LinuxWindowFactAttribute : WindowFactAttribute
{
    /// <summary>
    /// The compiler fills in both defaults where the attribute is applied, so passing them on gives
    /// the base the test's own name and file.
    /// </summary>
    public LinuxWindowFactAttribute([CallerMemberName] string test = "", [CallerFilePath] string file = "") : base(test, file)
    {
        // A reason the base has already set is kept; the system is checked only when nothing else
        // skips the test.
        if (Skip == null && !OperatingSystem.IsLinux()) Skip = "the Linux package is built and run on Linux";
    }
}

public sealed class MacBundleTests
{
    // The macOS package is built here but cannot run here: at least its description must be
    // well formed and name the executable and the icon file the build makes.
    [Fact]
    public void The_bundle_description_names_the_executable_and_icon_the_build_puts_in_it()
    {
        // Load throws on malformed XML, which is the check that the description is well formed.
        var plist = System.Xml.Linq.XDocument.Load(Path.Combine(DesktopRunner.RepoRoot, "build", "Info.plist"));
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        // A plist dict is a flat run of key and value elements, so a value is the element right
        // after its key. For a missing key FindIndex gives -1, and index 0 then returns the first
        // element's text, which the comparison rejects.
        string Value(string key) => keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1].Value;

        Assert.Equal("kestrune", Value("CFBundleExecutable"));
        Assert.Equal("kestrune.icns", Value("CFBundleIconFile"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        // The source file must still carry the marker; a version number written in its place fails
        // here.
        Assert.Equal("@VERSION@", Value("CFBundleShortVersionString"));
    }
}
