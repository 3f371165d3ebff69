using Kestrune.Frontend;
using Kestrune.Platform;

namespace Kestrune.Profile;

/// <summary>
/// Lives, experience and the life reminder, working on the current profile. Lives come back one
/// per <see cref="time_per_life"/> seconds of wall-clock time, also while the game is closed: the
/// lives earned while away are credited when a scene starts, and one life at a time each frame.
/// </summary>
public sealed class UserManager : Component
{
    private const string ReminderTitle = "Kestrune";
    private const string ReminderText = "New life available!";
    // thresholds at or above this count as the end of the table, never as a level to reach
    private const int LastReachableXP = 999998;

    private static UserManager? _instance;

    /// <summary>Length of one regeneration period in seconds.</summary>
    public float time_per_life = 1800f;

    private bool _reportedPeriod;
    private bool _reportedNoNotification;

    public static UserManager Get() => _instance!;

    protected internal override void Awake()
    {
        _instance = this;
        UserData.Load();
    }

    /// <summary>Credits the lives earned while away and reschedules the reminder.</summary>
    protected internal override void Start()
    {
        var user = UserData.Get();
        var now = Services.Clock.Now;
        if (PeriodIsUsable())
        {
            double elapsed = SecondsBetween(user.last_life_check, now);
            double periods = Math.Floor(elapsed / time_per_life);
            // a clock set back gives a negative count: it costs lives, down to none
            long n = (long)Math.Clamp(periods, int.MinValue, int.MaxValue);
            float remainder = (float)(elapsed - periods * time_per_life);
            remainder = Math.Clamp(remainder, 0f, time_per_life);
            user.last_life_check = AddSeconds(now, -remainder);
            user.lives = ClampLives(user.lives + n, user.max_lives);
        }
        RescheduleNotif();
    }

    /// <summary>One life per finished period, however many periods passed since the last frame.</summary>
    protected internal override void Update(float dt)
    {
        if (!PeriodIsUsable()) return;
        var user = UserData.Get();
        var now = Services.Clock.Now;
        float elapsed = (float)SecondsBetween(user.last_life_check, now);
        if (MathF.Floor(elapsed / time_per_life) < 1f) return;
        user.lives = ClampLives(user.lives + 1L, user.max_lives);
        user.last_life_check = now;
        RescheduleNotif();
    }

    /// <summary>Spends a match and saves. Callers check <see cref="CanPlayGame"/> first.</summary>
    public void PlayGame()
    {
        AddLife(-1);
        UserData.Get().Save();
    }

    public bool CanPlayGame() => UserData.Get().lives > 0;

    /// <summary>Adds (or with a negative amount, takes) lives, never above the cap nor below none.</summary>
    public void AddLife(int life)
    {
        var user = UserData.Get();
        user.lives = ClampLives((long)user.lives + life, user.max_lives);
    }

    /// <summary>Adds experience and raises the level as far as the new total reaches; does not save.</summary>
    public void AddXP(int xp)
    {
        var user = UserData.Get();
        user.xp = (int)Math.Clamp((long)user.xp + xp, int.MinValue, int.MaxValue);
        while (true)
        {
            int next = LevelXP(user.level + 1);
            if (next > LastReachableXP || user.xp < next) break;
            user.level++;
            UpdateMaxLives();
        }
    }

    /// <summary>Progress of the profile within its current level, 0 to 1.</summary>
    public float GetLevelPercent()
    {
        var user = UserData.Get();
        return GetLevelPercent(user.level, user.xp);
    }

    /// <summary>Progress of <paramref name="xp"/> within <paramref name="level"/>, 0 to 1; 1 past the table.</summary>
    public float GetLevelPercent(int level, int xp)
    {
        if (level >= MaxLevel()) return 1f;
        int low = LevelXP(level);
        int high = LevelXP(level + 1);
        // a table that does not ascend has no fraction to give: call the level done once reached
        if (high <= low) return xp >= high ? 1f : 0f;
        float percent = (float)((long)xp - low) / (float)((long)high - low);
        return Math.Clamp(percent, 0f, 1f);
    }

    public int GetNbLife() => UserData.Get().lives;

    public int GetMaxLives() => UserData.Get().max_lives;

