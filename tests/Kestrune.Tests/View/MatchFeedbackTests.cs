using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>The match's extra feedback as a player meets it: hints, danger, pops, chains.</summary>
public sealed class MatchFeedbackTests : GameSceneTest
{
    public MatchFeedbackTests() : base(seed: 23) { }

    private GameClient Client => GameClient.Get();
    private GameData Data => Client.GetGameData()!;
    private Grid MyGrid => Client.GetCurrentGrid()!;
    private Player Me => Data.GetPlayer(0)!;
    private TheGame Game => TheGame.Get();

    private void StartMatch()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => Client.IsConnected(), 120, "the link connects");
    }

    [Fact]
    public void Danger_comes_with_the_three_lowest_places_and_goes_with_them()
    {
        StartMatch();
        _host.Frame();
        // the ranking means nothing before anyone scores
        Assert.False(Game.player_in_danger);

        foreach (var p in Data.players) p.score = 1000 + 10 * p.player_id;
        Me.score = 0;
        _host.Frame();
        Assert.True(Game.player_in_danger);
        var next = Data.players.Single(p => !p.eliminated && p.rank == Me.rank - 1);
        Assert.Equal(next.score - Me.score + 1, Game.points_to_pass);

        Me.score = 1025; // above the two lowest, still third from the bottom
        _host.Frame();
        Assert.Equal(Data.players.Count(p => !p.eliminated) - 2, Me.rank);
        Assert.True(Game.player_in_danger);

        Me.score = 4000;
        _host.Frame();
        Assert.False(Game.player_in_danger);
        Assert.Equal(0, Game.points_to_pass);
    }
}
