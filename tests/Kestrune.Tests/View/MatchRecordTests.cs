using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>Which matches reach the player's history, and with what.</summary>
public sealed class MatchRecordTests : GameSceneTest
{
    public MatchRecordTests() : base(seed: 12) { }

    private Player Me => GameClient.Get().GetGameData()!.GetPlayer(0)!;

    private void StartMatch()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120, "the link connects");
    }

    [Fact]
    public void A_finished_match_is_recorded_once_with_the_players_figures()
    {
        StartMatch();
        foreach (var p in GameClient.Get().GetGameData()!.players)
            if (p.player_id != 0) p.score = 6000 + p.player_id;
        Me.lines = 17;
        Me.best_chain = 3;
        _host.RunUntil(() => TheGame.Get().GetState() == GameState.Ended, 60 * 20, "the player goes out");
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
}