    /// <summary>Seconds until the current period ends; negative once it has.</summary>
    public float GetLifeTimeRemaining()
    {
        var user = UserData.Get();
        return (float)(SecondsBetween(Services.Clock.Now, user.last_life_check) + time_per_life);
    }

    /// <summary>"" at full lives, otherwise the time to the next life as hh:mm:ss, as every time in the game reads.</summary>
    public string GetLifeTimeRemainingText()
    {
        var user = UserData.Get();
        if (user.lives >= user.max_lives) return "";
        // a frame can ask after the period ended but before the life is credited: show zero, not "-01"
        return TimeText.Clock(Math.Max(0f, GetLifeTimeRemaining()));
    }

    /// <summary>
    /// The whole second the timer shows, -1 at full lives: a screen rebuilds its timer text only
    /// when this moves, not every frame.
    /// </summary>
    public long GetLifeTimeRemainingSecond()
    {
        var user = UserData.Get();
        if (user.lives >= user.max_lives) return -1;
        double t = Math.Max(0f, GetLifeTimeRemaining());
        return double.IsFinite(t) ? (long)Math.Floor(Math.Clamp(t, 0, long.MaxValue / 2.0)) : 0;
    }

    public void Save() => UserData.Get().Save();

    /// <summary>
    /// Replaces the pending reminder with one for the moment the next life is due, at full lives
    /// too; the desktop posts nothing while the lives are full.
    /// </summary>
    private void RescheduleNotif()
    {
        var notification = Notification.Get();
        if (notification == null)
        {
            if (!_reportedNoNotification) Log.Line("UserManager: no Notification in the scene, the life reminder is not scheduled");
            _reportedNoNotification = true;
            return;
        }
        float remaining = GetLifeTimeRemaining();
        int seconds = float.IsFinite(remaining) ? (int)Math.Clamp(MathF.Round(remaining), int.MinValue, int.MaxValue) : 0;
        notification.CancelAll();
        notification.ScheduleLocalNotification(seconds, ReminderTitle, ReminderText);
    }

    /// <summary>The lives cap from each level on, lowest level first.</summary>
    private static readonly (int level, int lives)[] LivesByLevel = [(0, 3), (5, 4), (10, 5), (15, 6)];

    /// <summary>The lives cap at a level.</summary>
    public static int MaxLivesAt(int level)
    {
        int cap = LivesByLevel[0].lives;
        foreach (var (from, lives) in LivesByLevel)
            if (level >= from) cap = lives;
        return cap;
    }

    /// <summary>The level from which the cap reaches <paramref name="lives"/>; -1 when it never does.</summary>
    public static int LevelForMaxLives(int lives)
    {
        foreach (var (from, cap) in LivesByLevel)
            if (cap >= lives) return from;
        return -1;
    }

    /// <summary>Sets the lives cap from the level; adds no life.</summary>
    private void UpdateMaxLives()
    {
        var user = UserData.Get();
        user.max_lives = MaxLivesAt(user.level);
    }

    private bool PeriodIsUsable()
    {
        if (float.IsFinite(time_per_life) && time_per_life > 0f) return true;
        if (!_reportedPeriod) Log.Line($"UserManager: time_per_life must be a positive number of seconds, not {time_per_life}; lives do not regenerate");
        _reportedPeriod = true;
        return false;
    }

    private static int ClampLives(long lives, int max_lives) => (int)Math.Max(0L, Math.Min(lives, max_lives));

    private static int LevelXP(int level)
    {
        var data = TheData.Get();
        return data != null ? data.GetLevelXP(level) : TheData.UnreachableXP;
    }

    private static int MaxLevel() => TheData.Get()?.GetMaxLevel() ?? 0;

    // tick differences cannot overflow, unlike DateTime arithmetic on a damaged profile
    private static double SecondsBetween(DateTime from, DateTime to) => (to.Ticks - from.Ticks) / (double)TimeSpan.TicksPerSecond;

    private static DateTime AddSeconds(DateTime time, double seconds)
    {
        long delta = (long)Math.Clamp(Math.Round(seconds * TimeSpan.TicksPerSecond), -DateTime.MaxValue.Ticks, DateTime.MaxValue.Ticks);
        return new DateTime(Math.Clamp(time.Ticks + delta, 0L, DateTime.MaxValue.Ticks), time.Kind);
    }
}
