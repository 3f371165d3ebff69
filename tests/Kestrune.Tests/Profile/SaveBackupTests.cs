/*
 * Drives UserData and SaveSystem against real files to pin how the save, its backup and the
 * set-aside copies change over time. Most scenarios save twice, leaving xp 20 in the save and 10
 * in the backup, damage a file with Spoil, and then load or save again. NewProcess comes before a
 * Load that must go to the disk; without it the profile already in memory is used. XpIn and
 * SetAside inspect the folder directly, and LogLines shows what was reported.
 */
using Kestrune.Profile;

namespace Kestrune.Tests.Profile;

/// <summary>The backup beside the save and the files the game could not read: nothing readable is ever lost.</summary>
public class SaveBackupTests : SaveStoreTest
{
    private static string BackupPath => SaveSystem.BackupPath;

    /// <summary>
    /// The pattern begins with the full file name, so copies of the save and of the backup are
    /// found separately. GetFiles lists files only and returns an empty array when there are none.
    /// </summary>
    private static string[] SetAside(string path) =>
        Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".unreadable-*");

    /// <summary>Saves the current profile with this much experience, as the game does after a match.</summary>
    private static void SaveWithXp(int xp)
    {
        // Load may be repeated in one process: the test that damages a save while the game runs
        // expects no loading error from this call.
        UserData.Load();
        UserData.Get().xp = xp;
        UserData.Get().Save();
    }

    /// <summary>
    /// Decodes the file itself, past the profile held in memory, so it shows what reached the disk.
    /// It throws if the file is unreadable or has no "player".
    /// </summary>
    private static int XpIn(string path) => SaveFile.ReadFile(path).saved_games["player"]!.xp;

    /// <summary>
    /// These names select an arm in Spoil; the last has no arm of its own and takes the default.
    /// </summary>
    public static TheoryData<string> Damage() => ["truncated", "junk", "empty", "not a save root"];

    private static void Spoil(string path, string how)
    {
        // The good bytes are read before the write replaces them, because "truncated" keeps their
        // first half: 401 bytes become 200. The default arm writes the stream of an empty root
        // without its last byte.
        var good = File.ReadAllBytes(path);
        File.WriteAllBytes(path, how switch
        {
            "truncated" => good[..(good.Length / 2)],
            "junk" => [0x80, 0x81, 0x82, 0x83, 0x00, 0xFF],
            "empty" => [],
            _ => SaveFile.Encode(new SaveData())[..^1],
        });
    }

    [Fact]
    public void Every_save_keeps_the_previous_good_one_as_the_backup()
    {
        // After 10 there is only a save; after 20 the save is 20 and the backup 10; after 30 they
        // are 30 and 20, so the backup trails by one save.
        SaveWithXp(10);
        Assert.False(File.Exists(BackupPath)); // the first save has nothing to keep
        SaveWithXp(20);
        SaveWithXp(30);
        Assert.Equal((30, 20), (XpIn(SavePath), XpIn(BackupPath)));
        Assert.Empty(LogLines);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void An_unreadable_save_is_kept_aside_and_the_backup_loads(string how)
    {
        SaveWithXp(10);
        SaveWithXp(20);
        Spoil(SavePath, how);
        // Taken before the load, since loading moves the file away under a new name.
        var spoiled = File.ReadAllBytes(SavePath);

        NewProcess();
        UserData.Load();
        Assert.Equal(10, UserData.Get().xp);
        var aside = Assert.Single(SetAside(SavePath));
        Assert.Equal(spoiled, File.ReadAllBytes(aside));
        Assert.Equal(2, LogLines.Count);
        Assert.StartsWith("Error Loading Data ", LogLines[0]);
        Assert.EndsWith("; kept as " + Path.GetFileName(aside), LogLines[0]);
        Assert.StartsWith("Loaded the backup saved_data.gd.bak", LogLines[1]);

        // the next save writes the file again and keeps the backup it came from
        SaveWithXp(11);
        // The backup stays at 10 because no save was in place to replace it when 11 was written.
        Assert.Equal((11, 10), (XpIn(SavePath), XpIn(BackupPath)));
        Assert.Equal(spoiled, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_save_missing_after_it_was_set_aside_still_loads_the_backup()
    {
        SaveWithXp(10);
        SaveWithXp(20);
        Spoil(SavePath, "junk");
        NewProcess();
        UserData.Load(); // sets the file aside; the game ends before its next save

        NewProcess();
        // The first load logged its own lines; clearing them lets Assert.Single cover the second
        // load alone.
        LogLines.Clear();
        UserData.Load();
        Assert.Equal(10, UserData.Get().xp);
        Assert.Equal("Loaded the backup saved_data.gd.bak: saved_data.gd is missing", Assert.Single(LogLines));
    }

    [Fact]
    public void With_both_unreadable_a_new_profile_starts_and_neither_file_is_overwritten()
    {
        SaveWithXp(10);
        SaveWithXp(20);
        Spoil(SavePath, "junk");
        Spoil(BackupPath, "truncated");
        var (main, backup) = (File.ReadAllBytes(SavePath), File.ReadAllBytes(BackupPath));

        NewProcess();
        UserData.Load();
        Assert.Equal(0, UserData.Get().xp);
        Assert.Equal("No readable save or backup: starting a new profile", LogLines[^1]);
        // Two saves are needed: the first writes 5 with nothing to keep, the second moves 5 into
        // the backup. Finding a single copy of each spoiled file afterwards shows that neither
        // save added or replaced one.
        SaveWithXp(5);
        SaveWithXp(6);
        Assert.Equal(main, File.ReadAllBytes(Assert.Single(SetAside(SavePath))));
        Assert.Equal(backup, File.ReadAllBytes(Assert.Single(SetAside(BackupPath))));
        Assert.Equal((6, 5), (XpIn(SavePath), XpIn(BackupPath)));
    }

    [Fact]
    public void A_save_damaged_while_the_game_runs_is_kept_aside_not_copied_over_the_backup()
    {
        SaveWithXp(10);
        SaveWithXp(20);
        Spoil(SavePath, "truncated");
        var spoiled = File.ReadAllBytes(SavePath);

        // The save holding 20 is unreadable at this point, so copying it would destroy the only
        // good file. The backup therefore stays at 10 and skips a step.
        SaveWithXp(30);
        Assert.Equal((30, 10), (XpIn(SavePath), XpIn(BackupPath)));
        Assert.Equal(spoiled, File.ReadAllBytes(Assert.Single(SetAside(SavePath))));
        Assert.StartsWith("Save file unreadable before saving: ", Assert.Single(LogLines));
    }

    [Fact]
    public void A_folder_in_place_of_the_save_is_reported_and_the_backup_loads()
    {
        SaveWithXp(10);
        SaveWithXp(20);
        // The file must go first, as a folder cannot be created under the name of an existing
        // file.
        File.Delete(SavePath);
        Directory.CreateDirectory(SavePath);

        NewProcess();
        UserData.Load();
        Assert.Equal(10, UserData.Get().xp);
        Assert.Equal("Error Loading Data saved_data.gd is a folder, not a file", LogLines[0]);
        Assert.True(Directory.Exists(SavePath));

        // The folder is still in the way, so this save must fail without touching the backup.
        UserData.Get().Save();
        Assert.StartsWith("Error Saving Data ", LogLines[^1]);
        Assert.NotNull(SaveSystem.TakeUnshownFailure());
        Assert.Equal(10, XpIn(BackupPath));
    }

    [Fact]
    public void A_failed_save_is_told_once_and_the_next_save_point_tries_again()
    {
        SaveWithXp(10);
        // The hook discards the stream it is given and returns one whose failure is reported as a
        // full disk. It stays set until cleared below, before the save that must succeed.
        SaveSystem.wrap_stream = s => new Kestrune.Tests.Platform.FullDiskStream();
        SaveWithXp(20);
        Assert.Equal("the disk is full", SaveSystem.TakeUnshownFailure());
        // Taking the reason also clears it, so a second call returns null and the player is not
        // told twice.
        Assert.Null(SaveSystem.TakeUnshownFailure());
        Assert.Equal(10, XpIn(SavePath));

        SaveSystem.wrap_stream = null;
        SaveWithXp(21);
        Assert.Null(SaveSystem.TakeUnshownFailure());
        Assert.Equal((21, 10), (XpIn(SavePath), XpIn(BackupPath)));
    }

    /// <summary>
    /// The number given to IOException becomes its HResult, where .NET on Unix keeps the system
    /// error code. The last row expects just the part of its message before the path.
    /// </summary>
    public static TheoryData<Exception, string> Failures() => new()
    {
        { new IOException("No space left on device : '/home/ann/.local/share/Kestrune/saved_data.gd.tmp'", 28), "the disk is full" },
        { new UnauthorizedAccessException("Access to the path '/home/ann/.local/share/Kestrune/saved_data.gd.tmp' is denied."), "the save folder cannot be written" },
        { new IOException("Read-only file system : '/media/stick/Kestrune/saved_data.gd.tmp'", 30), "the save folder is read-only" },
        { new IOException("Is a directory : '/home/ann/.local/share/Kestrune/saved_data.gd'", 21), "a folder is in the save file's place" },
        { new IOException("Input/output error : '/home/ann/.local/share/Kestrune/saved_data.gd.tmp'", 5), "Input/output error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void The_player_is_told_why_in_a_few_words_without_paths(Exception e, string reason) =>
        Assert.Equal(reason, SaveSystem.Reason(e));
}
