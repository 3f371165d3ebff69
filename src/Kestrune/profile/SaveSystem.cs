namespace Kestrune.Profile;

/// <summary>The root record of the save file: named profiles and the name saved last.</summary>
public sealed class SaveData
{
    public Dictionary<string, UserData?> saved_games = new();
    public string last_save = "";
}

/// <summary>Process-wide save store. (In-memory until the file format lands.)</summary>
public static class SaveSystem
{
    private static SaveData saved_data = new();

    public static string GetLastSave() => saved_data.last_save;
    public static bool HasLoad(string save_name) => saved_data.saved_games.ContainsKey(save_name);
    public static UserData? Load(string save_name) => saved_data.saved_games.GetValueOrDefault(save_name);

    public static void Save(string save_name, UserData player)
    {
        if (save_name == "") return;
        saved_data.saved_games[save_name] = player;
        saved_data.last_save = save_name;
    }

    public static void Delete(string save_name)
    {
        if (save_name == "") return;
        saved_data.saved_games.Remove(save_name);
        saved_data.last_save = "";
    }

    public static bool IsSaving() => false;
}
