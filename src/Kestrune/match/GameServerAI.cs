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
        if (ai_players.Count >= TogetherFrom) MakeRoom(ai_players.Count);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void Update(float dt)
    {
        int n = ai_players.Count;
        // the clocks first, in one pass: only players whose clock has run out look at their board
        var timers = _timers.AsSpan(0, n);
        for (int i = 0; i < timers.Length; i++) timers[i] += dt;
        var server = GameServer.Current;
        if (n >= TogetherFrom && server != null && Services.Random is SeededRandom seeded
            && server.GetGameData() is { } data && data.size_x >= 1 && data.size_y >= 1 && data.size_x * data.size_y <= 64 * ZeroWords
            && CountDue(timers) >= TogetherFrom)
        {
            UpdateTogether(server, seeded);
            return;
        }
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

    private static int CountDue(ReadOnlySpan<float> timers)
    {
        int due = 0;
        foreach (var t in timers)
            if (t > 0f) due++;
        return due;
    }

    /// <summary>Computer players at which the clocks and candidate searches go to worker threads.</summary>
    internal static int TogetherFrom = 16384;

    private const int ZeroWords = 2;
    // per computer player, for the frame at hand: its board when an attempt is due, the cells
    // whose candidates have value 0 (they take two more draws), where its draws start, and
    // whether its move was taken
    private Grid?[] _dueGrid = [];
    private ulong[] _zero = [];
    private ulong[] _drawsFrom = [];
    private bool[] _swapped = [];
    private GameServer.Cycle[] _begun = [];

    /// <summary>
    /// Every computer player's frame, the same as one after the other. How many draws an attempt
    /// takes depends only on its own board, so the boards are read on worker threads first; then,
    /// in list order, each due player's share of the shared source is counted out (where it
    /// starts, how far it goes) and the source moves past them all; the candidates and swaps then
    /// run side by side from those shares, and the accepted moves start their boards in list order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateTogether(GameServer server, SeededRandom source)
    {
        int n = ai_players.Count;
        if (_dueGrid.Length < n) MakeRoom(n);
        const int chunk = 512;
        int chunks = (n + chunk - 1) / chunk;
        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (k) =>
        {
            for (int i = k * chunk, end = Math.Min(n, i + chunk); i < end; i++)
            {
                var grid = _dueGrid[i] = _timers[i] > 0f ? ai_players[i].Due() : null;
                if (grid != null) ZeroCells(grid, _zero.AsSpan(i * ZeroWords, ZeroWords));
            }
        });

        bool any = false;
        ulong state = source.state;
        for (int i = 0; i < n; i++)
        {
            var grid = _dueGrid[i];
            if (grid == null) continue;
            any = true;
            _drawsFrom[i] = state;
            SeededRandom.Step(ref state); // the cooldown
            for (int c = 0; c < GameServerAIPlayer.Candidates; c++)
            {
                int x = Below(SeededRandom.Step(ref state), grid.size_x);
                int y = Below(SeededRandom.Step(ref state), grid.size_y);
                int cell = y * grid.columns + x;
                if ((_zero[i * ZeroWords + (cell >> 6)] & (1UL << (cell & 63))) == 0) continue;
                // a candidate of value 0 draws its direction
                SeededRandom.Step(ref state);
                SeededRandom.Step(ref state);
            }
        }
        if (!any) return;
        source.state = state;
        var rt = Runtime.Current;
        double time = rt.time;
        long frame = rt.frameCount;

        Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (k) =>
        {
            for (int i = k * chunk, end = Math.Min(n, i + chunk); i < end; i++)
            {
                var grid = _dueGrid[i];
                _swapped[i] = false;
                if (grid == null) continue;
                var ai = ai_players[i];
                var mine = new SeededDraws(_drawsFrom[i]);
                ai.RestartCooldown(ref mine);
                var best = GameServerAIPlayer.Choose(grid, ref mine);
                _swapped[i] = best.value >= 0 && server.SwapForMove(ai.player_id, best.posA, best.posB);
                if (_swapped[i]) _begun[i] = GameServer.BeginMove(grid, time, frame);
            }
        });
        for (int i = 0; i < n; i++)
        {
            if (_dueGrid[i] == null) continue;
            _dueGrid[i] = null;
            if (_swapped[i]) server.MoveAccepted(_begun[i]);
            _begun[i] = default;
        }
    }

    /// <summary>An integer draw from 0 to <paramref name="size"/> - 1, as the source makes it; boards are nine wide, and dividing by a constant is quicker.</summary>
    private static int Below(ulong raw, int size) => size == 9 ? (int)(raw % 9) : SeededRandom.RangeOf(raw, 0, size);

    /// <summary>Room for every player's part of <see cref="UpdateTogether"/>; made with the players, not in the frame that first needs it.</summary>
    private void MakeRoom(int n)
    {
        _dueGrid = new Grid?[n];
        _zero = new ulong[n * ZeroWords];
        _drawsFrom = new ulong[n];
        _swapped = new bool[n];
        _begun = new GameServer.Cycle[n];
    }

    /// <summary>Marks the cells whose candidate would have value 0: empty, or no diagonal neighbour of the same icon.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ZeroCells(Grid grid, Span<ulong> bits)
    {
        bits.Clear();
        var icons = grid.icons;
        int sx = grid.columns, sy = grid.rows;
        for (int y = 0; y < sy; y++)
        {
            for (int x = 0; x < sx; x++)
            {
                int cell = y * sx + x, icon = icons[cell];
                // an empty cell's icon stands apart from every other cell's
                bool paired = !grid.IsEmptyCell(cell) && (
                    (y > 0 && ((x > 0 && icons[cell - sx - 1] == icon) || (x + 1 < sx && icons[cell - sx + 1] == icon)))
                    || (y + 1 < sy && ((x > 0 && icons[cell + sx - 1] == icon) || (x + 1 < sx && icons[cell + sx + 1] == icon))));
                if (!paired) bits[cell >> 6] |= 1UL << (cell & 63);
            }
        }
    }
}
