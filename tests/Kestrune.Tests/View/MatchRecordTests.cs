using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>Which matches reach the player's history, and with what; the end panel tells the same figures, and why the player went out.</summary>
public sealed class MatchRecordTests : GameSceneTest
{
    public MatchRecordTests() : base(seed: 12) { }

    /// <summary>
    /// Looked up again at each use, so it follows the client's current game data instead of holding
    /// on to a player of an earlier match.
    /// </summary>
    private Player Me => GameClient.Get().GetGameData()!.GetPlayer(0)!;

    /// <param name="seed">Another seed for the match than the test's.</param>
    private void StartMatch(ulong? seed = null)
    {
        if (seed is { } other) Services.Random = new SeededRandom(other);
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120, "the link connects");
    }

    [Fact]
    public void A_finished_match_is_recorded_once_with_the_players_figures()
    {
        StartMatch();
        // The others start at 6001 or more, so the player is the lowest when the first elimination
        // comes and finishes 100th of 100.
        foreach (var p in GameClient.Get().GetGameData()!.players)
            if (p.player_id != 0) p.score = 6000 + p.player_id;
        Me.lines = 17;
        Me.best_chain = 3;
        _host.RunUntil(() => TheGame.Get().GetState() == GameState.Ended, 60 * 20, "the player goes out");
        // Keeps the ended match running for a while, so that a second record written by a later
        // frame would break the Single check.
        _host.RunSeconds(2);

        var m = Assert.Single(MatchHistory.Load());
        Assert.Equal((100, 17, 3, 100), (m.rank, m.lines, m.best_chain, m.players));
        Assert.Equal(Me.score, m.score);
        // the first elimination check comes ten seconds into the match
        Assert.InRange(m.seconds, 9f, 12f);
        Assert.Equal(_host.clock.Now, m.date);

        // the next match adds its own entry
        EndGamePanel.Get().OnClickRestart();
        _host.Frame();
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120);
        TheGame.Get().EndGame();
        _host.RunFrames(2);
        Assert.Equal(2, MatchHistory.Load().Count);
    }

    [Fact]
    public void The_end_panel_shows_new_bests_beside_the_figures_beaten_and_the_badges_earned()
    {
        // an earlier match with a high score and nothing else
        MatchHistory.Add(new MatchRecord(_host.clock.Now.AddDays(-1), 100, 90000, 1, 0, 0));
        StartMatch();
        foreach (var p in GameClient.Get().GetGameData()!.players)
            if (p.player_id != 0) p.score = 6000 + p.player_id;
        Me.best_chain = 4;
        _host.RunUntil(() => TheGame.Get().GetState() == GameState.Ended, 60 * 20, "the player goes out");
        _host.RunSeconds(2);

        var bests = _host.runtime.objects.Select(o => o.GetComponent<EndBests>()).First(b => b != null)!;
        Assert.Equal([BestFigure.Survival, BestFigure.Chain], bests.shown!.new_bests);
        Assert.Equal([false, false, true, true, false], bests.tags.Select(t => t!.shown));
        Assert.Equal(["chain4"], bests.shown.new_badges.Select(b => b.id));
        Assert.True(bests.toast!.showing);
        Assert.Equal("Chain of Four", bests.toast.name!.text);
        // today's match it was not
        Assert.Null(Assert.Single(MatchHistory.Load(), m => m.seconds > 5).daily);
    }

    [Fact]
    public void Todays_match_goes_into_the_history_with_its_date()
    {
        _host.LoadScene(GameScenes.Daily);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120, "the link connects");
        TheGame.Get().EndGame();
        _host.RunFrames(2);
        Assert.Equal(Kestrune.Match.MatchSetup.DayOf(_host.clock.Now), Assert.Single(MatchHistory.Load()).daily);
    }

    [Fact]
    public void A_match_left_from_the_pause_menu_is_not_recorded()
    {
        StartMatch();
        _host.RunSeconds(3);
        MenuPanel.Get().OnClickQuitAsk();
        MenuPanel.Get().OnClickQuit();
        _host.RunFrames(2);
        Assert.Empty(MatchHistory.Load());
    }

    [Fact]
    public void Play_again_without_lives_opens_the_start_screen_on_the_video_offer()
    {
        StartMatch();
        // Lives must be gone before the restart click, because that click is what leads to the
        // offer instead of a new match.
        UserData.Get().lives = 0;
        TheGame.Get().EndGame();
        _host.Frame();
        EndGamePanel.Get().OnClickRestart();
        _host.RunSeconds(0.6f);

        Assert.Equal(GameScenes.Start, _host.runtime.activeScene);
        var menu = Menu;
        Assert.True(menu.ads_panel!.IsVisible());
        Assert.StartsWith("Out of lives: next in ", menu.ads_reason!.text);
        Assert.Equal(0, UserData.Get().lives);

        // only that once: the next visit opens on the main panel
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
        menu = Menu;
        Assert.False(menu.ads_panel!.IsVisible());
    }

    private GameData Data => GameClient.Get().GetGameData()!;

    /// <summary>Plays the player's board with the hint's best swap now and then, or not at all, until the match ends for the player.</summary>
    private void PlayToTheEnd(bool play)
    {
        var game = TheGame.Get();
        for (int frame = 0; game.GetState() != GameState.Ended; frame++)
        {
            Assert.True(frame < 60 * 900, "the match never ended");
            var grid = GameClient.Get().GetCurrentGrid()!;
            if (play && frame % 20 == 0 && game.GetState() == GameState.Waiting && !grid.updating && SwapSearch.TryFindBest(grid, out var h))
                game.TrySwap(GridSpace.Get(h.a.x, h.a.y)!, GridSpace.Get(h.b.x, h.b.y)!);
            _host.Frame();
        }
        _host.RunFrames(2);
    }

    [Theory]
    [InlineData(3UL, false)]
    [InlineData(3UL, true)]
    [InlineData(8UL, false)]
    [InlineData(8UL, true)]
    [InlineData(13UL, true)]
    public void The_panels_lines_chain_and_score_are_the_matchs_own_and_it_says_why_the_player_went_out(ulong seed, bool play)
    {
        StartMatch(seed);
        PlayToTheEnd(play);

        var m = Assert.Single(MatchHistory.Load());
        var end = EndGamePanel.Get();
        var f = end.figures!;
        Assert.Equal(m.lines.ToString(), f.lines_made!.text);
        Assert.Equal(m.score.ToString(), end.score!.text);
        Assert.Equal(m.rank.ToString(), end.rank!.text);
        Assert.Equal(m.best_chain > 0 ? "x" + m.best_chain : "-", f.best_chain!.text);
        Assert.Equal(m.bombs.ToString(), f.bombs_fired!.text);
        Assert.Equal(EndFigures.Clock(m.seconds), f.time_survived!.text);
        if (!play)
        {
            // a player who never swapped made no line and no chain
            Assert.Equal(("0", "-"), (f.lines_made.text, f.best_chain.text));
        }
        else Assert.True(m.lines > 0 && m.score > 0);

        if (m.rank == 1)
        {
            Assert.False(end.out_reason!.enabled);
            return;
        }
        // the cut starts at 5,000 and rises 500 with each of the players out before this one
        var killer = Data.GetPlayer(Me.killer_id)!.GetName();
        int reached = 5000 + 500 * (100 - m.rank);
        Assert.True(end.out_reason!.enabled);
        Assert.StartsWith($"Lowest score when {killer} reached {reached:#,0}", end.out_reason.text);
    }

    [Theory]
    // the player's score against the lowest of the others when the cut comes
    [InlineData(5800, "\nJust 201 points short")]
    [InlineData(2000, "")]
    public void Where_it_was_close_the_reason_says_by_how_much(int mine, string tail)
    {
        StartMatch(61);
        // the scores stand as set when the server next checks: it may cut from now on
        _host.RunUntil(() => GameClient.Get().GetCutClockWait() <= 0, 60 * 20, "the first cut may come");
        foreach (var p in Data.players)
            if (p.is_ai) p.score = 6000 + p.player_id;
        Me.score = mine;
        _host.Frame();
        Assert.True(Me.eliminated);
        _host.Frame();

        var leader = Data.GetPlayer(Me.killer_id)!.GetName();
        Assert.Equal($"Lowest score when {leader} reached 5,000{tail}", EndGamePanel.Get().out_reason!.text);
        // the line stays as it was at the cut, whatever the match does next
        foreach (var p in Data.players) p.score += 10_000;
        _host.RunSeconds(3);
        Assert.Equal($"Lowest score when {leader} reached 5,000{tail}", OutReason.Get()!.Describe());
    }

    [Theory]
    [InlineData(0, "\nOut on a tie")]
    [InlineData(1, "\nJust 1 point short")]
    [InlineData(OutReason.CloseGap, "\nJust 300 points short")]
    [InlineData(OutReason.CloseGap + 1, "")]
    [InlineData(-1, "")] // nobody else left in
    public void Only_a_close_call_gets_its_margin(int gap, string tail) =>
        Assert.Equal("Lowest score when Ada reached 12,500" + tail, OutReason.Line("Ada", 12500, gap));
}
