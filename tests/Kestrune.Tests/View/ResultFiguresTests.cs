using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>What the head-up display and the ranking bar say once the match is decided.</summary>
public sealed class ResultFiguresTests : GameSceneTest
{
    public ResultFiguresTests() : base(seed: 43) { }

    private static GameData Data => GameClient.Get().GetGameData()!;
    private static Player Me => Data.GetPlayer(0)!;
    private RankingBarUI Bar => _host.runtime.objects.First(o => !o.isDestroyed && o.GetComponent<RankingBarUI>() != null).GetComponent<RankingBarUI>()!;

    private void StartMatch()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120, "the link connects");
        _host.RunFrames(5);
    }

    /// <summary>Knocks out every opponent but <paramref name="keep"/>, lowest seats last, as the server ranks the fallen.</summary>
    private static void EliminateAllBut(int keep)
    {
        var players = Data.players;
        for (int i = players.Length - 1; i > 0; i--)
        {
            if (players[i].eliminated || i == keep) continue;
            players[i].eliminated = true;
            players[i].rank = players.Count(p => !p.eliminated) + 1;
        }
    }

    [Fact]
    public void After_a_win_the_rank_reads_as_a_win_the_danger_card_names_nobody_and_the_dot_is_at_first()
    {
        StartMatch();
        foreach (var p in Data.players) p.score = 2000 + 10 * p.player_id;
        Me.score = 900;
        // last of the field while it plays: red, and the card names the one in danger: the player
        _host.RunFrames(3);
        var bar = Bar;
        Assert.Equal(Color.red, TheGame.Get().rank_text!.color);
        Assert.Equal(Color.red, bar.rank_current!.color);
        Assert.Equal(Me.name, bar.name_last!.text);

        EliminateAllBut(keep: 0);
        Me.rank = 1;
        _host.RunUntil(() => TheGame.Get().GetState() == GameState.Ended, 120, "the match ends");
        // the dot keeps its pace: time enough to cross the whole bar
        _host.RunSeconds(Bar.width / RankingBarUI.DotSpeed + 1f);

        Assert.Equal("1", TheGame.Get().rank_text!.text);
        Assert.Equal(Color.white, TheGame.Get().rank_text!.color);
        Assert.Equal(Color.green, bar.rank_current!.color);
        Assert.Equal("-", bar.rank_last!.text);
        Assert.Equal("", bar.name_last!.text);
        Assert.False(bar.score_last!.value_text!.enabled);
        Assert.Equal(bar.width, bar.main_dot!.anchoredPosition.X, 1);
    }

    [Fact]
    public void Once_the_player_is_out_last_the_dot_settles_at_last_and_the_rank_stays_red()
    {
        StartMatch();
        foreach (var p in Data.players)
            if (p.is_ai) p.score = 6000 + p.player_id;
        // first it leads, so the dot has somewhere to come from
        Me.score = 9000;
        _host.RunSeconds(2f);
        Assert.True(Bar.main_dot!.anchoredPosition.X > 0);
        Me.score = 0;
        _host.RunUntil(() => Me.eliminated, 60 * 20, "the player goes out");
        _host.RunSeconds(Bar.width / RankingBarUI.DotSpeed + 1f);
        var bar = Bar;
        Assert.True(bar.current_target_pos < 0, "the target of a player out below the last survivor lies left of the bar");
        Assert.True(bar.main_dot!.anchoredPosition.X <= 0, "the dot has passed LAST on its way to the target");
        Assert.Equal(Color.red, TheGame.Get().rank_text!.color);
        Assert.Equal(Color.red, bar.rank_current!.color);
        Assert.NotEqual("", bar.name_last!.text);
    }
}
