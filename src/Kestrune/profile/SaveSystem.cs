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

    /// <summary>Back to the state of a fresh process: nothing read, no current profile.</summary>
    internal static void ResetForTests()
    {
        loaded = false;
        saving = false;
        saved_data = new SaveData();
        wrap_stream = null;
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
            string path = FilePath;
            if (File.Exists(path))
            {
                var data = SaveFile.ReadFile(path);
                data.last_save ??= ""; // a null name in the file names no profile
                saved_data = data;
            }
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

    private static void SaveData()
    {
        if (!loaded) return;
        saving = true;
        try
        {
            SaveFile.WriteFile(FilePath, saved_data, wrap_stream);
        }
        catch (Exception e)
        {
            Log.Line("Error Saving Data " + e.Message);
        }
        finally
        {
            saving = false;
        }
    }
}
