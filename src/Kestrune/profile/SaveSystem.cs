using Kestrune.Platform;

namespace Kestrune.Profile;

/// <summary>The root record of the save file: named profiles and the name saved last.</summary>
public sealed class SaveData
{
    public Dictionary<string, UserData?> saved_games = new();
    public string last_save = "";
}

/// <summary>
/// Process-wide save store. The file is read once, on the first operation of the process, and the
/// whole root is rewritten on every save. The map holds the profile objects themselves, so changes
/// to the current profile reach the file at the next write.
/// </summary>
public static class SaveSystem
{
    /// <summary>The one load attempt of this process has been made.</summary>
    private static bool loaded;
    /// <summary>A write of the file is in progress.</summary>
    private static bool saving;
    private static SaveData saved_data = new();

    /// <summary>Tests put a failing stream between the writer and the file with this.</summary>
    internal static Func<Stream, Stream>? wrap_stream;

    internal static string FilePath => Services.App.DataFolder + "/saved_data.gd";
    /// <summary>The previous good save, refreshed before every write.</summary>
    internal static string BackupPath => FilePath + ".bak";

    /// <summary>Why the last save failed, for the player, until a notice has shown it; null when it worked.</summary>
    private static string? unshown_failure;

    /// <summary>The reason of a failed save not yet shown to the player, once; null if there is none.</summary>
    public static string? TakeUnshownFailure()
    {
        var r = unshown_failure;
        unshown_failure = null;
        return r;
    }

    /// <summary>Back to the state of a fresh process: nothing read, no current profile.</summary>
    internal static void ResetForTests()
    {
        loaded = false;
        saving = false;
        saved_data = new SaveData();
        wrap_stream = null;
        unshown_failure = null;
        UserData.user_data = null;
    }

    public static string GetLastSave()
    {
        LoadData();
        return saved_data.last_save;
    }

    public static bool HasLoad(string save_name)
    {
        LoadData();
        return save_name != null && saved_data.saved_games.ContainsKey(save_name);
    }

    public static UserData? Load(string save_name)
    {
        LoadData();
        return save_name != null ? saved_data.saved_games.GetValueOrDefault(save_name) : null;
    }

    public static void Save(string save_name, UserData player)
    {
        LoadData();
        if (string.IsNullOrEmpty(save_name)) return;
        saved_data.saved_games[save_name] = player;
        saved_data.last_save = save_name;
        SaveData();
    }

    public static void Delete(string save_name)
    {
        LoadData();
        if (string.IsNullOrEmpty(save_name)) return;
        saved_data.saved_games.Remove(save_name);
        saved_data.last_save = "";
        SaveData();
    }

    public static bool IsSaving() => saving;

    private static void LoadData()
    {
        if (loaded) return;
        try
        {
            saved_data = ReadBest();
        }
        catch (Exception e)
        {
            // any failure, the file's or ours, leaves the empty root: the game starts a new profile
            Log.Line("Error Loading Data " + e.Message);
        }
        finally
        {
            loaded = true;
        }
    }

    /// <summary>
    /// The save file, or when it cannot be read (or is missing after it was set aside) the backup.
    /// A file the game cannot read is moved aside first, so no later save can overwrite it.
    /// </summary>
    private static SaveData ReadBest()
    {
        string path = FilePath;
        var data = TryRead(path, out bool present);
        if (data != null) return data;
        var backup = TryRead(BackupPath, out bool backupPresent);
        if (backup != null) Log.Line($"Loaded the backup {Path.GetFileName(BackupPath)}" + (present ? "" : $": {Path.GetFileName(path)} is missing"));
        else if (present && backupPresent) Log.Line("No readable save or backup: starting a new profile");
        return backup ?? new SaveData();
    }

    /// <summary>The root held by one file; null with one log line when it is there but unreadable.</summary>
    private static SaveData? TryRead(string path, out bool present)
    {
        present = SafeFile.Exists(path);
        if (!present) return null;
        if (Directory.Exists(path))
        {
            // a folder is not ours to move; saves report that they cannot write until it goes
            Log.Line($"Error Loading Data {Path.GetFileName(path)} is a folder, not a file");
            return null;
        }
        try
        {
            var data = SaveFile.ReadFile(path);
            data.last_save ??= ""; // a null name in the file names no profile
            return data;
        }
        catch (Exception e)
        {
            Log.Line("Error Loading Data " + e.Message + SetAside(path));
            return null;
        }
    }

    /// <summary>Moves an unreadable file out of the way; answers the clause that says where it went.</summary>
    private static string SetAside(string path)
    {
        try { return "; kept as " + Path.GetFileName(SafeFile.SetAside(path, Services.Clock.Now.ToUniversalTime())); }
        catch (Exception e) { return "; could not move it aside: " + e.Message; }
    }

    private static void SaveData()
    {
        if (!loaded) return;
        saving = true;
        try
        {
            KeepBackup();
            SaveFile.WriteFile(FilePath, saved_data, wrap_stream);
            unshown_failure = null;
            // a save point: a match the history could not take earlier is tried again
            MatchHistory.RetryPending();
        }
        catch (Exception e)
        {
            Log.Line("Error Saving Data " + e.Message);
            unshown_failure = Reason(e);
        }
        finally
        {
            saving = false;
        }
    }

    /// <summary>
    /// Before the file is replaced, the good save it holds becomes the backup; a file that is no
    /// longer readable is set aside instead of being overwritten.
    /// </summary>
    private static void KeepBackup()
    {
        string path = FilePath;
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = SaveFile.ReadBytes(path);
            SaveFile.Decode(bytes);
        }
        catch (FileNotFoundException) { return; }
        catch (Exception e)
        {
            // changed or damaged since it was read: keep it, never overwrite it; if it cannot be
            // moved, the save fails rather than destroy it
            var aside = SafeFile.SetAside(path, Services.Clock.Now.ToUniversalTime());
            Log.Line($"Save file unreadable before saving: {e.Message}; kept as {Path.GetFileName(aside)}");
            return;
        }
        try { SafeFile.Write(BackupPath, bytes); }
        catch (Exception e)
        {
            // the save itself matters more than the backup: go on, the previous backup stays
            Log.Line($"Could not keep the backup {Path.GetFileName(BackupPath)}: {e.Message}");
        }
    }

    /// <summary>A few words for the player about why a save failed: no paths, no codes.</summary>
    internal static string Reason(Exception e)
    {
        int errno = e.HResult & 0xFFFF;
        string m = e.Message;
        if (e is UnauthorizedAccessException) return "the save folder cannot be written";
        if (e is DirectoryNotFoundException) return "the save folder is missing";
        if (errno == 28 || m.Contains("No space", StringComparison.OrdinalIgnoreCase)) return "the disk is full";
        if (errno == 122 || m.Contains("quota", StringComparison.OrdinalIgnoreCase)) return "the disk quota is used up";
        if (errno == 30 || m.Contains("Read-only", StringComparison.OrdinalIgnoreCase)) return "the save folder is read-only";
        if (errno == 21 || m.Contains("Is a directory", StringComparison.OrdinalIgnoreCase)) return "a folder is in the save file's place";
        // the platform's messages end with the path: the player needs the reason, not the path
        int path = m.IndexOf(" : '", StringComparison.Ordinal);
        if (path > 0) m = m[..path];
        m = m.TrimEnd('.', ' ');
        return SaveFile.Clip(m);
    }
}
