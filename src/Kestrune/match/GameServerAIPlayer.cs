using System.Runtime.CompilerServices;
using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>
/// One computer participant: waits a random cooldown, then plays the best of five random
/// candidate swaps through the server, like the human player's moves.
/// </summary>
public sealed class GameServerAIPlayer
{
    /// <summary>Number of candidates drawn for every attempt.</summary>
    public const int Candidates = 5;

    /// <summary>The participant and board it plays.</summary>
    public int player_id;
    /// <summary>Its difficulty.</summary>
    public GameServerAISettings settings;
    // counts up by the frame time; a move is due once it is above 0. It lives in a slot of an
    // array the driver shares among all its players, so their clocks tick in one pass.
    private float[] _timers;
    private readonly int _slot;

    public GameServerAIPlayer(int id, GameServerAISettings settings) : this(id, settings, [0f], 0) { }

    internal GameServerAIPlayer(int id, GameServerAISettings settings, float[] timers, int slot)
    {
        player_id = id;
        this.settings = settings;
        _timers = timers;
        _slot = slot;
        move_timer = -2f;
    }

    private ref float move_timer => ref _timers[_slot];

    internal float MoveTimer => move_timer;

    /// <summary>The shared clocks grew: the same slot in a larger array.</summary>
    internal void Rehome(float[] timers) => _timers = timers;

    /// <summary>One frame of the move clock; the driver calls it.</summary>
    public void Update(float dt)
    {
        var grid = Tick(dt);
        if (grid == null) return;
        var draws = new SharedDraws();
        RestartCooldown(ref draws);
        DoMove();
    }

    /// <summary>Counts the frame; the board when an attempt is due (the cooldown has run out and the board is idle), else none.</summary>
    internal Grid? Tick(float dt)
    {
        move_timer += dt;
        return Due();
    }

