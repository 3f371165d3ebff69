/*
 * Checks the Today and Badges tabs against a fixed evening and three daily matches. The
 * constructor sets the clock, adds the records, then loads the start screen and opens Stats, in
 * that order, so the page is built from them. Each test clicks a tab and reads the StatsTabs
 * fields.
 */
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

namespace Kestrune.Tests.Frontend;

/// <summary>The Stats page's Today and Badges tabs, as a player opens them.</summary>
public sealed class StatsTabsTests : GameSceneTest
{
    public StatsTabsTests() : base(seed: 5)
    {
        // The moment is given in UTC and turned into local time for the host's clock, so the tests
        // hold in any time zone.
        _host.clock.Now = new DateTime(2027, 1, 3, 18, 47, 51, DateTimeKind.Utc).ToLocalTime();
        // 2 January is left out on purpose of the streaks: two days in a row, a gap, then today.
        foreach (var (day, rank) in new[] { ("2026-12-31", 30), ("2027-01-01", 9), ("2027-01-03", 14) })
            MatchHistory.Add(new MatchRecord(DateTime.Parse(day + "T20:00:00"), rank, 8000, 320, 40, 4, 100, 1, DateOnly.Parse(day)));
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
        _host.Click(ButtonNamed("Stats"));
        _host.RunSeconds(0.6f);
    }

    private StatsTabs Tabs => _host.runtime.objects.First(o => !o.isDestroyed && o.GetComponent<StatsTabs>() != null).GetComponent<StatsTabs>()!;

    [Fact]
    public void TheTodayTabShowsTodaysResultTheBestDailyRankAndTheStreaks()
    {
        _host.Click(ButtonNamed("Today tab"));
        _host.Frame();
        var t = Tabs;
        Assert.Equal(StatsTabs.Today, t.current);
        Assert.Equal("14th", t.today_result!.text);
        Assert.Equal("9th", t.best_daily!.text);
        // Today stands alone after the gap, so the running streak is 1, while 31 December and 1
        // January make the longest 2.
        Assert.Equal("1 day", t.streak!.text);
        Assert.Equal("2 days", t.longest!.text);
        // From 18:47:51 to midnight UTC is 5 h 12 min 9 s.
        Assert.Equal("Next match in 05:12:09", t.next_in!.text);
        // the record's figures are out of the way, and back with its tab
        var chart = Menu.stats_page!.chart!;
        Assert.False(chart.activeInHierarchy);
        _host.Click(ButtonNamed("Record tab"));
        Assert.True(chart.activeInHierarchy);
    }

    [Fact]
    public void TheBadgesTabShowsEarnedOnesWithTheDateAndTheRestWithProgress()
    {
        _host.Click(ButtonNamed("Badges tab"));
        var t = Tabs;
        Assert.Equal(StatsTabs.Badges, t.current);
        // Rows have no id of their own. They stand in the order of Badges.All, so the index pairs
        // each badge with its row.
        var rows = Badges.All.Select((b, i) => (b.id, row: t.rows[i])).ToDictionary(r => r.id, r => r.row);
        // Rank 9 on 1 January earned this one, and the later rank 14 doesn't move the date.
        // Unearned badges show how far they are: 3 matches of 10, or the best rank so far.
        Assert.Equal("Earned 1 Jan 2027", rows["top10"].status!.text);
        Assert.Equal("3 / 10", rows["matches10"].status!.text);
        Assert.Equal("best 9th", rows["top3"].status!.text);
        // An earned badge's icon is drawn untinted in white, an unearned one in another colour.
        Assert.Equal(Color.white, rows["survive5"].icon!.color);
        Assert.NotEqual(Color.white, rows["first_win"].icon!.color);
        Assert.Equal("7 of 17 earned", t.badges_count!.text);
    }
}
