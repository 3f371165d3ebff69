using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.View;

/// <summary>
/// Writes the player's finished match to the history once the match has ended for them. A match
/// left through the pause menu never ends, so it is not recorded.
/// </summary>
public sealed class MatchRecorder : Component
{
    /// <summary>Seconds since the client link connected, while the match runs for the player.</summary>
    public float match_time;
    public bool recorded;

    protected internal override void Update(float dt)
    {
        if (recorded) return;
        var game = TheGame.Get();
        var client = GameClient.Get();
        var data = client?.GetGameData();
        if (game == null || data == null) return;
        if (game.GetState() != GameState.Ended)
        {
            match_time += dt;
            return;
        }
        recorded = true;
        var me = data.GetPlayer(client!.GetPlayerID());
        if (me == null) return;
        MatchHistory.Add(new MatchRecord(Services.Clock.Now, Math.Max(1, game.GetRank()), me.score, match_time,
            me.lines, me.best_chain, data.players.Length));
    }
}
