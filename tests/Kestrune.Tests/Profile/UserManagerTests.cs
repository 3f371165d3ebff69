/*
 * Tests the lives and experience rules of UserManager on a scene stepped by a headless host. Most
 * tests set up the profile, load the scene, move the clock or call a method, and then read the
 * profile back. Loading credits the time spent away, while each later frame credits at most one
 * life. Values set before Load pass through that scene-start step; values set after it reach the
 * tested method untouched. Tests that look at reminders use the release setup, where notification
 * calls are recorded.
 */
using Kestrune.Frontend;
using Kestrune.Profile;

namespace Kestrune.Tests.Profile;

public class UserManagerTests
{
    /// <summary>
    /// The index is the level and the value is the total experience it needs, so level 2 starts at
    /// 200 and level 6 is the highest.
    /// </summary>
    private static readonly int[] Hundreds = [0, 100, 200, 300, 400, 500, 600];

    // ---------------------------------------------------------------- scene start

    [Theory]
    // away for 1 h 10 min: two lives, and the 10 min already run carry over
    [InlineData(4200, 0, 3, 2, 1200)]
    // three and a half periods: three lives, the next half a period later
    [InlineData(6300, 0, 3, 3, 900)]
    [InlineData(6300, 2, 3, 3, 900)]
    [InlineData(0, 1, 3, 1, 1800)]
    // a stored count above the cap comes down to it
    [InlineData(0, 5, 3, 3, 1800)]
    [InlineData(1799, 1, 4, 1, 1)]
    // the clock set back still costs lives...
    [InlineData(-600, 2, 3, 1, 600)]
    [InlineData(-1, 3, 3, 2, 1)]
    // ...but never more than there are
    [InlineData(-36000, 2, 3, 0, 1800)]
    [InlineData(-86400 * 365, 6, 6, 0, 1800)]
    public void Scene_start_credits_the_periods_passed_and_reschedules_the_reminder(int awaySeconds, int lives, int max, int expectLives, int expectRemaining)
    {
        // Release mode routes notifications to the recorder; without it the reminder assertion
        // below would have no calls to read.
        using var s = new UserManagerScene(release: true);
        s.profile.lives = lives;
        s.profile.max_lives = max;
        // A negative value puts the last check in the future, as if the clock had been set back
        // since.
        s.profile.last_life_check = s.Now.AddSeconds(-awaySeconds);
        var um = s.Load();

        Assert.Equal(expectLives, s.profile.lives);
        // The check moves by whole periods, so the started part of a period is kept. Away 4200 s:
        // two lives, check at now minus 600 s, 1200 s left. At -600 s the count rounds down to
        // minus one period: one life goes, the check lands 1200 s in the past and 600 s remain.
        Assert.Equal(s.Now.AddSeconds(expectRemaining - 1800), s.profile.last_life_check);
        Assert.Equal(DateTimeKind.Local, s.profile.last_life_check.Kind);
        Assert.Equal(expectRemaining, um.GetLifeTimeRemaining(), 3);
        // Loading may make other notification calls first, so only the last three are compared.
        Assert.Equal(RecordingNotifications.Reminder(expectRemaining), s.notes.calls.TakeLast(3));
    }

    [Fact]
    public void Scene_start_at_ten_past_eleven_after_a_check_at_ten_moves_the_check_to_eleven()
    {
        using var s = new UserManagerScene(now: new DateTime(2026, 3, 14, 11, 10, 0, DateTimeKind.Local));
        s.profile.lives = 0;
        s.profile.last_life_check = new DateTime(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);
        s.Load();

        // Seventy minutes hold two full half hours, so the check advances from 10:00 to 11:00 and
        // the last ten minutes stay on the running period.
        Assert.Equal(new DateTime(2026, 3, 14, 11, 0, 0), s.profile.last_life_check);
        Assert.Equal(2, s.profile.lives);
    }

    [Fact]
    public void Creation_loads_a_new_profile_when_there_is_none()
    {
        using var s = new UserManagerScene();
        // The store is static and this class does not reset it. Deleting "player" also clears the
        // last-save name, so loading cannot pick up a profile left by another test.
        SaveSystem.Delete("player");
        UserData.user_data = null;
        var um = s.Load();

        var p = UserData.Get();
        Assert.NotNull(p);
        Assert.Equal("Player 1", p.username);
        Assert.Equal(3, um.GetNbLife());
        Assert.Equal(3, um.GetMaxLives());
        Assert.True(um.CanPlayGame());
    }

