/*
 * Checks the Stats page against records and replays that each test puts on disk. The constructor
 * loads no scene: a test first writes its history or replay files, then calls OpenStart, then
 * opens the page by its button or through the menu. The figures, bars and notes are read from the
 * page's fields, and the replay rows are looked up by object name. One test skips the files and
 * hands made-up figures to Fill.
 */
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

namespace Kestrune.Tests.Frontend;

/// <summary>The Stats page of the start screen, from the history file.</summary>
public sealed class StatsScreenTests : GameSceneTest
{
    public StatsScreenTests() : base(seed: 6) { }

    /// <summary>
    /// Called by the tests once their files are in place, so the screen starts out with them.
    /// </summary>
    private void OpenStart()
    {
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
    }

    [Fact]
    public void The_stats_button_shows_the_figures_and_the_last_ranks_newest_on_the_right()
    {
        // Oldest first, one minute apart. The ranks add up to 160, so the average over 5 is 32.0;
        // the one rank of 1 gives one win and the best rank. Scores climb from 2000 to 6000 and
        // the last value from 1 to 5, which gives the best score and chain.
        int[] ranks = [40, 1, 7, 100, 12];
        for (int i = 0; i < ranks.Length; i++)
            MatchHistory.Add(new MatchRecord(_host.clock.Now.AddMinutes(i), ranks[i], 2000 + 1000 * i, 120, 10, i + 1));
        OpenStart();

        _host.Click(ButtonNamed("Stats"));
        _host.RunSeconds(0.6f);

        var page = Menu.stats_page!;
        Assert.True(Menu.stats_panel!.IsVisible());
        Assert.False(Menu.main_panel!.IsVisible());
        Assert.Equal(("5", "1", "1", "32.0", "6,000", "5"),
            (page.played!.text, page.wins!.text, page.best_rank!.text, page.average_rank!.text, page.best_score!.text, page.best_chain!.text));
        Assert.False(page.empty_note!.activeSelf);
        // Unused bars are switched off, and the shown ones fill the right end of the row. So
        // shown[0] is the oldest match, rank 40, and the last bar is the newest, rank 12.
        var shown = page.bars.Where(b => b!.gameObject.activeSelf).ToList();
        Assert.Equal(5, shown.Count);
        Assert.Same(page.bars[^1], shown[^1]);
        float full = page.chart_area!.sizeDelta.Y;
        Assert.Equal(full * StatsPage.BarShare(12, 100), shown[^1]!.gameObject.GetComponent<UIRect>()!.sizeDelta.Y, 2);
        // Rank 1 gets the full height of the chart, so a better rank means a taller bar.
        Assert.Equal(full, shown[1]!.gameObject.GetComponent<UIRect>()!.sizeDelta.Y, 2);
        // The colour goes by rank: 1 has the win colour, 7 the top colour and 100 the plain one.
        Assert.Equal(page.win_color, shown[1]!.color);
        Assert.Equal(page.top_color, shown[2]!.color);
        Assert.Equal(page.bar_color, shown[3]!.color);

        _host.Key(Key.Escape);
        _host.RunSeconds(0.6f);
        Assert.False(Menu.stats_panel.IsVisible());
        Assert.True(Menu.main_panel.IsVisible());
    }

    [Fact]
    public void A_long_record_groups_its_counts_as_it_groups_its_scores()
    {
        OpenStart();
        var page = Menu.stats_page!;
        // Filled directly, since thousands of matches would be needed to reach figures that get a
        // thousands separator.
        page.Fill(new HistoryStats(12_487, 1_250, 1, 50.5f, 12_486, 7, []));
        Assert.Equal(("12,487", "1,250", "12,486"), (page.played!.text, page.wins!.text, page.best_score!.text));
    }

    /// <summary>
    /// No file and a file that can't be parsed must look the same to the player: zero matches,
    /// dashes for the ranks, the note shown and the chart hidden.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ broken")]
    public void Without_a_usable_history_the_page_says_there_is_nothing_yet(string? content)
    {
        if (content != null) File.WriteAllText(MatchHistory.FilePath, content);
        OpenStart();

        Menu.OnClickStats();
        _host.RunSeconds(0.6f);

        var page = Menu.stats_page!;
        Assert.Equal(("0", "-", "-"), (page.played!.text, page.best_rank!.text, page.average_rank!.text));
        Assert.True(page.empty_note!.activeSelf);
        Assert.False(page.chart!.activeSelf);
        _host.Click(ButtonNamed("Back"));
        _host.RunSeconds(0.6f);
        Assert.True(Menu.main_panel!.IsVisible());
    }

    /// <summary>
    /// The two lists are judged apart. No replays leaves both empty, one unfinished replay fills
    /// only the recent list, and a finished one beside it fills the best list too.
    /// </summary>
    [Theory]
    [InlineData(new bool[0])]
    [InlineData(new[] { false })]
    [InlineData(new[] { false, true })]
    public void An_empty_replay_section_says_why_under_its_heading(bool[] finished)
    {
        for (int i = 0; i < finished.Length; i++)
        {
            var f = Kestrune.Tests.Replay.ReplayFileTests.Sample(frames: 60);
            f.finished = finished[i];
            // Moves each start by a minute, so the replays get different times to build their
            // paths from.
            f.started_utc = f.started_utc.AddMinutes(i);
            Assert.True(Kestrune.Replay.ReplayStore.Save(f, Kestrune.Replay.ReplayStore.NewPath(f.started_utc), prune: false));
        }
        OpenStart();
        Menu.OnClickStats();
        _host.RunSeconds(0.5f);
        _host.Click(ButtonNamed("Replays button"));
        _host.Frame();

        // Goes by the whole parent chain, so a row inside a hidden panel doesn't count as shown.
        bool Shown(string name) => _host.runtime.objects.Any(o => !o.isDestroyed && o.name == name && o.activeInHierarchy);
        bool anyBest = finished.Contains(true);
        Assert.Equal(finished.Length > 0, Shown("RECENT 0"));
        Assert.Equal(finished.Length == 0, Shown("RECENT none"));
        // a match left before its end is no best
        Assert.Equal(anyBest, Shown("BEST 0"));
        Assert.Equal(!anyBest, Shown("BEST none"));
    }
}