    /// <summary>The board when an attempt is due with the clock as it stands, else none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Grid? Due()
    {
        if (move_timer <= 0f) return null;
        var grid = GameServer.Current?.GetGameData()?.GetPlayerGrid(player_id);
        return grid == null || grid.updating ? null : grid;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RestartCooldown<T>(ref T draws) where T : struct, IDraws =>
        move_timer = -draws.Range(settings.move_cooldown_min, settings.move_cooldown_max);

    /// <summary>Draws five candidates and submits the best one; ties go to the earlier, unplayable ones never go.</summary>
    public void DoMove()
    {
        var server = GameServer.Current;
        var grid = server?.GetGameData()?.GetPlayerGrid(player_id);
        if (server == null) return;
        var draws = new SharedDraws();
        var best = Choose(grid, ref draws);
        if (best.value >= 0) server.DoMove(player_id, best.posA, best.posB);
    }

    /// <summary>The best of five candidates; value -1 if none can be played.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static AIPlayerMove Choose<T>(Grid? grid, ref T draws) where T : struct, IDraws
    {
        AIPlayerMove best = default;
        best.value = -1;
        for (int i = 0; i < Candidates; i++)
        {
            var m = FindNewMove(grid, ref draws);
            if (m.value > best.value) best = m;
        }
        return best;
    }

    /// <summary>
    /// One random candidate: a random circle, moved next to a diagonal neighbour of its icon (bombs
    /// count six, plain circles one); with none, a random orthogonal neighbour.
    /// </summary>
    public AIPlayerMove FindNewMove()
    {
        var draws = new SharedDraws();
        return FindNewMove(GameServer.Current?.GetGameData()?.GetPlayerGrid(player_id), ref draws);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static AIPlayerMove FindNewMove<T>(Grid? grid, ref T draws) where T : struct, IDraws
    {
        var move = new AIPlayerMove();
        if (grid == null) { move.value = -1; return move; }

        int x = draws.Range(0, grid.size_x);
        int y = draws.Range(0, grid.size_y);
        int value = (uint)x < (uint)grid.columns && (uint)y < (uint)grid.rows
            ? ValueInside(grid, x, y, out int tx, out int ty, out bool here)
            : Value(grid, x, y, out tx, out ty, out here);
        if (value == 0)
        {
            bool horizontal = draws.Value > 0.5f;
            bool second = draws.Value > 0.5f;
            if (horizontal) { tx = second ? x - 1 : x + 1; ty = y; }
            else { tx = x; ty = second ? y - 1 : y + 1; }
        }
        move.posA = new CellPos(x, y);
        move.posB = new CellPos(tx, ty);
        move.value = here && Occupied(grid, tx, ty) ? value : -1;
        return move;
    }

    /// <summary>Whether cell (x, y) is on the board and holds a circle; one of the seven icons there says so without the ids.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Occupied(Grid grid, int x, int y)
    {
        if ((uint)x >= (uint)grid.columns || (uint)y >= (uint)grid.rows) return false;
        int cell = y * grid.columns + x;
        return (uint)(grid.icons[cell] - 1) < 7u || !grid.IsEmptyCell(cell);
    }

    /// <summary>
    /// <see cref="Value(Grid, int, int, out int, out int)"/> for a cell on the board, read from the
    /// icon copy alone: a cell holding one of the seven icons holds a circle, and an empty cell's
    /// icon equals no other cell's, so the ids need no look. Another icon takes the long way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int ValueInside(Grid grid, int x, int y, out int tx, out int ty, out bool here)
    {
        var icons = grid.icons;
        int sx = grid.columns, cell = y * sx + x;
        int icon = icons[cell];
        if ((uint)(icon - 1) >= 7u) return Value(grid, x, y, out tx, out ty, out here);
        here = true;
        tx = x;
        ty = y;
        var types = grid.types;
        int value = 0;
        bool left = x > 0, right = x + 1 < sx;
        if (y > 0)
        {
            if (left && icons[cell - sx - 1] == icon) { value += Worth(types[cell - sx - 1]); tx = x; ty = y - 1; }
            if (right && icons[cell - sx + 1] == icon) { value += Worth(types[cell - sx + 1]); tx = x + 1; ty = y; }
        }
        if (y + 1 < grid.rows)
        {
            if (left && icons[cell + sx - 1] == icon) { value += Worth(types[cell + sx - 1]); tx = x - 1; ty = y; }
            if (right && icons[cell + sx + 1] == icon) { value += Worth(types[cell + sx + 1]); tx = x; ty = y + 1; }
        }
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Worth(byte type) => type != (byte)BombType.Normal ? 6 : 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Value(Grid grid, int x, int y, out int tx, out int ty, out bool here)
    {
        here = IconAt(grid, x, y) != Empty;
        return Value(grid, x, y, out tx, out ty);
    }

    /// <summary>The value of the circle at (x, y) by its diagonal neighbours, and the cell it would be swapped with; 0 for an empty cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int Value(Grid grid, int x, int y, out int tx, out int ty)
    {
        tx = x;
        ty = y;
        // read through the grid's icon copy: a candidate never visits a circle object
        long icon = IconAt(grid, x, y);
        if (icon == Empty) return 0;
        int value = 0;
        // diagonals in this order; the target follows the last match
        Diagonal(grid, icon, x - 1, y - 1, x, y - 1, ref value, ref tx, ref ty);
        Diagonal(grid, icon, x + 1, y - 1, x + 1, y, ref value, ref tx, ref ty);
        Diagonal(grid, icon, x - 1, y + 1, x - 1, y, ref value, ref tx, ref ty);
        Diagonal(grid, icon, x + 1, y + 1, x, y + 1, ref value, ref tx, ref ty);
        return value;
    }

    // stands for an empty or off-board cell; no icon of a circle has this value
    private const long Empty = long.MinValue;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long IconAt(Grid grid, int x, int y)
    {
        if ((uint)x >= (uint)grid.columns || (uint)y >= (uint)grid.rows) return Empty;
        int cell = y * grid.columns + x;
        return grid.IsEmptyCell(cell) ? Empty : grid.icons[cell];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Diagonal(Grid grid, long icon, int dx, int dy, int targetX, int targetY, ref int value, ref int tx, ref int ty)
    {
        if (IconAt(grid, dx, dy) != icon) return;
        value += grid.types[dy * grid.columns + dx] != (byte)BombType.Normal ? 6 : 1;
        tx = targetX;
        ty = targetY;
    }
}

/// <summary>Where the computer players' draws come from: the shared source, or a copy of a seeded one's sequence.</summary>
internal interface IDraws
{
    int Range(int a, int b);
    float Range(float a, float b);
    float Value { get; }
}

/// <summary>The shared random source itself.</summary>
internal struct SharedDraws : IDraws
{
    public readonly int Range(int a, int b) => Rand.Range(a, b);
    public readonly float Range(float a, float b) => Rand.Range(a, b);
    public readonly float Value => Rand.Value;
}

/// <summary>The draws a <see cref="SeededRandom"/> in the given state would give, in the same order.</summary>
internal struct SeededDraws(ulong state) : IDraws
{
    public ulong state = state;
    public int Range(int a, int b) =>
        b <= a ? a
        // boards are nine wide and high, and dividing by a constant is much quicker
        : b - a == 9 ? a + (int)(SeededRandom.Step(ref state) % 9)
        : SeededRandom.RangeOf(SeededRandom.Step(ref state), a, b);
    public float Range(float a, float b) => a + (b - a) * Value;
    public float Value => SeededRandom.ValueOf(SeededRandom.Step(ref state));
}
