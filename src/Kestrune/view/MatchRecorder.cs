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
    /// <summary>Once recorded: the bests the match beat and the badges it earned.</summary>
    public MatchOutcome? outcome;

    private static MatchRecorder? _instance;

    /// <summary>The scene's recorder, if any.</summary>
    public static MatchRecorder? Get() => _instance is { destroyed: false } r ? r : null;

    protected internal override void Awake() => _instance = this;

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
        var record = new MatchRecord(Services.Clock.Now, Math.Max(1, game.GetRank()), me.score, match_time,
            me.lines, me.best_chain, data.players.Length, game.feedback?.bombs_fired ?? 0, GameServer.Current?.setup?.day);
        // the bests before the history, which they are compared with and made again from
        outcome = Progress.Record(record);
        MatchHistory.Add(record);
    }
}