    // ---------------------------------------------------------------- per frame

    [Fact]
    public void Each_frame_adds_at_most_one_life_when_a_period_ends()
    {
        using var s = new UserManagerScene(release: true);
        s.profile.lives = 0;
        s.profile.last_life_check = s.Now;
        var um = s.Load();

        // One second short of the period, to pin the exact boundary: 1799 s gives nothing, 1800 s
        // gives a life.
        s.Advance(1799);
        s.host.RunFrames(1);
        Assert.Equal(0, um.GetNbLife());

        s.Advance(1);
        // Drops the calls made while loading, so the comparison covers this single frame.
        s.notes.calls.Clear();
        s.host.RunFrames(1);
        Assert.Equal(1, um.GetNbLife());
        Assert.Equal(s.Now, s.profile.last_life_check);
        Assert.Equal(RecordingNotifications.Reminder(1800), s.notes.calls);

        // a long stay in the background: one life now, the rest waits for the next scene start
        s.Advance(3 * 3600);
        s.host.RunFrames(1);
        Assert.Equal(2, um.GetNbLife());
        // Three hours are six periods, yet the frame adds one life and sets the check to the
        // present. The five frames that follow find no finished period.
        Assert.Equal(s.Now, s.profile.last_life_check);
        s.host.RunFrames(5);
        Assert.Equal(2, um.GetNbLife());
    }

    [Fact]
    public void At_full_lives_the_period_still_restarts_and_the_reminder_is_still_set()
    {
        using var s = new UserManagerScene(release: true);
        var um = s.Load();
        Assert.Equal(3, um.GetNbLife());

        // The count cannot rise at 3 of 3, but the finished period must still move the check.
        // Otherwise a life spent later would come back at once from time that had piled up.
        s.Advance(1800);
        s.notes.calls.Clear();
        s.host.RunFrames(1);

        Assert.Equal(3, um.GetNbLife());
        Assert.Equal(s.Now, s.profile.last_life_check);
        Assert.Equal(RecordingNotifications.Reminder(1800), s.notes.calls);
        Assert.Equal("", um.GetLifeTimeRemainingText());
    }

