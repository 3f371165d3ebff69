using System.Runtime.CompilerServices;
using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>Driver of the computer players: creates one per computer participant when the scene starts and ticks them every frame.</summary>
public sealed class GameServerAI : Component
{
    /// <summary>The difficulties to choose from, one drawn per computer player.</summary>
    public GameServerAISettings[] setting_options = [];

    private readonly List<GameServerAIPlayer> ai_players = new();
    // every computer player's move clock, by its place in the list
    private float[] _timers = [];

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
        if (_timers.Length < ai_players.Count + data.players.Length)
        {
            Array.Resize(ref _timers, ai_players.Count + data.players.Length);
            foreach (var ai in ai_players) ai.Rehome(_timers);
        }
        foreach (var p in data.players)
        {
            if (!p.is_ai) continue;
            var settings = options[Rand.Range(0, options.Length)] ?? new GameServerAISettings();
            ai_players.Add(new GameServerAIPlayer(p.player_id, settings, _timers, ai_players.Count));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void Update(float dt)
    {
        int n = ai_players.Count;
        // the clocks first, in one pass: only players whose clock has run out look at their board
        var timers = _timers.AsSpan(0, n);
        for (int i = 0; i < timers.Length; i++) timers[i] += dt;
        var server = GameServer.Current;
        var source = Services.Random as SeededRandom;
        for (int i = 0; i < n; i++)
        {
            if (timers[i] <= 0f) continue;
            var ai = ai_players[i];
            var grid = ai.Due();
            if (grid == null) continue;
            if (source == null || server == null)
            {
                var shared = new SharedDraws();
                ai.RestartCooldown(ref shared);
                ai.DoMove();
                continue;
            }
            // the seeded source's own sequence, stepped here without a call per draw
            var draws = new SeededDraws(source.state);
            ai.RestartCooldown(ref draws);
            var best = GameServerAIPlayer.Choose(grid, ref draws);
            source.state = draws.state;
            if (best.value >= 0) server.DoMove(ai.player_id, best.posA, best.posB);
        }
    }
}
