/*
 * Lets tests of the save store start without state left by earlier ones. SaveSystem is used
 * through static members, so what it has read outlives a test object; the constructor and Dispose
 * both reset it. The host field is initialized before the constructor body runs, so the reset
 * already has a host behind it. Subclasses build profiles with Profile, act through SaveSystem or
 * UserData, then compare results with the assertion helpers.
 */
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Tests.Profile;

/// <summary>A fresh process as far as the save store is concerned: its own data folder, clock and log.</summary>
public abstract class SaveStoreTest : IDisposable
{
    protected static readonly DateTime Now = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);

    protected readonly HeadlessHost host = new(now: Now);

    protected SaveStoreTest() => SaveSystem.ResetForTests();

    public virtual void Dispose()
    {
        SaveSystem.ResetForTests();
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static string SavePath => SaveSystem.FilePath;

    protected List<string> LogLines => host.log.lines;

    /// <summary>Forgets everything read, as a new run of the game would.</summary>
    protected static void NewProcess() => SaveSystem.ResetForTests();

    protected static UserData Profile(string name, int lives = 2, int max = 4, int xp = 120, int level = 3, DateTime? when = null)
    {
        var u = new UserData { username = name, lives = lives, max_lives = max, xp = xp, level = level };
        // Without a time the dates keep the UserData defaults; last_cheat_used keeps its default
        // either way.
        if (when != null) u.last_save = u.last_life_check = when.Value;
        return u;
    }

    /// <summary>Field by field, with the kind of every date-time.</summary>
    protected static void AssertSame(UserData? expected, UserData? actual)
    {
        if (expected == null) { Assert.Null(actual); return; }
        Assert.NotNull(actual);
        Assert.Equal(
            (expected.version, expected.lives, expected.max_lives, expected.xp, expected.level, expected.username),
            (actual.version, actual.lives, actual.max_lives, actual.xp, actual.level, actual.username));
        AssertDate(expected.last_save, actual.last_save);
        AssertDate(expected.last_life_check, actual.last_life_check);
        AssertDate(expected.last_cheat_used, actual.last_cheat_used);
    }

    /// <summary>
    /// DateTime equality compares ticks only, so a local time read back as UTC would pass a plain
    /// comparison; the tuple adds the kind.
    /// </summary>
    protected static void AssertDate(DateTime expected, DateTime actual) =>
        Assert.Equal((expected.Ticks, expected.Kind), (actual.Ticks, actual.Kind));

    protected static void AssertSame(SaveData expected, SaveData actual)
    {
        Assert.Equal(expected.last_save, actual.last_save);
        // Keys are compared in sequence, so order counts too. Checking them first also guarantees
        // that the lookups below find each name.
        Assert.Equal(expected.saved_games.Keys, actual.saved_games.Keys);
        foreach (var (k, v) in expected.saved_games) AssertSame(v, actual.saved_games[k]);
    }
}
