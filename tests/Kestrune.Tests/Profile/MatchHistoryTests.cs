/*
 * Checks the match history against real files in the data folder of a HeadlessHost: what is
 * written reads back, damaged content is set aside or skipped, and a write that fails leaves the
 * old file alone. Most tests go through MatchHistory.Add and Load and then look at the folder and
 * at the host's log, because a problem is reported there and not thrown to the caller. The last
 * tests need no file: they work out HistoryStats and the chart's bar heights from known numbers.
 */
using System.Text;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Tests.Profile;

/// <summary>The player's record of finished matches, in its own file beside the save.</summary>
public sealed class MatchHistoryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the path helpers below are written with
    /// their full name.
    /// </summary>
    private string Path => MatchHistory.FilePath;

    public void Dispose()
    {
        MatchHistory.writeFile = DefaultWriter;
        _host.Dispose();
    }

    private static readonly Action<string, byte[]> DefaultWriter = MatchHistory.writeFile;

    /// <summary>
    /// The minute sets entries apart in time; seconds and lines are the same for each match made
    /// here.
    /// </summary>
    private static MatchRecord Match(int rank, int score = 1000, int chain = 1, int players = 100, int minute = 0) =>
        new(new DateTime(2026, 3, 14, 10, minute, 0, DateTimeKind.Local), rank, score, 95.5f, 12, chain, players);

    [Fact]
    public void Appended_matches_come_back_in_order_with_every_figure_and_the_save_is_untouched()
    {
        // The number of players is not given here, yet 100 is expected back below.
        MatchHistory.Add(new MatchRecord(new DateTime(2026, 3, 14, 10, 30, 5, DateTimeKind.Local), 37, 12300, 184.25f, 41, 4));
        MatchHistory.Add(Match(1, minute: 40));

        var list = MatchHistory.Load();

        Assert.Equal(2, list.Count);
        var first = list[0];
        Assert.Equal(new DateTime(2026, 3, 14, 10, 30, 5), first.date);
        Assert.Equal((37, 12300, 41, 4, 100), (first.rank, first.score, first.lines, first.best_chain, first.players));
        // Both sides are rounded to one decimal, halves to even, so 184.25 kept in full and 184.2
        // both pass.
        Assert.Equal(184.2f, first.seconds, 1);
        Assert.Equal(1, list[1].rank);
        Assert.Equal(["history.json"], DataFiles());
        Assert.Empty(_host.log.lines);
    }

    /// <summary>
    /// The cases are plain text, JSON cut off in the middle, a root that is no object, an object
    /// without matches, and an empty file. In each the file as a whole is unusable, unlike the
    /// single bad entries of the next test.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"matches\":[{\"date\":\"2026-03-14T10:00:00+00:00\",\"rank\":3")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1}")]
    [InlineData("")]
    public void A_broken_file_is_set_aside_with_one_log_line_and_the_record_starts_again(string content)
    {
        File.WriteAllText(Path, content);

        Assert.Empty(MatchHistory.Load());
        Assert.Single(_host.log.lines, l => l.StartsWith("History"));

        // the broken file is kept, byte for byte, under a name that is never written again
        var aside = Assert.Single(Directory.GetFiles(_host.DataFolder, "history.json.unreadable-*"));
        // Checked again after the next match is added, to show that the new record does not touch
        // the copy.
        Assert.Equal(content, File.ReadAllText(aside));
        MatchHistory.Add(Match(5));
        Assert.Equal(5, Assert.Single(MatchHistory.Load()).rank);
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Entries_that_make_no_sense_are_skipped_and_the_good_ones_kept()
    {
        // Five entries must go: rank 0, a date that is no date, no date at all, rank 101 of 100,
        // and a bare string. The first and the last stay.
        File.WriteAllText(Path, """
            {"version":1,"matches":[
              {"date":"2026-03-14T10:00:00+01:00","rank":4,"score":900,"seconds":60,"lines":3,"best_chain":2,"players":100},
              {"date":"2026-03-14T10:05:00+01:00","rank":0,"score":900},
              {"date":"yesterday","rank":2},
              {"rank":2},
              {"date":"2026-03-14T10:10:00+01:00","rank":101,"players":100},
              "a string",
              {"date":"2026-03-14T10:20:00+01:00","rank":1,"score":-5,"seconds":"long"}
            ]}
            """);

        var list = MatchHistory.Load();

        Assert.Equal([4, 1], list.Select(m => m.rank));
        // A bad figure does not cost the entry: score -5 and seconds "long" are both read as 0.
        Assert.Equal((0, 0f), (list[1].score, list[1].seconds));
        Assert.Contains(_host.log.lines, l => l.Contains("5 unreadable match entries"));
        // Skipping entries is no reason to set the whole file aside.
        Assert.Empty(Directory.GetFiles(_host.DataFolder, "*.unreadable-*"));
    }

    [Fact]
    public void A_history_that_cannot_be_opened_or_replaced_loses_nothing()
    {
        // a folder where the file should be: neither readable nor replaceable
        Directory.CreateDirectory(Path);
        // Keeps the folder from being empty, so a plain delete of it fails too, and shows
        // afterwards that nothing inside was lost.
        File.WriteAllText(System.IO.Path.Combine(Path, "keep"), "x");

        MatchHistory.Add(Match(2));

        Assert.Equal("x", File.ReadAllText(System.IO.Path.Combine(Path, "keep")));
        Assert.Single(_host.log.lines, l => l.StartsWith("History not"));
        Assert.Empty(MatchHistory.Load());
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file_and_is_logged()
    {
        // There has to be an earlier file, or there would be nothing to keep.
        MatchHistory.Add(Match(9));
        var before = File.ReadAllBytes(Path);
        MatchHistory.writeFile = (_, _) => throw new IOException("disk full");

        MatchHistory.Add(Match(3));

        Assert.Equal(before, File.ReadAllBytes(Path));
        Assert.Contains("History not saved: disk full", _host.log.lines);
    }

    [Fact]
    public void The_written_file_is_readable_json_with_a_local_date_and_no_temp_file_is_left()
    {
        MatchHistory.Add(Match(7, score: 4200));

        var text = File.ReadAllText(Path, Encoding.UTF8);
        // The space after the colon shows that the file is indented for reading.
        Assert.Contains("\"rank\": 7", text);
        // The expected text stops before the UTC offset, which depends on the machine's time zone.
        Assert.Contains("\"date\": \"2026-03-14T10:00:00", text);
        Assert.Equal(["history.json"], DataFiles());
    }

    /// <summary>The data folder's files but the lock that other copies of the game share.</summary>
    private string[] DataFiles() =>
        Directory.GetFiles(_host.DataFolder).Select(f => System.IO.Path.GetFileName(f)).Where(n => n != "history.json.lock").ToArray();

    [Fact]
    public void The_figures_of_a_known_history()
    {
        var matches = new List<MatchRecord>();
        // Twenty-two ranks with three wins among them. The scores rise by 100 from 1000, so the
        // last is 1000 + 21 * 100 = 3100, and the chains run from 0 to 4.
        int[] ranks = [50, 1, 12, 100, 1, 3, 27, 80, 2, 9, 44, 61, 7, 1, 18, 33, 5, 90, 4, 11, 23, 6];
        for (int i = 0; i < ranks.Length; i++) matches.Add(Match(ranks[i], score: 1000 + i * 100, chain: i % 5, minute: i));

        var s = HistoryStats.From(matches);

        Assert.Equal((22, 3, 1, 4), (s.played, s.wins, s.best_rank, s.best_chain));
        Assert.Equal(ranks.Average(), s.average_rank, 3);
        Assert.Equal(3100, s.best_score);
        // the last twenty, oldest first
        Assert.Equal(ranks.Skip(2), s.recent.Select(m => m.rank));

        // With no matches the best rank is 0, which no real match can have.
        var none = HistoryStats.From([]);
        Assert.Equal((0, 0, 0, 0, 0), (none.played, none.wins, none.best_rank, none.best_score, none.best_chain));
        Assert.Empty(none.recent);
    }

    /// <summary>
    /// The shares fall in a straight line from 1 for a win to 0.05 for last place: rank 50 of 99 is
    /// halfway, 1 - 0.95 * 49 / 98 = 0.525. A lone player is first and last at once and gets the
    /// full bar.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 1f)]
    [InlineData(100, 100, 0.05f)]
    [InlineData(50, 99, 0.525f)]
    [InlineData(1, 1, 1f)]
    [InlineData(2, 2, 0.05f)]
    public void A_chart_bar_is_full_for_a_win_and_a_stub_for_last_place(int rank, int players, float share) =>
        Assert.Equal(share, StatsPage.BarShare(rank, players), 3);
}
