/*
 * Checks what the game keeps about a player's progress: bests, badges, running counts and the one
 * daily match. The early tests feed Streaks, CareerTally, Career, Badges and Bests directly with
 * made-up matches. The others go through Progress, which stores its state in a file of its own and
 * can build it again from MatchHistory when that file is missing or unreadable. Recording progress
 * and adding to the history are separate calls, so a test makes one or both depending on which
 * source it wants to exercise.
 */
using System.Text;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Tests.Profile;

/// <summary>Today's match's attempts and streaks, the bests, and the badges' rules, kept beside the history.</summary>
public sealed class ProgressTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The day of January sets when the match was finished, while daily names the day whose shared
    /// match it was. The two are independent, and a match without daily is an ordinary one. There
    /// are 100 players in each, so rank 50 outlasts exactly 50.
    /// </summary>
    private static MatchRecord M(int rank, int score = 1000, float seconds = 60, int lines = 10, int chain = 1, int bombs = 0,
        string? daily = null, int day = 1) =>
        new(new DateTime(2027, 1, day, 12, 0, 0, DateTimeKind.Local), rank, score, seconds, lines, chain, 100, bombs,
            daily != null ? DateOnly.Parse(daily) : null);

    private static DateOnly D(string s) => DateOnly.Parse(s);

    [Theory]
    // days played, today, current streak, longest
    [InlineData("", "2027-01-03", 0, 0)]
    [InlineData("2027-01-03", "2027-01-03", 1, 1)]
    // across a month's end and a year's end, and today still to play: the streak holds
    [InlineData("2027-01-30 2027-01-31 2027-02-01", "2027-02-02", 3, 3)]
    [InlineData("2026-12-30 2026-12-31 2027-01-01 2027-01-02", "2027-01-02", 4, 4)]
    [InlineData("2024-02-28 2024-02-29 2024-03-01", "2024-03-01", 3, 3)]
    // a skipped day ends the run; the longest is kept
    [InlineData("2027-01-01 2027-01-02 2027-01-03 2027-01-05", "2027-01-05", 1, 3)]
    [InlineData("2027-01-01 2027-01-02", "2027-01-04", 0, 2)]
    public void StreaksCountDaysInARowAcrossMonthEnds(string played, string today, int current, int longest)
    {
        // Dropping empty parts turns "" into no days at all; otherwise the empty string would
        // reach the date parser and throw.
        var days = played.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(D).ToList();
        // The run may end today or yesterday. With the last day played on the 2nd, a streak still
        // stands on the 3rd but is 0 on the 4th.
        Assert.Equal(current, Streaks.Current(days, D(today)));
        Assert.Equal(longest, Streaks.Longest(days));
    }

    [Fact]
    public void TheTallyCountsRunsWhateverOrderTheDaysComeIn()
    {
        // The days arrive with a gap, a repeat and then the missing day. February 1 joins January
        // 30 and 31 to February 2, making a run of four. The repeat adds no day, and the last
        // daily stays February 2 although February 1 was added after it.
        var t = new CareerTally();
        foreach (var d in new[] { "2027-01-30", "2027-01-31", "2027-02-02", "2027-02-02", "2027-02-01" })
            t.AddDay(D(d), 5);
        Assert.Equal((4, 4, 4), (t.streak_run, t.longest_streak, t.daily_days.Count));
        Assert.Equal(D("2027-02-02"), t.last_daily);
    }

    [Fact]
    public void AMatchEndReadsNoHistory_TheFileKeepsTheRecordItNeeds()
    {
        // Only Progress is told of these matches, so no history file comes into being. The first
        // three are daily matches on consecutive days.
        for (int i = 0; i < 9; i++) Progress.Record(M(60, lines: 30, daily: i < 3 ? $"2027-01-0{i + 1}" : null, day: i + 1));
        // the history gone (another copy's business): the tenth match still makes ten
        Assert.False(File.Exists(MatchHistory.FilePath));
        var tenth = Progress.Record(M(60, lines: 30, day: 10));
        Assert.Contains("matches10", tenth.new_badges.Select(b => b.id));

        var state = Progress.Load();
        // Sends the state through its file form and back, which would show any count that is not
        // written.
        var again = Progress.Parse(Progress.Serialize(state));
        Assert.Equal(state.tally.ToCareer(), again.tally.ToCareer());
        // Ten matches of 30 lines make 300, rank 60 of 100 leaves 40 behind, and the three daily
        // days in a row give the two threes.
        Assert.Equal(new Career(10, 0, 60, 1000, 60, 1, 0, 40, 300, 3, 3, 60), again.tally.ToCareer());
    }

    /// <summary>
    /// Each case is a description, the matches played and the exact badge ids they earn. Many sit
    /// on a limit or just beside it: 299.9 seconds earns nothing where 300 does, rank 10 is in the
    /// top ten and rank 11 is not. Three bombs must fall in one match, so two and one do not add
    /// up. Lines do add up: fifty matches at the default 10 give the 500 needed.
    /// </summary>
    public static TheoryData<string, MatchRecord[], string[]> BadgeCases() => new()
    {
        { "nothing played", [], [] },
        { "a first match", [M(80)], ["first_match"] },
        { "a win", [M(1)], ["first_match", "first_win", "top10", "top3", "outlast50"] },
        { "tenth, not third", [M(10)], ["first_match", "top10", "outlast50"] },
        { "eleventh", [M(11)], ["first_match", "outlast50"] },
        { "fifty outlasted exactly", [M(50)], ["first_match", "outlast50"] },
        { "4:59 is short of five minutes", [M(90, seconds: 299.9f)], ["first_match"] },
        { "five minutes", [M(90, seconds: 300)], ["first_match", "survive5"] },
        { "a chain of 4", [M(90, chain: 4)], ["first_match", "chain4"] },
        { "a chain of 6", [M(90, chain: 6)], ["first_match", "chain4", "chain6"] },
        { "3 bombs in one match", [M(90, bombs: 3)], ["first_match", "bombs3"] },
        { "3 bombs over two matches", [M(90, bombs: 2), M(90, bombs: 1)], ["first_match"] },
        { "20,000 points", [M(90, score: 20000)], ["first_match", "score"] },
        { "ten matches", Enumerable.Repeat(M(90), 10).ToArray(), ["first_match", "matches10"] },
        { "fifty matches, 500 lines", Enumerable.Repeat(M(90), 50).ToArray(), ["first_match", "matches10", "matches50", "lines500"] },
        { "five wins", Enumerable.Repeat(M(1), 5).ToArray(), ["first_match", "first_win", "top10", "top3", "outlast50", "wins5"] },
        { "today's match, 12th", [M(12, daily: "2027-01-01")], ["first_match", "outlast50", "daily1"] },
        { "today's match in the top 10", [M(9, daily: "2027-01-01")], ["first_match", "top10", "outlast50", "daily1", "daily_top10"] },
        {
            "seven days in a row over a month's end",
            Enumerable.Range(0, 7).Select(i => M(90, daily: new DateOnly(2027, 1, 28).AddDays(i).ToString("yyyy-MM-dd"))).ToArray(),
            ["first_match", "daily1"]
        },
        {
            "six days, a gap, one more",
            Enumerable.Range(0, 8).Where(i => i != 6).Select(i => M(90, daily: new DateOnly(2027, 1, 1).AddDays(i).ToString("yyyy-MM-dd"))).ToArray(),
            ["first_match", "daily1"]
        },
    };

    [Theory]
    [MemberData(nameof(BadgeCases))]
    public void EachBadgeFollowsItsRule(string what, MatchRecord[] matches, string[] earned)
    {
        // Built from the matches alone, with no file read or written.
        var career = Career.From(matches);
        var got = Badges.All.Where(b => b.EarnedBy(career)).Select(b => b.id);
        // the seven-day case: the streak badge as well
        var expected = what.StartsWith("seven days") ? earned.Append("streak7") : earned;
        // Both sides are sorted, so the order of the badges does not matter, but one too many
        // fails as surely as one missing.
        Assert.Equal(expected.Order(), got.Order());
    }

    [Fact]
    public void ProgressReadsAsTheBadgeCounts()
    {
        // The best figures come from different limits: 192 seconds is 3:12 of the five minutes,
        // and chain 2 is half of the 4 asked for. A badge with no progress to show gives an empty
        // text.
        var c = Career.From([M(14, seconds: 192, chain: 2), M(30), M(40)]);
        Assert.Equal("3 / 10", Badges.Find("matches10")!.ProgressText(c));
        Assert.Equal("00:03:12 / 00:05:00", Badges.Find("survive5")!.ProgressText(c));
        Assert.Equal("best 14th", Badges.Find("top10")!.ProgressText(c));
        Assert.Equal("", Badges.Find("first_win")!.ProgressText(c));
        Assert.Equal(0.5f, Badges.Find("chain4")!.Share(c));
    }

    [Fact]
    public void EveryBadgeHasANameAWayToEarnItAndAnIcon()
    {
        // Adding badges past 20 or removing them below 14 means changing this range too.
        Assert.InRange(Badges.All.Count, 14, 20);
        // The saved state and Badges.Find both look a badge up by its id, so two badges must not
        // share one.
        Assert.Equal(Badges.All.Count, Badges.All.Select(b => b.id).Distinct().Count());
        // the medals are made from their ids; each one's drawing is checked by the art tests
        var sprites = Kestrune.Art.BadgeArt.All().Select(make => make().Name).ToHashSet();
        foreach (var b in Badges.All)
        {
            Assert.False(string.IsNullOrWhiteSpace(b.name));
            Assert.EndsWith(".", b.how);
            Assert.Contains(b.Icon, sprites);
        }
    }

    [Fact]
    public void ANewBestIsAFigureBeatenAndTheFirstMatchBeatsNothing()
    {
        Assert.Empty(Bests.None.BeatenBy(M(50, score: 9000)));
        var bests = Bests.From([M(20, score: 5000, seconds: 100, chain: 3, bombs: 1)]);
        // A lower rank is better, a higher figure is better for the rest, and a tie beats nothing.
        // Here 100 seconds and chain 3 only equal the old bests, and 4000 points fall short.
        Assert.Equal([BestFigure.Rank, BestFigure.Bombs], bests.BeatenBy(M(12, score: 4000, seconds: 100, chain: 3, bombs: 2)));
        Assert.Equal([BestFigure.Score, BestFigure.Survival, BestFigure.Chain], bests.BeatenBy(M(20, score: 5001, seconds: 100.2f, chain: 4)));
    }

    [Fact]
    public void RecordingAMatchTellsWhatItBeatAndEarnedAndKeepsIt()
    {
        var first = Progress.Record(M(40, score: 3000));
        // Record leaves the history alone, so the match is added to it separately.
        MatchHistory.Add(M(40, score: 3000));
        Assert.Empty(first.new_bests);
        Assert.Equal(["first_match", "outlast50"], first.new_badges.Select(b => b.id));

        var second = Progress.Record(M(3, score: 2000, chain: 4, day: 2));
        MatchHistory.Add(M(3, score: 2000, chain: 4, day: 2));
        // Rank 3 beats 40 and chain 4 beats 1. The score is lower and the time is the same, so
        // neither is named.
        Assert.Equal([BestFigure.Rank, BestFigure.Chain], second.new_bests);
        // The second match outlasts more than fifty as well, but that badge is already held and is
        // not reported twice.
        Assert.Equal(["top10", "top3", "chain4"], second.new_badges.Select(b => b.id));

        var state = Progress.Load();
        // The bests are taken figure by figure: the rank and chain of the second match stand
        // beside the score of the first.
        Assert.Equal(new Bests(3, 3000, 60, 4, 0), state.bests);
        Assert.Equal(new DateTime(2027, 1, 2, 12, 0, 0), state.badges["top3"]);
        // the start screen shows them once
        Assert.Equal(5, Progress.TakeUnseen().Count);
        // Taking the unseen badges marks them as seen. The five before were two from the first
        // match and three from the second.
        Assert.Empty(Progress.TakeUnseen());
    }

    [Fact]
    public void AMissingFileIsMadeAgainFromTheHistoryWithTheDaysBadgesWereEarned()
    {
        MatchHistory.Add(M(60, score: 2000, seconds: 80, day: 1));
        MatchHistory.Add(M(8, score: 7000, seconds: 310, chain: 4, bombs: 3, daily: "2027-01-02", day: 2));
        MatchHistory.Add(M(30, score: 4000, seconds: 120, day: 3));
        // Adding to the history does not create the progress file, so the load below has to build
        // it.
        Assert.False(File.Exists(Progress.FilePath));

        var state = Progress.Load();

        Assert.Equal(new Bests(8, 7000, 310, 4, 3), state.bests);
        Assert.Equal(new DateTime(2027, 1, 1, 12, 0, 0), state.badges["first_match"]);
        // A badge gets the date of the match that first met its rule, not the time of rebuilding:
        // the second match lasted 310 seconds, past the 300 needed.
        Assert.Equal(new DateTime(2027, 1, 2, 12, 0, 0), state.badges["survive5"]);
        Assert.False(state.badges.ContainsKey("first_win"));
        // The daily match in the history also counts as that day's attempt, so rebuilding does not
        // hand out another one.
        Assert.Equal(D("2027-01-02"), state.daily_started);
        // and written, so the next start reads it
        Assert.True(File.Exists(Progress.FilePath));
        Assert.Equal(state.bests, Progress.Parse(File.ReadAllBytes(Progress.FilePath)).bests);
    }

    /// <summary>
    /// Text that is no JSON, an object lacking the expected content, and a root of the wrong kind
    /// are treated alike.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"version\":1}")]
    [InlineData("[]")]
    public void AnUnreadableFileIsSetAsideAndMadeAgainFromTheHistory(string content)
    {
        // A win in the history tells a rebuilt state from one that merely started empty.
        MatchHistory.Add(M(1, score: 9000));
        File.WriteAllText(Progress.FilePath, content);

        var state = Progress.Load();

        Assert.Equal(1, state.bests.rank);
        Assert.Contains("first_win", state.badges.Keys);
        var aside = Assert.Single(Directory.GetFiles(_host.DataFolder, "progress.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Single(_host.log.lines, l => l.StartsWith("Progress unreadable"));
    }

    [Fact]
    public void AFileWithoutCountsHasThemCountedAgainFromTheHistoryAndKeepsItsBadges()
    {
        MatchHistory.Add(M(12, daily: "2027-01-02", day: 2));
        MatchHistory.Add(M(30, daily: "2027-01-03", day: 3));
        // The file has bests and badges but no counts. Neither match in the history is a win, so
        // first_win can only survive if the file's badges are kept while the counts are made
        // again.
        File.WriteAllText(Progress.FilePath, "{\"version\":1,\"bests\":{\"rank\":12},\"badges\":{\"first_win\":\"2027-01-01T10:00:00+00:00\"},\"daily_started\":\"2027-01-03\"}");

        var s = Progress.Daily(new DateTime(2027, 1, 3, 20, 0, 0, DateTimeKind.Utc));

        // Today's result is 30, the better rank 12 came the day before, and the two days make a
        // streak of 2.
        Assert.Equal((30, 12, 2), (s.result, s.best_rank, s.current_streak));
        Assert.Contains("first_win", Progress.Load().badges.Keys);
        Assert.Equal(2, Progress.Load().tally.played);
    }

    [Fact]
    public void TwoGamesRecordingAtOnceKeepEachOthersCountsBadgesAndDays()
    {
        // one game wins long chains, the other plays today's matches: each writes on top of the other
        const int each = 25;
        // Holds both threads until the other is ready, so that their writes overlap.
        using var start = new Barrier(2);
        void Play(bool daily)
        {
            start.SignalAndWait();
            for (int i = 0; i < each; i++)
                Progress.Record(daily ? M(50, lines: 1, daily: $"2027-01-{i + 1:00}", day: i + 1) : M(2, score: 9000, lines: 1, chain: 4, bombs: 3, day: 1));
        }
        var games = new[] { new Thread(() => Play(false)), new Thread(() => Play(true)) };
        foreach (var g in games) g.Start();
        foreach (var g in games) g.Join();

        var state = Progress.Load();
        // If one game wrote over what the other had just saved, matches would be missing from
        // these totals.
        Assert.Equal(2 * each, state.tally.played);
        Assert.Equal(2 * each, state.tally.lines);
        // The daily game plays January 1 to 25, one match for each day.
        Assert.Equal(each, state.tally.daily_days.Count);
        Assert.Equal(new Bests(2, 9000, 60, 4, 3), state.bests);
        // Neither game reaches fifty matches alone, so matches50 shows that the counts were
        // joined. The streak comes from the daily game, and the chain and bomb badges from the
        // other.
        foreach (var id in new[] { "top3", "chain4", "bombs3", "matches50", "streak7" }) Assert.Contains(id, state.badges.Keys);
        // the first game's badge keeps the day it was earned, whatever the other wrote after
        Assert.Equal(new DateTime(2027, 1, 1, 12, 0, 0), state.badges["chain4"]);
    }

    [Fact]
    public void BadgesThisBuildDoesNotKnowAreKept()
    {
        // The id is one that Badges does not define. Recording a match writes the file again,
        // which is where an unknown badge could be dropped.
        File.WriteAllText(Progress.FilePath, "{\"version\":1,\"bests\":{\"rank\":5},\"badges\":{\"from_later\":\"2027-01-01T10:00:00+00:00\"}}");
        Progress.Record(M(90));
        Assert.Contains("from_later", Progress.Load().badges.Keys);
    }

    [Fact]
    public void TodaysMatchIsPlayedOnceADayAndASecondAttemptIsRefused()
    {
        // 18:47:51 UTC: the next day's match is 5:12:09 away
        var now = new DateTime(2027, 1, 3, 18, 47, 51, DateTimeKind.Utc);
        // Asking for the status does not use up the attempt.
        Assert.False(Progress.Daily(now).played);
        // The attempt is noted when the match starts, so leaving before the end does not give it
        // back.
        Assert.True(Progress.TryStartDaily(now, out var first));
        Assert.Equal(D("2027-01-03"), first.today);

        Assert.False(Progress.TryStartDaily(now, out var again));
        Assert.Equal("Today's match is played: next in 05:12:09", again.Refusal);
        // a finished match counts as played even with the attempt's note lost
        File.Delete(Progress.FilePath);
        // With the progress file gone, the history is the only trace that the day's match was
        // played.
        MatchHistory.Add(M(7, daily: "2027-01-03", day: 3));
        Assert.False(Progress.TryStartDaily(now.AddHours(1), out _));
        // the next UTC day brings the next match
        Assert.True(Progress.TryStartDaily(new DateTime(2027, 1, 4, 0, 0, 1, DateTimeKind.Utc), out var next));
        Assert.Equal(D("2027-01-04"), next.today);
    }

    [Fact]
    public void TheDailyStatusGivesTodaysResultTheBestRankAndTheStreaks()
    {
        // The finishing date is January 1 for all of these; only the daily day differs. The streak
        // of 4 over the month's end must therefore come from the daily days.
        foreach (var (day, rank) in new[] { ("2027-01-29", 30), ("2027-01-30", 12), ("2027-01-31", 20), ("2027-02-01", 45) })
            MatchHistory.Add(M(rank, daily: day));
        // An ordinary match with a better rank than the daily ones, which must not become the best
        // daily rank.
        MatchHistory.Add(M(2));
        var s = Progress.Daily(new DateTime(2027, 2, 1, 23, 0, 0, DateTimeKind.Utc));
        Assert.Equal(45, s.result);
        Assert.Equal(12, s.best_rank);
        Assert.Equal((4, 4), (s.current_streak, s.longest_streak));
        // The next match comes at midnight UTC, an hour after 23:00.
        Assert.Equal(TimeSpan.FromHours(1), s.next_in);
    }

    [Fact]
    public void TheHistoryKeepsTheDayAndBombsAndOlderEntriesReadWithout()
    {
        MatchHistory.Add(M(7, bombs: 2, daily: "2027-01-03"));
        var json = File.ReadAllText(MatchHistory.FilePath);
        Assert.Contains("\"daily\": \"2027-01-03\"", json);
        var back = Assert.Single(MatchHistory.Load());
        Assert.Equal((2, D("2027-01-03")), (back.bombs, back.daily));

        // an older file without them, and a day that is no date: an ordinary match
        File.WriteAllText(MatchHistory.FilePath, "{\"version\":1,\"matches\":[{\"date\":\"2026-03-14T10:00:00+00:00\",\"rank\":3},"
            + "{\"date\":\"2026-03-14T11:00:00+00:00\",\"rank\":4,\"daily\":\"someday\"}]}");
        var old = MatchHistory.Load();
        // Missing bombs read as 0, and the day "someday" reads as none. Both entries are kept,
        // since only rank and date decide here whether a match counts.
        Assert.Equal([(0, (DateOnly?)null), (0, null)], old.Select(m => (m.bombs, m.daily)));
    }
}
