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
    // counts up by the frame time; a move is due once it is above 0
    private float move_timer;

    public GameServerAIPlayer(int id, GameServerAISettings settings)
    {
        player_id = id;
        this.settings = settings;
        move_timer = -2f;
    }

    internal float MoveTimer => move_timer;

    /// <summary>One frame of the move clock; the driver calls it.</summary>
    public void Update(float dt)
    {
        move_timer += dt;
        if (move_timer <= 0f) return;
        var grid = GameServer.Current?.GetGameData()?.GetPlayerGrid(player_id);
        if (grid == null || grid.updating) return;
        move_timer = -Rand.Range(settings.move_cooldown_min, settings.move_cooldown_max);
        DoMove();
    }

    /// <summary>Draws five candidates and submits the best one; ties go to the earlier, unplayable ones never go.</summary>
    public void DoMove()
    {
        var server = GameServer.Current;
        if (server == null) return;
        bool chosen = false;
        AIPlayerMove best = default;
        best.value = -1;
        for (int i = 0; i < Candidates; i++)
        {
            var m = FindNewMove();
            if (m.value > best.value) { best = m; chosen = true; }
        }
        if (chosen) server.DoMove(player_id, best.posA, best.posB);
    }

    /// <summary>
    /// One random candidate: a random circle, moved next to a diagonal neighbour of its icon (bombs
    /// count six, plain circles one); with none, a random orthogonal neighbour.
    /// </summary>
    public AIPlayerMove FindNewMove()
    {
        var move = new AIPlayerMove();
        var grid = GameServer.Current?.GetGameData()?.GetPlayerGrid(player_id);
        if (grid == null) { move.value = -1; return move; }

        int x = Rand.Range(0, grid.size_x);
        int y = Rand.Range(0, grid.size_y);
        // read through the grid's icon copy: a candidate mostly never visits a circle object
        long icon = IconAt(grid, x, y);
        bool here = icon != Empty;
        int value = 0;
        int tx = x, ty = y;
        if (here)
        {
            // diagonals in this order; the target follows the last match
            Diagonal(grid, icon, x - 1, y - 1, x, y - 1, ref value, ref tx, ref ty);
            Diagonal(grid, icon, x + 1, y - 1, x + 1, y, ref value, ref tx, ref ty);
            Diagonal(grid, icon, x - 1, y + 1, x - 1, y, ref value, ref tx, ref ty);
            Diagonal(grid, icon, x + 1, y + 1, x, y + 1, ref value, ref tx, ref ty);
        }
        if (value == 0)
        {
            bool horizontal = Rand.Value > 0.5f;
            bool second = Rand.Value > 0.5f;
            if (horizontal) { tx = second ? x - 1 : x + 1; ty = y; }
            else { tx = x; ty = second ? y - 1 : y + 1; }
        }
        move.posA = new CellPos(x, y);
        move.posB = new CellPos(tx, ty);
        move.value = here && IconAt(grid, tx, ty) != Empty ? value : -1;
        return move;
    }

    // stands for an empty or off-board cell; no icon of a circle has this value
    private const long Empty = long.MinValue;

    private static long IconAt(Grid grid, int x, int y)
    {
        if ((uint)x >= (uint)grid.columns || (uint)y >= (uint)grid.rows) return Empty;
        int cell = y * grid.columns + x;
        return grid.IsEmptyCell(cell) ? Empty : grid.icons[cell];
    }

    private static void Diagonal(Grid grid, long icon, int dx, int dy, int targetX, int targetY, ref int value, ref int tx, ref int ty)
    {
        if (IconAt(grid, dx, dy) != icon) return;
        value += grid.types[dy * grid.columns + dx] != (byte)BombType.Normal ? 6 : 1;
        tx = targetX;
        ty = targetY;
    }
}
