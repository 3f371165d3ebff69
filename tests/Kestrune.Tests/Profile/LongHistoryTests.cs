using System.Text;
using System.Text.Json;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Tests.Profile;

/// <summary>
/// A record past the size a match end rereads: one line appended, the figures kept beside it, the
/// lines folded in away from play; and what another version or another game left in the files.
/// </summary>
public sealed class LongHistoryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly long _small = MatchHistory.SmallBytes;

    public LongHistoryTests() => MatchHistory.compactInBackground = false;

    public void Dispose()
    {
        MatchHistory.SmallBytes = _small;
        MatchHistory.compactInBackground = true;
        _host.Dispose();
    }

    private string At(string name) => Path.Combine(_host.DataFolder, name);

    private static MatchRecord Match(int i) =>
        new(new DateTime(2026, 3, 14, 10, 0, 0, DateTimeKind.Local).AddMinutes(i), 1 + i % 100, 1000 + i, 60, i % 40, i % 7);

    /// <summary>What a newer version may have written: a field of its own at the top, fields in entries, entries this one skips, a figure out of range.</summary>
    private const string Newer = """
        {"version":3,"generation":0,"season":{"name":"spring","week":2},"matches":[
          {"date":"2026-03-14T10:00:00+01:00","rank":4,"score":900,"seconds":60,"lines":3,"best_chain":2,"players":100,"mode":"duel","replay":"r1.bin"},
          {"date":"2026-03-14T10:05:00+01:00","rank":0,"score":900,"future":[1,2,3]},
          "a note of the future",
          {"date":"2026-03-14T10:10:00+01:00","rank":2,"score":99999999999,"seconds":1e300,"players":100}
        ]}
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_game_does_not_understand_is_written_back_as_it_was(bool longRecord)
    {
        if (longRecord) MatchHistory.SmallBytes = 0;
        File.WriteAllText(At("history.json"), Newer);

        MatchHistory.Add(Match(1));
        if (longRecord) MatchHistory.Maintain(_host.DataFolder, fold: true);

        using var doc = JsonDocument.Parse(File.ReadAllBytes(At("history.json")));
        var root = doc.RootElement;
        Assert.Equal("""{"name":"spring","week":2}""", root.GetProperty("season").GetRawText());
        Assert.Equal(3, root.GetProperty("version").GetInt32());
        using var before = JsonDocument.Parse(Newer);
        var old = before.RootElement.GetProperty("matches").EnumerateArray().Select(e => e.GetRawText()).ToArray();
        var now = root.GetProperty("matches").EnumerateArray().Select(e => e.GetRawText()).ToArray();
        Assert.Equal(old, now[..4]);
        Assert.Equal(5, now.Length);
        Assert.False(File.Exists(At(MatchHistory.RecentName)));

        // the figure out of range is read as the nearest in range and said so, not made 0
        var list = MatchHistory.Load();
        Assert.Equal([4, 2, 2], list.Select(m => m.rank));
        Assert.Equal(int.MaxValue, list[1].score);
        Assert.Contains(_host.log.lines, l => l.Contains("out of range"));
        Assert.Empty(Directory.GetFiles(_host.DataFolder, "*.unreadable-*"));
    }

    [Fact]
    public void A_long_record_appends_one_line_and_keeps_its_figures_beside_it()
    {
        MatchHistory.SmallBytes = 4 << 10;
        var all = new List<MatchRecord>();
        for (int i = 0; i < 120; i++)
        {
            all.Add(Match(i));
            MatchHistory.Add(all[^1]);
            if (i == 60) Assert.Equal(HistoryStats.From(all), MatchHistory.GetStats(), new StatsComparer());
        }
        long baseBytes = new FileInfo(At("history.json")).Length;
        Assert.True(File.Exists(At(MatchHistory.RecentName)));
        Assert.Equal(all, MatchHistory.Load());
        Assert.Equal(HistoryStats.From(all), MatchHistory.GetStats(), new StatsComparer());

        // the next match end rewrote nothing: history.json is as it was, the summary keeps up
        MatchHistory.Add(Match(120));
        all.Add(Match(120));
        Assert.Equal(baseBytes, new FileInfo(At("history.json")).Length);
        Assert.Contains("\"played\":121", File.ReadAllText(At(MatchHistory.SummaryName)));

        // folded in, the file reads whole to the reader of today, with nothing twice
        MatchHistory.Maintain(_host.DataFolder, fold: true);
        Assert.False(File.Exists(At(MatchHistory.RecentName)));
        Assert.Equal(all, MatchHistory.Parse(File.ReadAllBytes(At("history.json")), out int skipped));
        Assert.Equal(0, skipped);
        Assert.Equal(HistoryStats.From(all), MatchHistory.GetStats(), new StatsComparer());
        Assert.DoesNotContain(_host.log.lines, l => l.StartsWith("History"));
    }

    public enum Left { CutLine, SpentAfterFold, OlderVersionRewrote, NoSummary, BrokenSummary, GarbageLine }

    [Theory]
    [InlineData(Left.CutLine)]
    [InlineData(Left.SpentAfterFold)]
    [InlineData(Left.OlderVersionRewrote)]
    [InlineData(Left.NoSummary)]
    [InlineData(Left.BrokenSummary)]
    [InlineData(Left.GarbageLine)]
    public void What_a_kill_or_another_version_left_loses_and_doubles_nothing(Left left)
    {
        MatchHistory.SmallBytes = 0;
        var kept = new List<MatchRecord>();
        for (int i = 0; i < 5; i++) { kept.Add(Match(i)); MatchHistory.Add(kept[^1]); }
        string recent = At(MatchHistory.RecentName), summary = At(MatchHistory.SummaryName), history = At("history.json");
        switch (left)
        {
            case Left.CutLine:
                // a kill in the middle of an append: that match was never confirmed
                File.AppendAllText(recent, "{\"date\":\"2026-03-14T11:00:00+01:00\",\"ra");
                break;
            case Left.SpentAfterFold:
            {
                // a kill after history.json took the lines and before the recent file went
                var copy = File.ReadAllBytes(recent);
                MatchHistory.Maintain(_host.DataFolder, fold: true);
                File.WriteAllBytes(recent, copy);
                break;
            }
            case Left.OlderVersionRewrote:
            {
                // an older build read history.json alone and wrote it again with a match of its own
                MatchHistory.Maintain(_host.DataFolder, fold: true);
                MatchHistory.Add(Match(7));
                kept.Add(Match(7));
                var older = MatchHistory.Parse(File.ReadAllBytes(history), out _);
                older.Add(Match(50));
                File.WriteAllBytes(history, MatchHistory.Serialize(older));
                kept.Add(Match(50));
                break;
            }
            case Left.NoSummary: File.Delete(summary); break;
            case Left.BrokenSummary: File.WriteAllText(summary, "{\"summary\":1,\"played\":"); break;
            case Left.GarbageLine: File.AppendAllText(recent, "not json\n"); break;
        }

        MatchHistory.Add(Match(9));
        kept.Add(Match(9));

        var expected = kept.OrderBy(m => m.date).ToList();
        Assert.Equal(expected, MatchHistory.Load().OrderBy(m => m.date));
        Assert.Equal(HistoryStats.From(MatchHistory.Load()), MatchHistory.GetStats(), new StatsComparer());
        MatchHistory.Maintain(_host.DataFolder, fold: true);
        Assert.Equal(expected, MatchHistory.Parse(File.ReadAllBytes(history), out _).OrderBy(m => m.date));
        if (left == Left.GarbageLine)
            Assert.Contains("not json", File.ReadAllText(Assert.Single(Directory.GetFiles(_host.DataFolder, MatchHistory.RecentName + ".unreadable-*"))));
    }

    [Fact]
    public void Games_writing_one_folder_at_once_keep_every_match()
    {
        // each writer as a game of its own would: its own handle on the lock, its own temp names
        MatchHistory.SmallBytes = 16 << 10;
        const int Writers = 6, Each = 60;
        var threads = Enumerable.Range(0, Writers).Select(w => new Thread(() =>
        {
            for (int i = 0; i < Each; i++) MatchHistory.WriteNow(_host.DataFolder, Match(w * 1000 + i));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var list = MatchHistory.Load();
        Assert.Equal(Writers * Each, list.Count);
        Assert.Equal(Writers * Each, list.Select(m => m.date).Distinct().Count());
        Assert.Empty(Directory.GetFiles(_host.DataFolder, "*.tmp"));
    }

    [Fact]
    public void A_match_the_record_could_not_take_is_written_at_the_next_save_point()
    {
        var writer = MatchHistory.writeFile;
        try
        {
            MatchHistory.writeFile = (_, _) => throw new IOException("disk full");
            MatchHistory.Add(Match(1));
            Assert.Empty(MatchHistory.Load());
            MatchHistory.writeFile = writer;

            MatchHistory.RetryPending();
            MatchHistory.RetryPending();
            Assert.Equal([Match(1)], MatchHistory.Load());
        }
        finally { MatchHistory.writeFile = writer; }

        // another game holding the record: the match waits for it, away from play
        using (var other = SafeFile.Lock(At("history.json"), TimeSpan.Zero))
        {
            Assert.NotNull(other);
            MatchHistory.Add(Match(2));
            Assert.Single(MatchHistory.Parse(File.ReadAllBytes(At("history.json")), out _));
        }
        for (int i = 0; i < 500 && MatchHistory.Load().Count < 2; i++) Thread.Sleep(10);
        Assert.Equal([Match(1), Match(2)], MatchHistory.Load());
    }

    private sealed class StatsComparer : IEqualityComparer<HistoryStats>
    {
        public bool Equals(HistoryStats? a, HistoryStats? b) =>
            a != null && b != null && (a.played, a.wins, a.best_rank, a.best_score, a.best_chain) == (b.played, b.wins, b.best_rank, b.best_score, b.best_chain)
            && Math.Abs(a.average_rank - b.average_rank) < 1e-3 && a.recent.SequenceEqual(b.recent);

        public int GetHashCode(HistoryStats s) => s.played;
    }
}
