/*
 * Checks that SafeFile.Write replaces a file whole or leaves the old one alone, whatever stands at
 * its temp name, and that SetAside moves a file away without overwriting an earlier one. Tests
 * work in the headless host's data folder: they lay out files, folders or links, call SafeFile
 * directly or through Settings, and then look at the contents and at what is left in the folder.
 */
using System.Text;
using Kestrune.Platform;

namespace Kestrune.Tests.Platform;

public sealed class SafeFileTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private string At(string name) => Path.Combine(_host.DataFolder, name);

    public enum Obstacle { StaleFile, LinkToAFile, DanglingLink, Folder, LinkToAFolder }

    /// <summary>Leaves something where the temp file goes, as a crash or another program might.</summary>
    private string Place(Obstacle what, string temp)
    {
        // Where the links point. Only two of the cases create it, so in the others it must still
        // be missing after the writes.
        string victim = At("victim");
        switch (what)
        {
            case Obstacle.StaleFile: File.WriteAllText(temp, "half a file"); break;
            case Obstacle.LinkToAFile: File.WriteAllText(victim, "not yours"); File.CreateSymbolicLink(temp, victim); break;
            case Obstacle.DanglingLink: File.CreateSymbolicLink(temp, victim); break;
            // The folder has something in it, so that a write which cleared it away to free the
            // name would be noticed.
            case Obstacle.Folder: Directory.CreateDirectory(Path.Combine(temp, "inside")); break;
            case Obstacle.LinkToAFolder: Directory.CreateDirectory(victim); File.CreateSymbolicLink(temp, victim); break;
        }
        return victim;
    }

    /// <summary>
    /// Pairs each obstacle with both ways of writing: straight through SafeFile, and through a
    /// changed setting.
    /// </summary>
    public static TheoryData<Obstacle, bool> Obstacles()
    {
        var d = new TheoryData<Obstacle, bool>();
        foreach (var o in Enum.GetValues<Obstacle>()) { d.Add(o, false); d.Add(o, true); }
        return d;
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Whatever_holds_the_temp_name_the_write_lands_and_never_goes_through_a_link(Obstacle what, bool settings)
    {
        string path = At(settings ? Settings.FileName : "data.bin");
        string victim = Place(what, path + ".tmp");
        // Null when no such file exists. For the dangling link, the later comparison then shows
        // that no file was created at the link's target.
        string? victimText = File.Exists(victim) ? File.ReadAllText(victim) : null;

        // Repeats the write because the later ones meet both the file already in place and
        // whatever the first one left of the obstacle.
        for (int round = 1; round <= 3; round++)
        {
            if (settings) Services.Settings = Settings.Load(_host.DataFolder);
            // Setting the property is enough to save: the fresh Load below has to read the new
            // value from disk.
            if (settings) Services.Settings.about_url = "https://example.org/" + round;
            else SafeFile.Write(path, Encoding.UTF8.GetBytes("round " + round));

            if (settings) Assert.Equal("https://example.org/" + round, Settings.Load(_host.DataFolder).about_url);
            else Assert.Equal("round " + round, File.ReadAllText(path));
        }

        Assert.Empty(_host.log.lines);
        Assert.Equal(victimText, File.Exists(victim) ? File.ReadAllText(victim) : null);
        if (what == Obstacle.Folder) Assert.True(Directory.Exists(Path.Combine(path + ".tmp", "inside")));
        if (what == Obstacle.LinkToAFolder) Assert.Empty(Directory.EnumerateFileSystemEntries(victim));
        // nothing of ours is left beside the file but the lock two games share
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(_host.DataFolder).Select(Path.GetFileName)
            .Where(n => n!.StartsWith(Path.GetFileName(path)) && n != Path.GetFileName(path) + ".lock"));
    }

    [Theory]
    [InlineData("data.bin.tmp")]
    [InlineData("data.bin.1-0badc0de.tmp")]
    public void A_temp_file_another_game_is_writing_is_never_taken_for_a_stale_one(string theirs)
    {
        // a live game holds its temp file open, and so locked, while it writes
        using var live = new FileStream(At(theirs), FileMode.CreateNew, FileAccess.Write, FileShare.None);
        live.Write("theirs"u8);
        // Has the form of a temp name but no one holds it open, so the write should clear it away
        // while the held file stays.
        File.WriteAllText(At("data.bin.999999999-12345678.tmp"), "a killed game's");

        SafeFile.Write(At("data.bin"), "ours"u8);

        Assert.True(File.Exists(At(theirs)));
        Assert.False(File.Exists(At("data.bin.999999999-12345678.tmp")));
        Assert.Equal("ours", File.ReadAllText(At("data.bin")));
        var name = Path.GetFileName(SafeFile.TempName(At("data.bin")));
        // Temp names carry the process id and eight hex digits, which keeps those of two running
        // games apart.
        Assert.Matches($@"^data\.bin\.{Environment.ProcessId}-[0-9a-f]{{8}}\.tmp$", name);
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_and_no_temp()
    {
        string path = At("data.bin");
        SafeFile.Write(path, "old"u8);
        // The third argument puts in a stream that fails, and the error must reach the caller
        // instead of being swallowed.
        Assert.ThrowsAny<IOException>(() => SafeFile.Write(path, new byte[64], s => new Kestrune.Tests.Platform.FullDiskStream()));
        Assert.Equal("old", File.ReadAllText(path));
        // Compares the whole folder, so a leftover under any name would fail the test.
        Assert.Equal(["data.bin"], Directory.GetFiles(_host.DataFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Setting_aside_never_replaces_an_earlier_file_set_aside()
    {
        // One fixed time for all three calls makes the names collide, which brings out the "-2"
        // and "-3" endings.
        var when = new DateTime(2026, 12, 24, 12, 30, 5, DateTimeKind.Utc);
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The file is written anew each round, because setting it aside moves it away.
            File.WriteAllText(At("f"), "copy " + i);
            names.Add(Path.GetFileName(SafeFile.SetAside(At("f"), when)));
        }
        Assert.Equal(["f.unreadable-20261224-123005Z", "f.unreadable-20261224-123005Z-2", "f.unreadable-20261224-123005Z-3"], names);
        Assert.Equal(["copy 0", "copy 1", "copy 2"], names.Select(n => File.ReadAllText(At(n))));
        Assert.False(File.Exists(At("f")));
    }
}
