using Kestrune.Platform;

namespace Kestrune.Profile;

/// <summary>The player profile: everything kept between runs. One is current per process.</summary>
public sealed class UserData
{
    public const string VERSION = "0.01";
    private const int StartingLives = 3;

    /// <summary>Format stamp, written on every save; nothing reads it.</summary>
    public string version = VERSION;
    /// <summary>Local time of the last save; nothing reads it.</summary>
    public DateTime last_save;
    /// <summary>Lives held; a match costs one.</summary>
    public int lives;
    /// <summary>Cap on lives, raised by level.</summary>
    public int max_lives;
    /// <summary>Start of the current life-regeneration period.</summary>
    public DateTime last_life_check;
    /// <summary>When the logo bonus was last granted.</summary>
    public DateTime last_cheat_used;
    /// <summary>Total experience ever gained.</summary>
    public int xp;
    /// <summary>Current level, from 0.</summary>
    public int level;
    /// <summary>Name shown in matches and on the start screen.</summary>
    public string username = "";

    /// <summary>The current profile; empty until <see cref="Load"/> runs.</summary>
    internal static UserData? user_data;

    public UserData()
    {
        var now = Services.Clock.Now;
        version = VERSION;
        last_save = now;
        last_life_check = now;
        last_cheat_used = DateTime.MinValue;
        NewGame();
    }

    // for the reader, which sets every field itself
    private UserData(bool _) { }

    internal static UserData Blank() => new(false);

    public void NewGame()
    {
        lives = StartingLives;
        max_lives = StartingLives;
        xp = 0;
        level = 0;
        last_life_check = Services.Clock.Now;
    }

    public void FixData()
    {
        if (string.IsNullOrEmpty(username)) username = "Player 1";
        if (max_lives == 0) max_lives = StartingLives;
    }

    public void Save()
    {
        last_save = Services.Clock.Now;
        version = VERSION;
        if (user_data != null) SaveSystem.Save("player", user_data);
    }

    public static UserData Get() => user_data!;

    /// <summary>
    /// The game is closing: the profile in memory goes through the usual save, so what was
    /// changed since the last save point (a new name, lives come back) is not lost. Nothing when
    /// this run never loaded a profile.
    /// </summary>
    public static void SaveAtClose()
    {
        if (user_data == null) return;
        user_data.Save();
    }

    public static void Load()
    {
        user_data ??= SaveSystem.Load(SaveSystem.GetLastSave());
        user_data ??= new UserData();
        user_data.FixData();
    }
}
