/*
 * Checks how the game starts when its display, home folder, shader cache, font setting or window
 * size is unusable. Some tests launch the game through DesktopRunner and judge it by exit code,
 * stderr lines and screenshot. Others call the startup helpers directly, handing them a dictionary
 * lookup in place of the real environment. xUnit builds a new instance for each case, so the
 * constructor and Dispose bracket one case with its own temporary folder. The last class starts
 * nothing and only reads the runtime settings built beside the game.
 */
using Kestrune.Desktop;
using Kestrune.Desktop.Host;

namespace Kestrune.Tests.Desktop;

/// <summary>Starts of the real game on machines and files that used to crash it.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps cases apart: a settings file or start mark written by one cannot
    /// change the start another one checks.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-start-" + Guid.NewGuid().ToString("N"));

    public StartupTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder still in use is left behind rather than failing a test that passed; only
        // IOException is forgiven.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Shot => Path.Combine(_dir, "shot.png");

    /// <summary>
    /// Blank lines are dropped and ends trimmed, so counting lines counts messages, and StartsWith
    /// works whatever the line ending.
    /// </summary>
    private string[] Lines(DesktopRunner.Result r) => r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// The second row shows that a Wayland display alone is not enough. The third relies on no X
    /// server answering at :93.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY and WAYLAND_DISPLAY are not set")]
    [InlineData(null, "wayland-0", "DISPLAY is not set")]
    [InlineData(":93", null, "\":93\" does not answer")]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_1(string? display, string? wayland, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere the window system is always there
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(30),
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland },
            "--data-dir", _dir, "--screenshot", Shot, "--frames", "2");
        Assert.Equal(1, r.exitCode);
        // Single fails on a second line too, so a stack trace after the message would be caught.
        var line = Assert.Single(Lines(r));
        Assert.Contains(reason, line);
        Assert.Contains("needs a graphical session", line);
    }

    /// <summary>
    /// HOME in a row stands for this case's own folder, which exists, and is swapped in on both
    /// sides. An absolute XDG_DATA_HOME wins even when the home is missing; relative paths count
    /// for nothing, so the second row expects null.
    /// </summary>
    [Theory]
    [InlineData("/nonexistent-home", null, null)]
    [InlineData("relative/home", "also/relative", null)]
    [InlineData("/nonexistent-home", "/data/ann", "/data/ann/Kestrune")]
    [InlineData("HOME", null, "HOME/.local/share/Kestrune")]
    public void The_data_folder_is_absolute_or_there_is_none(string home, string? xdg, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string real = _dir;
        var env = new Dictionary<string, string?> { ["HOME"] = home == "HOME" ? real : home, ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected?.Replace("HOME", real), Options.DefaultDataDir(n => env.GetValueOrDefault(n)));
        // DataHome is the parent of the game's folder: for /data/ann/Kestrune it must give
        // /data/ann, and null where there is no data folder.
        Assert.Equal(expected == null ? null : Path.GetDirectoryName(expected.Replace("HOME", real)), DesktopEntry.DataHome(n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// The system is an argument, so all three wordings are checked on any machine. On Linux both
    /// causes are joined in one sentence.
    /// </summary>
    [Theory]
    [InlineData(DesktopKind.Windows, null, null, null, "APPDATA is not set")]
    [InlineData(DesktopKind.Windows, "/nonexistent-home", null, "AppData", "APPDATA (\"AppData\") is not an absolute path")]
    [InlineData(DesktopKind.MacOS, null, null, null, "HOME is not set and the user has no home folder")]
    [InlineData(DesktopKind.Linux, "/nonexistent-home", null, null, "the home folder \"/nonexistent-home\" does not exist and XDG_DATA_HOME is not set")]
    [InlineData(DesktopKind.Linux, "rel", "data", null, "HOME (\"rel\") is not an absolute path and XDG_DATA_HOME (\"data\") is not an absolute path")]
    public void The_missing_data_folder_is_explained_in_the_systems_own_terms(DesktopKind desktop, string? home, string? xdg, string? appData, string expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = appData };
        Assert.Equal(expected, UserFolders.NoDataFolder(n => env.GetValueOrDefault(n), desktop));
    }

    [WindowFact]
    public void Without_a_home_the_game_plays_keeping_nothing_and_writes_nothing_where_it_was_started()
    {
        // No --data-dir here, unlike the other launches: the game has to look for its folder
        // itself.
        var psi = DesktopRunner.StartInfo("--screenshot", Shot, "--frames", "3");
        string home = Path.Combine(_dir, "no-home");
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        // An empty folder of its own makes any entry found there afterwards the game's doing; the
        // screenshot goes to an absolute path outside it.
        string cwd = Path.Combine(_dir, "started-here");
        Directory.CreateDirectory(cwd);
        psi.WorkingDirectory = cwd;
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(60), psi);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        Assert.True(Lines(r).Count(l => l.StartsWith("No data folder") && l.Contains("this run keeps nothing")) == 1, r.stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
        // nor in the home that is not there, the driver's shader cache included (the sound library's own settings are not the game's)
        Assert.False(Directory.Exists(Path.Combine(home, ".local")));
        Assert.False(Directory.Exists(Path.Combine(home, ".cache")));
    }

    /// <summary>
    /// Free space is 10 MiB or 10 GiB; null means it could not be told, which raises no complaint.
    /// A cache already disabled needs no line. "no home" is not a value for the variable but picks
    /// an environment whose home does not exist.
    /// </summary>
    [Theory]
    [InlineData(10L << 20, null, "Only 10 MiB free")]
    [InlineData(10L << 30, null, null)]
    [InlineData(10L << 20, "true", null)]
    [InlineData(null, null, null)]
    [InlineData(10L << 30, "no home", "No cache folder")]
    public void A_full_cache_disk_turns_the_drivers_shader_cache_off_with_one_line(long? free, string? disabled, string? line)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = disabled == "no home" ? new Dictionary<string, string?> { ["HOME"] = Path.Combine(_dir, "missing") }
            : new Dictionary<string, string?> { ["HOME"] = _dir, ["MESA_SHADER_CACHE_DISABLE"] = disabled };
        string? asked = null;
        var said = StartupChecks.ShaderCacheProblem(n => env.GetValueOrDefault(n), d => { asked = d; return free; });
        if (line == null) Assert.Null(said);
        else Assert.Contains(line, said);
        if (disabled == null) Assert.Equal(Path.Combine(_dir, ".cache"), asked);
        // With no home there is no folder to measure, so the probe must not be called at all.
        if (disabled == "no home") Assert.Null(asked);

        // the driver reads the C library's environment, not the runtime's copy
        StartupChecks.SetForNativeCode("KESTRUNE_TEST_SWITCH", "true");
        Assert.Equal("true", System.Runtime.InteropServices.Marshal.PtrToStringUTF8(getenv("KESTRUNE_TEST_SWITCH")));
    }

    /// <summary>
    /// The result is taken as a pointer because the C library owns that memory; a string return
    /// type would make the marshaller free it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern nint getenv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    private void FontSetting(byte[] font)
    {
        var path = Path.Combine(_dir, "custom.ttf");
        File.WriteAllBytes(path, font);
        File.WriteAllText(Path.Combine(_dir, "settings.cfg"), "font=" + path + "\n");
    }

    public static TheoryData<string> Fonts() => ["junk", "cut to 1,000 bytes", "whole"];

    [WindowTheory]
    [MemberData(nameof(Fonts))]
    public void A_font_setting_the_parser_cannot_take_is_refused_in_one_line_and_the_game_runs(string what)
    {
        // Only the cut case uses this font.
        var real = File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
            ? File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") : TinyFont.Build();
        // The junk begins 0, 221, 187, 153, where a TrueType file begins 0, 1, 0, 0. The cut takes
        // at most half, so a font shorter than 2,000 bytes is still truncated: TinyFont's 400
        // bytes become 200.
        FontSetting(what switch
        {
            "junk" => Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 >> 3)).ToArray(),
            "cut to 1,000 bytes" => real[..Math.Min(1000, real.Length / 2)],
            _ => TinyFont.Build(),
        });
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(60), "--data-dir", _dir, "--screenshot", Shot, "--frames", "3");
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var font = Lines(r).Where(l => l.StartsWith("Font ")).ToArray();
        if (what == "whole") Assert.Empty(font);
        else Assert.Contains("from the settings refused", Assert.Single(font));
    }

    [WindowFact]
    public void After_a_start_that_never_reached_its_first_frame_the_next_leaves_the_custom_font_out()
    {
        FontSetting([1, 2, 3]);
        // The mark's presence alone stands for a start that died early; it is empty.
        File.WriteAllText(Path.Combine(_dir, SafeStart.MarkName), "");
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(60), "--data-dir", _dir, "--screenshot", Shot, "--frames", "3");
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        Assert.Contains(Lines(r), l => l.StartsWith("The last start did not reach its first frame"));
        // These three bytes are no font, so reading them would bring a refusal line. Its absence
        // shows the setting was skipped, not tried.
        Assert.DoesNotContain(Lines(r), l => l.StartsWith("Font "));
        Assert.False(File.Exists(Path.Combine(_dir, SafeStart.MarkName)));
    }

    [WindowFact]
    public void A_window_bigger_than_the_screen_opens_at_the_screen_size()
    {
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(60), "--data-dir", _dir, "--screenshot", Shot, "--frames", "2", "--window", "100000x100000");
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var line = Assert.Single(Lines(r), l => l.StartsWith("Window 100000x100000 does not fit"));
        // The test does not know the screen's size, so it takes the screenshot's and requires the
        // message to name the same.
        var pic = PngReader.Read(Shot);
        Assert.EndsWith($"opening it at {pic.width}x{pic.height}", line);
        Assert.InRange(pic.width, 360, StartupChecks.MaxSide);
    }

    /// <summary>
    /// A screen of 0 by 0 is passed as null, meaning unknown, and then only the 8192 limit applies.
    /// Each side is cut on its own, without keeping the shape: 100000x600 becomes 8192x600. The
    /// limit also holds on a larger screen.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(100000, 100000, 1280, 1024, 1280, 1024)]
    [InlineData(100000, 600, 0, 0, 8192, 600)]
    [InlineData(16384, 16384, 20000, 20000, 8192, 8192)]
    public void Window_sizes_are_bounded_by_the_screen_or_the_largest_side(int w, int h, int sw, int sh, int ew, int eh)
    {
        var fitted = StartupChecks.ClampWindow(w, h, sw > 0 ? (sw, sh) : null, out var note);
        Assert.Equal((ew, eh), fitted);
        // A note is given exactly when the size was changed.
        Assert.Equal(fitted != (w, h), note != null);
    }
}

public sealed class RuntimeSettingsTests
{
    [Fact]
    public void The_young_generation_is_bounded_so_a_long_match_does_not_grow_the_process()
    {
        // without the bound the first collection comes minutes into a match, megabytes later
        var config = Path.ChangeExtension(DesktopRunner.GameDll, ".runtimeconfig.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(config));
        // GetProperty throws when a key is absent, so dropping the setting fails the test as
        // surely as a bad value.
        var budget = doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties").GetProperty("System.GC.Gen0MaxBudget").GetInt64();
        // From 1 MiB to 8 MiB, both ends included.
        Assert.InRange(budget, 1L << 20, 8L << 20);
    }
}