    [Fact]
    public void Playing_spends_a_life_saves_and_leaves_the_period_running()
    {
        using var s = new UserManagerScene();
        var um = s.Load();
        var started = s.profile.last_life_check;

        s.Advance(600);
        Assert.True(um.CanPlayGame());
        um.PlayGame();

        Assert.Equal(2, um.GetNbLife());
        // Spending a life must not restart the period: 600 s have run already, so the life returns
        // after 1200 s more and not after 1800.
        Assert.Equal(started, s.profile.last_life_check);
        Assert.Equal(s.Now, s.profile.last_save);
        Assert.Same(s.profile, SaveSystem.Load("player"));
        Assert.Equal("player", SaveSystem.GetLastSave());

        // the life comes back when the period that was already running ends
        s.Advance(1199);
        s.host.RunFrames(1);
        Assert.Equal(2, um.GetNbLife());
        s.Advance(1);
        s.host.RunFrames(1);
        Assert.Equal(3, um.GetNbLife());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void An_unusable_period_stops_regeneration_with_one_log_line(float period)
    {
        using var s = new UserManagerScene();
        s.profile.lives = 1;
        // Five hours would fill the lives under a usable period, so a count still at 1 proves that
        // neither loading nor the frames credited anything.
        s.profile.last_life_check = s.Now.AddHours(-5);
        var um = s.Load(time_per_life: period);
        s.Advance(7200);
        s.host.RunFrames(3);

        Assert.Equal(1, um.GetNbLife());
        // Loading and three frames all meet the bad period, but the warning must not repeat on
        // each.
        Assert.Single(s.host.log.lines, l => l.Contains("time_per_life"));
    }

    // ---------------------------------------------------------------- lives

    [Theory]
    [InlineData(3, 3, 3, 3)] // a reward at full lives is lost
    [InlineData(1, 3, 1, 2)]
    [InlineData(2, 4, 5, 4)]
    [InlineData(1, 3, -1, 0)]
    [InlineData(0, 3, -1, 0)]
    [InlineData(2, 3, int.MinValue, 0)]
    [InlineData(2, 3, int.MaxValue, 3)]
    public void AddLife_stays_between_none_and_the_cap(int lives, int max, int add, int expect)
    {
        using var s = new UserManagerScene();
        var um = s.Load();
        // Set after loading, so the scene-start step cannot clamp or credit these values before
        // AddLife sees them.
        s.profile.lives = lives;
        s.profile.max_lives = max;
        var check = s.profile.last_life_check;

        // The extreme rows guard the sum: 2 plus int.MaxValue wraps to a negative number in plain
        // int arithmetic, which would end at 0 lives instead of the cap of 3.
        um.AddLife(add);

        Assert.Equal(expect, um.GetNbLife());
        Assert.Equal(expect > 0, um.CanPlayGame());
        Assert.Equal(check, s.profile.last_life_check);
    }

    // ---------------------------------------------------------------- experience

    [Theory]
    [InlineData(0, 0, 3, 250, 2, 3)]          // two thresholds in one match
    [InlineData(4, 450, 3, 60, 5, 4)]         // crossing level 5 lifts the cap
    [InlineData(0, 0, 3, 100000, 6, 4)]       // the last index is the highest level
    [InlineData(0, 0, 6, 50, 0, 6)]           // a stored cap is kept until the next level-up
    [InlineData(0, 50, 6, 50, 1, 3)]
    [InlineData(6, 600, 4, 1000000, 6, 4)]
    public void AddXP_raises_the_level_as_far_as_the_total_reaches(int level, int xp, int max, int add, int expectLevel, int expectMax)
    {
        using var s = new UserManagerScene();
        var um = s.Load(levels_xp: Hundreds);
        // Level, total and cap are set directly so that each row starts from a chosen state, even
        // one normal play might not give, such as a cap of 6 at level 0.
        s.profile.level = level;
        s.profile.xp = xp;
        s.profile.max_lives = max;
        s.profile.lives = 1;

        um.AddXP(add);

        Assert.Equal(xp + add, s.profile.xp);
        // From 0, adding 250 passes 100 and 200 but not 300, so one call climbs two levels.
        // Reaching a threshold exactly is enough: 50 plus 50 gives level 1.
        Assert.Equal(expectLevel, s.profile.level);
        // The cap is worked out again only on a level-up. A stored cap of 6 stays when 50 points
        // bring no level, but falls to 3 when level 1 is reached.
        Assert.Equal(expectMax, um.GetMaxLives());
        // A level-up may raise the cap but does not refill lives.
        Assert.Equal(1, um.GetNbLife());
    }

    [Theory]
    [InlineData(new[] { 0, 100, 999999 }, 1)]
    [InlineData(new[] { 0, 100, 999998 }, 2)]
    [InlineData(new int[0], 0)]
    public void A_threshold_above_999998_is_never_reached(int[] table, int expectLevel)
    {
        using var s = new UserManagerScene();
        var um = s.Load(levels_xp: table);
        // Five million is above both thresholds, so only the limit on the threshold itself can
        // stop the climb: 999999 leaves level 1, 999998 gives level 2. An empty table leaves level
        // 0.
        um.AddXP(5_000_000);
        Assert.Equal(expectLevel, s.profile.level);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    [InlineData(9, 4)]
    [InlineData(10, 5)]
    [InlineData(14, 5)]
    [InlineData(15, 6)]
    [InlineData(39, 6)]
    public void The_lives_cap_follows_the_level_on_the_games_table(int level, int expectMax)
    {
        using var s = new UserManagerScene();
        var um = s.Load();
        // Adding exactly the level's threshold to a new profile must land on that level and no
        // further.
        um.AddXP(GameContent.LevelsXP[level]);
        Assert.Equal(level, s.profile.level);
        // The rows follow 3 plus one per five full levels, up to 6: level 14 gives 5, level 15
        // gives 6, and level 39 stays at 6.
        Assert.Equal(expectMax, um.GetMaxLives());
    }

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 50, 0.5f)]
    [InlineData(1, 200, 0.5f)]
    [InlineData(1, 100, 0f)]
    [InlineData(0, 150, 1f)]   // clamped
    [InlineData(1, 50, 0f)]    // clamped
    [InlineData(2, 300, 0f)]   // the top level measures against the end marker
    [InlineData(3, 0, 1f)]     // at or past the table's length: full
    [InlineData(10, 0, 1f)]
    public void GetLevelPercent_is_the_fraction_of_the_way_to_the_next_level(int level, int xp, float expect)
    {
        using var s = new UserManagerScene();
        // With this table, level 1 spans 100 to 300, so 200 points give (200 - 100) / (300 - 100)
        // = 0.5. Totals outside the span are clamped to 0 or 1.
        var um = s.Load(levels_xp: [0, 100, 300]);
        Assert.Equal(expect, um.GetLevelPercent(level, xp), 5);

        // The overload without arguments must give the same answer from the current profile.
        s.profile.level = level;
        s.profile.xp = xp;
        Assert.Equal(expect, um.GetLevelPercent(), 5);
    }

