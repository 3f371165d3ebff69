using System.Numerics;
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

    /// <summary>
    /// Computer players from which each one draws from a random sequence of its own, made from
    /// the match's seeded sequence and its seat, instead of all of them taking turns at the shared
    /// source: their attempts then need no order among themselves and run side by side. Well
    /// above the game's 100 (and the tools' 1,000), so those matches play as they always have.
    /// </summary>
    internal static int OwnStreamsFrom
    {
        get => t_ownStreamsFrom > 0 ? t_ownStreamsFrom : 4096;
        // for this thread's matches only: it changes the match, and tests play side by side
        set => t_ownStreamsFrom = value;
    }

    [ThreadStatic] private static int t_ownStreamsFrom;

    /// <summary>Players whose clock has run out in one frame from which their attempts go to worker threads (with sequences of their own).</summary>
    internal static int TogetherFrom = 256;

    // by place in the list, with sequences of their own: where each sequence stands; and, for the
    // frame at hand, whether each player's swap was taken and the cycle it began on the board
    private ulong[] _streams = [];
    private bool[] _swapped = [];
    private GameServer.Cycle[] _begun = [];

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
        // a match with a setup draws the difficulties from its own source, as it drew its boards
        var source = (IRandom?)GameServer.Current?.source ?? Services.Random;
        foreach (var p in data.players)
        {
            if (!p.is_ai) continue;
            var settings = options[source.Range(0, options.Length)] ?? new GameServerAISettings();
            ai_players.Add(new GameServerAIPlayer(p.player_id, settings, _timers, ai_players.Count));
        }
        if (ai_players.Count >= OwnStreamsFrom || GameServer.Current?.setup?.own_streams == true) MakeStreams();
        Boards(GameServer.Current!);
    }

    /// <summary>A sequence for every seat, from where the seeded source stands (so from the seed) and the seat; the source itself is not drawn from. A match with a setup starts them from its own source.</summary>
    private void MakeStreams()
    {
        ulong from = (GameServer.Current?.source ?? Services.Random as SeededRandom) is SeededRandom seeded
            ? seeded.state
            : (ulong)(uint)Rand.Range(int.MinValue, int.MaxValue) << 32 | (uint)Rand.Range(int.MinValue, int.MaxValue);
        int n = ai_players.Count, had = _streams.Length;
        Array.Resize(ref _streams, n);
        _swapped = new bool[n];
        _begun = new GameServer.Cycle[n];
        for (int i = had; i < n; i++) _streams[i] = StreamStart(from, (ulong)ai_players[i].player_id);
    }

    /// <summary>A well-mixed, never-zero starting state for a seat's sequence (splitmix64 of the two).</summary>
    internal static ulong StreamStart(ulong from, ulong seat)
    {
        ulong z = from + (seat + 1) * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (z ^ (z >> 31)) | 1UL;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void Update(float dt)
    {
        int n = ai_players.Count;
        // the clocks first, in one pass: only players whose clock has run out look at their board
        var timers = _timers.AsSpan(0, n);
        int due = Tick(timers, dt);
        if (due == 0) return;
        var server = GameServer.Current;
        if (server != null && _streams.Length == n && n > 0)
        {
            OwnStreams(server, timers, due);
            return;
        }
        var source = Services.Random as SeededRandom;
        var boards = server != null ? Boards(server) : null;
        for (int i = NextDue(timers, 0); i < n; i = NextDue(timers, i + 1))
        {
            var grid = boards != null ? Idle(boards[i]) : ai_players[i].Due();
            if (grid == null) continue;
            var ai = ai_players[i];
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

    /// <summary>
    /// Every due attempt from its player's own sequence. Each touches only its own board and
    /// sequence, so many at once run on worker threads; the moves taken then start their boards'
    /// cycles in list order, as one after the other would have.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OwnStreams(GameServer server, Span<float> timers, int due)
    {
        int n = timers.Length;
        var boards = Boards(server);
        if (due < TogetherFrom)
        {
            for (int i = NextDue(timers, 0); i < n; i = NextDue(timers, i + 1))
            {
                var grid = Idle(boards[i]);
                if (grid == null) continue;
                var ai = ai_players[i];
                var best = Attempt(ai, grid, ref _streams[i]);
                if (best.value >= 0) server.DoMove(ai.player_id, best.posA, best.posB);
            }
            return;
        }
        Together(server, boards, n);
    }

    /// <summary>The attempts of <see cref="OwnStreams"/> on worker threads; a method of its own, so that a frame with few attempts makes no closure.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Together(GameServer server, Grid?[] boards, int n)
    {
        var players = ai_players;
        var streams = _streams;
        var swapped = _swapped;
        var clocks = _timers;
        var begun = _begun;
        var rt = Runtime.Current;
        double time = rt.time;
        long frame = rt.frameCount;
        Workers.For(n, 1024, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            var mine = new ReadOnlySpan<float>(clocks, 0, to);
            for (int i = NextDue(mine, from); i < to; i = NextDue(mine, i + 1))
            {
                var grid = Idle(boards[i]);
                if (grid == null) continue;
                var ai = players[i];
                var best = Attempt(ai, grid, ref streams[i]);
                if (best.value < 0 || !server.SwapForMove(ai.player_id, best.posA, best.posB)) continue;
                begun[i] = GameServer.BeginMove(grid, time, frame);
                swapped[i] = true;
            }
        });
        for (int i = 0; i < n; i++)
        {
            if (!swapped[i]) continue;
            swapped[i] = false;
            server.MoveAccepted(in begun[i]);
            begun[i] = default;
        }
    }

    /// <summary>Adds the frame's time to every clock; the number of clocks that have run out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Tick(Span<float> timers, float dt)
    {
        int i = 0, due = 0;
        if (Vector.IsHardwareAccelerated && timers.Length >= Vector<float>.Count)
        {
            var step = new Vector<float>(dt);
            var count = Vector<int>.Zero;
            for (; i <= timers.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var t = new Vector<float>(timers.Slice(i)) + step;
                t.CopyTo(timers.Slice(i));
                count -= Vector.GreaterThan(t, Vector<float>.Zero);
            }
            due = Vector.Sum(count);
        }
        for (; i < timers.Length; i++)
            if ((timers[i] += dt) > 0f) due++;
        return due;
    }

    /// <summary>The first clock from <paramref name="i"/> on that has run out (the count if none): stretches of clocks still running are passed a vector at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int NextDue(ReadOnlySpan<float> timers, int i)
    {
        int width = Vector<float>.Count;
        while (i < timers.Length)
        {
            if (Vector.IsHardwareAccelerated && i % width == 0 && i + width <= timers.Length
                && !Vector.GreaterThanAny(new Vector<float>(timers.Slice(i)), Vector<float>.Zero))
            {
                i += width;
                continue;
            }
            if (timers[i] > 0f) return i;
            i++;
        }
        return i;
    }

    // each player's board in the match they were last looked up in (a new game replaces every board)
    private Grid?[] _boards = [];
    private GameData? _boardsOf;

    /// <summary>Every player's board, by place in the list: one look per player, not a walk from the server each time.</summary>
    private Grid?[] Boards(GameServer server)
    {
        var data = server.GetGameData();
        if (data == _boardsOf && _boards.Length == ai_players.Count) return _boards;
        _boards = new Grid?[ai_players.Count];
        for (int i = 0; i < _boards.Length; i++) _boards[i] = data?.GetPlayerGrid(ai_players[i].player_id);
        _boardsOf = data;
        return _boards;
    }

    private static Grid? Idle(Grid? board) => board == null || board.updating ? null : board;

    /// <summary>One attempt from a sequence of the player's own: the cooldown restarted, the best of five candidates.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static AIPlayerMove Attempt(GameServerAIPlayer ai, Grid grid, ref ulong stream)
    {
        var draws = new SeededDraws(stream);
        ai.RestartCooldown(ref draws);
        var best = GameServerAIPlayer.Choose(grid, ref draws);
        stream = draws.state;
        return best;
    }
}
