/*
 * Runs DesktopEntry against a temporary folder that stands in for the user's data home, and
 * compares what is on disk before and after. Install writes a launcher entry and three icons, and
 * Uninstall has to take back just those. Most cases put something foreign in the way (an edited
 * entry, another picture, a linked folder) between the two calls and check that it survives. The
 * rest cover the text of the Exec line, the packaged entry and the choice of data home. Each test
 * gets its own folder, as xUnit builds a new instance per test and disposes it afterwards.
 */
using Kestrune.Desktop;

namespace Kestrune.Tests.Desktop;

public sealed class DesktopEntryTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("kestrune-xdg-").FullName;
    private static readonly string[] Game = ["/opt/games/kestrune/kestrune"];

    public void Dispose() => Directory.Delete(_home, true);

    /// <summary>
    /// Folders get a trailing slash, so a leftover empty folder shows up too, and the ordinal sort
    /// makes two snapshots comparable whatever order the file system lists them in.
    /// </summary>
    private string[] Tree() => Directory.EnumerateFileSystemEntries(_home, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(_home, p) + (Directory.Exists(p) ? "/" : "")).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Install_writes_the_entry_and_an_icon_per_size_and_uninstall_leaves_the_folder_as_it_was()
    {
        // someone else's things in the same folders must survive
        Directory.CreateDirectory(Path.Combine(_home, "applications"));
        File.WriteAllText(Path.Combine(_home, "applications", "other.desktop"), "[Desktop Entry]\n");
        Directory.CreateDirectory(Path.Combine(_home, "icons", "hicolor", "64x64", "apps"));
        // Taken after the foreign things are in place: the empty 64x64/apps folder is part of it,
        // so Uninstall must leave that folder even once its own icon is gone from it.
        var before = Tree();

        var written = DesktopEntry.Install(_home, Game);

        // Three icon sizes and the entry make four written paths.
        Assert.Equal(4, written.Count);
        foreach (int size in new[] { 64, 128, 256 })
        {
            var pic = PngReader.Read(Path.Combine(_home, "icons", "hicolor", $"{size}x{size}", "apps", "kestrune.png"));
            Assert.Equal((size, size), (pic.width, pic.height));
        }
        var entry = File.ReadAllLines(Path.Combine(_home, "applications", "kestrune.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Name=Kestrune", entry);
        Assert.Contains("Icon=kestrune", entry);
        Assert.Contains("Exec=/opt/games/kestrune/kestrune", entry);
        Assert.Contains("TryExec=/opt/games/kestrune/kestrune", entry);
        Assert.Contains(entry, l => l.StartsWith("Categories=") && l.Contains("Game;"));

        var removal = DesktopEntry.Uninstall(_home);
        Assert.Null(removal.kept);
        Assert.Equal(before, Tree());
        Assert.True(File.Exists(Path.Combine(_home, "applications", "other.desktop")));
    }

    [Fact]
    public void Installing_twice_still_uninstalls_to_an_empty_folder()
    {
        DesktopEntry.Install(_home, Game);
        // By now the folders exist, so this run creates none itself. It has to carry over what the
        // first run recorded as created, or Uninstall would leave those folders behind.
        DesktopEntry.Install(_home, ["/elsewhere/kestrune"]);
        Assert.Contains("Exec=/elsewhere/kestrune", File.ReadAllLines(Path.Combine(_home, "applications", "kestrune.desktop")));

        DesktopEntry.Uninstall(_home);
        Assert.Empty(Tree());
    }

    [Fact]
    public void Uninstall_keeps_an_entry_this_game_did_not_write_and_folders_holding_other_things()
    {
        DesktopEntry.Install(_home, Game);
        var mine = Path.Combine(_home, "icons", "hicolor", "128x128", "apps", "someone-else.png");
        File.WriteAllText(mine, "x");
        var entry = Path.Combine(_home, "applications", "kestrune.desktop");
        // The rewrite drops the X-Kestrune- lines along with the rest, so nothing in the entry
        // marks it as the game's any more, and Uninstall reports its path in kept instead of
        // deleting it.
        File.WriteAllText(entry, "[Desktop Entry]\nName=My own launcher\n");

        var removal = DesktopEntry.Uninstall(_home);

        Assert.Equal(entry, removal.kept);
        Assert.True(File.Exists(entry));
        Assert.True(File.Exists(mine));
        Assert.False(File.Exists(Path.Combine(_home, "icons", "hicolor", "128x128", "apps", "kestrune.png")));
    }

    [Fact]
    public void An_edited_entry_cannot_make_uninstall_remove_folders_it_never_made()
    {
        DesktopEntry.Install(_home, Game);
        var precious = Directory.CreateDirectory(Path.Combine(_home, "precious")).FullName;
        var entry = Path.Combine(_home, "applications", "kestrune.desktop");
        // The created-folders line is a list split by semicolons. The forged one names an empty
        // folder inside the data home, the parent folder, an absolute path, and a path that climbs
        // back to the same empty folder.
        File.WriteAllLines(entry, File.ReadAllLines(entry)
            .Select(l => l.StartsWith("X-Kestrune-Created=") ? "X-Kestrune-Created=precious;..;/tmp;icons/../precious" : l));

        DesktopEntry.Uninstall(_home);

        Assert.True(Directory.Exists(precious));
        // This folder was made by Install, but the forged list no longer names it, so it stays
        // although it is empty.
        Assert.True(Directory.Exists(Path.Combine(_home, "applications")));
        Assert.DoesNotContain(Tree(), p => p.EndsWith(".png") || p.EndsWith(".desktop"));
    }

    /// <summary>A system package's entry says what the user's own says, but starts the game from PATH and carries no mark of ours.</summary>
    [Fact]
    public void The_package_entry_is_the_installed_one_starting_kestrune_from_path_unmarked()
    {
        DesktopEntry.Install(_home, Game);
        var installed = File.ReadAllLines(Path.Combine(_home, "applications", "kestrune.desktop"));

        var package = DesktopEntry.PackageEntryText();

        Assert.EndsWith("\n", package);
        // With the X-Kestrune- lines left out and the full path swapped for the bare name, which
        // changes both Exec and TryExec, the two texts must agree line for line and in the same
        // order.
        Assert.Equal(installed.Where(l => !l.StartsWith("X-Kestrune-")).Select(l => l.Replace(Game[0], "kestrune")),
            package.TrimEnd('\n').Split('\n'));
        Assert.Contains("\nExec=kestrune\n", package);
    }

    [Fact]
    public void Uninstall_with_nothing_installed_removes_nothing()
    {
        var removal = DesktopEntry.Uninstall(_home);
        Assert.Empty(removal.removed);
        Assert.Null(removal.kept);
    }

    /// <summary>
    /// Two layers of escaping add up in the quoted form. A $ gets a backslash for the quoting,
    /// which the entry's string rules then double, giving two; a literal backslash becomes two and
    /// then four. A % is doubled without needing quotes, and each argument is quoted on its own.
    /// </summary>
    [Theory]
    [InlineData(new[] { "/opt/kestrune/kestrune" }, "/opt/kestrune/kestrune")]
    [InlineData(new[] { "/home/ann/My Games/kestrune" }, "\"/home/ann/My Games/kestrune\"")]
    [InlineData(new[] { "/home/ann/100%/kestrune" }, "/home/ann/100%%/kestrune")]
    [InlineData(new[] { "/home/ann/$HOME/kes\"trune" }, "\"/home/ann/\\\\$HOME/kes\\\\\"trune\"")]
    [InlineData(new[] { "/home/ann/back\\slash/kestrune" }, "\"/home/ann/back\\\\\\\\slash/kestrune\"")]
    [InlineData(new[] { "/usr/bin/dotnet", "/home/ann/a b/Kestrune.Desktop.dll" }, "/usr/bin/dotnet \"/home/ann/a b/Kestrune.Desktop.dll\"")]
    public void Exec_quotes_and_escapes_the_path_as_desktop_entries_need(string[] command, string exec) =>
        Assert.Equal(exec, DesktopEntry.ExecLine(command));

    /// <summary>
    /// A line break in the path would end the Exec line and start a second one of the path's
    /// choosing. The % case is turned down by Install only: ExecLine itself still escapes it.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/evil\nExec=rm -rf ~/kestrune")]
    [InlineData("/home/ann/tab\tname")]
    [InlineData("/home/ann/100%/kestrune")] // valid in the entry, yet GLib's menus will not start it
    public void A_path_that_would_break_the_entry_is_refused_and_nothing_is_written(string path)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopEntry.Install(_home, [path]));
        if (path.Contains('%')) Assert.Contains("has a % in it", e.Message);
        // The tree lists folders as well, so the check on the path has to come before the first
        // folder is created.
        Assert.Empty(Tree());
    }

    private string Icon(int size) => Path.Combine(_home, "icons", "hicolor", $"{size}x{size}", "apps", "kestrune.png");

    [Theory]
    [InlineData("no entry")]
    [InlineData("a foreign entry")]
    public void Uninstall_removes_only_icons_with_the_games_own_bytes(string entry)
    {
        DesktopEntry.Install(_home, Game);
        string path = Path.Combine(_home, "applications", "kestrune.desktop");
        if (entry == "no entry") File.Delete(path);
        else File.WriteAllText(path, "[Desktop Entry]\nName=My own launcher\n");
        // the user's own picture under the game's icon name
        File.WriteAllBytes(Icon(128), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);

        // With the entry missing or foreign there is no record to go by, so an icon's bytes
        // decide. The 128 icon now holds seven other bytes and is listed in untouched, while the
        // 64 one still matches and goes.
        var r = DesktopEntry.Uninstall(_home);

        Assert.True(File.Exists(Icon(128)));
        Assert.Contains(Icon(128), r.untouched);
        Assert.False(File.Exists(Icon(64)));
        Assert.Equal(entry == "a foreign entry", File.Exists(path));
    }

    [Fact]
    public void Uninstall_never_removes_through_a_linked_folder()
    {
        DesktopEntry.Install(_home, Game);
        // the icons' folder is a link to a folder of the user's, which holds a copy of the icon
        string apps = Path.GetDirectoryName(Icon(256))!;
        // Lies outside the data home, so Dispose does not reach it and the finally block has to
        // delete it.
        string users = Directory.CreateTempSubdirectory("kestrune-users-").FullName;
        try
        {
            // The copy has the game's own bytes, so comparing contents would not protect it; only
            // noticing that the folder is a link does.
            File.Copy(Icon(256), Path.Combine(users, "kestrune.png"));
            Directory.Delete(apps, true);
            Directory.CreateSymbolicLink(apps, users);

            var r = DesktopEntry.Uninstall(_home);

            Assert.True(File.Exists(Path.Combine(users, "kestrune.png")));
            Assert.Contains(Icon(256), r.untouched);
            Assert.True(Directory.Exists(users));
        }
        finally { Directory.Delete(users, true); }
    }

    [Fact]
    public void Install_replaces_a_foreign_entry_only_when_forced()
    {
        string path = Path.Combine(_home, "applications", "kestrune.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "[Desktop Entry]\nName=My own launcher\n");

        var e = Assert.Throws<InvalidOperationException>(() => DesktopEntry.Install(_home, Game));
        Assert.Contains("--force", e.Message);
        Assert.Equal("[Desktop Entry]\nName=My own launcher\n", File.ReadAllText(path));
        // The refusal comes before the icons are written, so a declined install leaves no
        // half-done result.
        Assert.False(File.Exists(Icon(64)));

        DesktopEntry.Install(_home, Game, force: true);
        Assert.Contains("Name=Kestrune", File.ReadAllLines(path));
        // and ours it is replaced without asking
        DesktopEntry.Install(_home, ["/elsewhere/kestrune"]);
    }

    /// <summary>
    /// The lookup delegate replaces the real environment. An unset, empty or relative XDG_DATA_HOME
    /// falls back to .local/share under the home folder, and HOME in the expected text is replaced
    /// by the test's folder.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/data/xdg")]
    [InlineData("", "HOME/.local/share")]
    [InlineData(null, "HOME/.local/share")]
    [InlineData("relative/xdg", "HOME/.local/share")]
    public void The_data_home_is_xdg_data_home_only_when_it_is_absolute(string? xdg, string expected) =>
        Assert.Equal(expected.Replace("HOME", _home), DesktopEntry.DataHome(n => n == "XDG_DATA_HOME" ? xdg : n is "HOME" or "USERPROFILE" ? _home : null));
}