    [Fact]
    public void GetLevelPercent_with_an_empty_table_is_full()
    {
        using var s = new UserManagerScene();
        var um = s.Load(levels_xp: []);
        // Level 0 is already at the table's length of 0, so the result is full and no entry is
        // read.
        Assert.Equal(1f, um.GetLevelPercent(0, 0));
    }

    // ---------------------------------------------------------------- remaining time text

    [Theory]
    [InlineData(1800f, 0.4, "00:29:59")]
    [InlineData(1800f, 0.0, "00:30:00")]
    [InlineData(1800f, 1799.5, "00:00:00")]
    [InlineData(4000f, 0.0, "01:06:40")]
    [InlineData(36000f, 1.0, "09:59:59")]
    public void The_remaining_time_reads_as_hours_minutes_seconds(float period, double elapsed, string expect)
    {
        using var s = new UserManagerScene();
        // Fewer lives than the cap are needed here, because at full lives the text is empty.
        s.profile.lives = 1;
        s.profile.last_life_check = s.Now.AddSeconds(-elapsed);
        var um = s.Load(time_per_life: period);
        // Fractions are cut, not rounded: 1800 - 0.4 leaves 1799.6 s, shown as 29:59. A period of
        // 4000 s reads as 1 h, 6 min and 40 s.
        Assert.Equal(expect, um.GetLifeTimeRemainingText());
    }

    [Fact]
    public void The_remaining_time_never_shows_negative_fields()
    {
        using var s = new UserManagerScene();
        s.profile.lives = 1;
        var um = s.Load();
        // the period has ended but this frame's regeneration has not run yet
        s.Advance(1800.5);
        Assert.Equal("00:00:00", um.GetLifeTimeRemainingText());
        s.host.RunFrames(1);
        // The frame credits the life and starts a full new period; with 2 of 3 lives the text is
        // still shown.
        Assert.Equal("00:30:00", um.GetLifeTimeRemainingText());
    }

    [Fact]
    public void The_remaining_time_grows_when_the_clock_goes_back_during_play()
    {
        using var s = new UserManagerScene();
        s.profile.lives = 1;
        var um = s.Load();
        s.Advance(-7200);
        s.host.RunFrames(1);
        // The 7200 s set back add to the full 1800 s, giving 9000 s or two and a half hours.
        // Unlike a scene start, a frame takes no life for this.
        Assert.Equal("02:30:00", um.GetLifeTimeRemainingText());
        Assert.Equal(1, um.GetNbLife());
    }

    [Fact]
    public void The_remaining_time_is_empty_at_full_lives()
    {
        using var s = new UserManagerScene();
        var um = s.Load();
        s.Advance(100);
        Assert.Equal("", um.GetLifeTimeRemainingText());
        um.AddLife(-1);
        // The period ran on while the text was hidden: 1800 - 100 = 1700 s, or 28 min 20 s.
        Assert.Equal("00:28:20", um.GetLifeTimeRemainingText());
    }

    [Fact]
    public void Save_stores_the_current_profile()
    {
        using var s = new UserManagerScene();
        var um = s.Load();
        // Moves the clock away from the load time, so last_save can match only if this Save set
        // it.
        s.Advance(42);
        um.Save();
        Assert.Same(s.profile, SaveSystem.Load("player"));
        Assert.Equal(s.Now, s.profile.last_save);
        Assert.Equal(UserData.VERSION, s.profile.version);
    }
}
