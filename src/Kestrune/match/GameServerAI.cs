using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>Driver of the computer players: creates one per computer participant when the scene starts and ticks them every frame.</summary>
public sealed class GameServerAI : Component
{
    /// <summary>The difficulties to choose from, one drawn per computer player.</summary>
    public GameServerAISettings[] setting_options = [];

    private readonly List<GameServerAIPlayer> ai_players = new();

    internal IReadOnlyList<GameServerAIPlayer> players => ai_players;

    protected internal override void Start()
    {
        var data = GameServer.Current?.GetGameData();
        if (data == null)
        {
            Log.Line("Computer players found no match: none created");
            return;
        }
        var options = setting_options;
        if (options == null || options.Length == 0)
        {
            Log.Line("No difficulty settings for the computer players: using the default cooldowns");
            options = [new GameServerAISettings()];
        }
        ai_players.Capacity = Math.Max(ai_players.Capacity, data.players.Length);
        foreach (var p in data.players)
        {
            if (!p.is_ai) continue;
            var settings = options[Rand.Range(0, options.Length)] ?? new GameServerAISettings();
            ai_players.Add(new GameServerAIPlayer(p.player_id, settings));
        }
    }

    protected internal override void Update(float dt)
    {
        for (int i = 0; i < ai_players.Count; i++) ai_players[i].Update(dt);
    }
}
