using System.Runtime.CompilerServices;

namespace Kestrune.Match;

// The cascade's first step: lines found (by Lines), bombs fired, circles removed and scored.
public sealed partial class GameServer
{
    // the bombs CheckForMatch fires, as cells in firing order; emptied at every call
    private readonly List<int> _bombs = new(16);

    /// <summary>
    /// Finds every line of three or more equal icons, fires the bombs in them (and the bombs their
    /// blasts reach), then removes and scores the cleared circles. True if a line was found.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CheckForMatch(Grid grid)
    {
        var bombs = _bombs;
        bombs.Clear();
        int n = grid.columns * grid.rows;
        // the usual case, lines without a bomb, needs no list
        int plain = MatchWithoutBombs(grid);
        if (plain >= 0) return plain > 0;
        Span<bool> marked = n <= 1024 ? stackalloc bool[n] : new bool[n];
        int lines = Lines.Mark(grid, marked, bombs);
        if (lines == 0) return false;

        int sx = grid.columns, sy = grid.rows;
        var ids = grid.ids;
        var types = grid.types;
        // bombs that a blast reaches join the list and fire in this same walk
        for (int i = 0; i < bombs.Count; i++)
        {
            int cell = bombs[i];
            var type = (BombType)types[cell];
            int bx = cell % sx, by = cell / sx;
            if (type == BombType.Bomb || type == BombType.BombV)
                for (int y = 0; y < sy; y++) Lines.MarkCell(grid, y * sx + bx, marked, bombs);
            if (type == BombType.Bomb || type == BombType.BombH)
                for (int x = 0; x < sx; x++) Lines.MarkCell(grid, by * sx + x, marked, bombs);
            // every circle of this call is still on the board, so a listener can find the bomb's cell
            GameClientEvents.CallBombExplode(type, grid.player_id, ids[cell]);
        }
        ClearMarked(grid, marked, lines);
        return true;
    }

    /// <summary>
    /// <see cref="CheckForMatch"/> for a board whose lines hold no bomb, safe on any thread:
    /// 1 if lines were cleared, 0 if there were none, -1 (board untouched) if a bomb would fire.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int MatchWithoutBombs(Grid grid)
    {
        int n = grid.columns * grid.rows;
        if (Lines.Cells(grid, out var line, out int found))
        {
            if (found == 0) return 0;
            var kinds = grid.types;
            for (var rest = line; rest != UInt128.Zero; rest &= rest - UInt128.One)
                if (kinds[(int)UInt128.TrailingZeroCount(rest)] != 0) return -1;
            ClearCells(grid, line, found);
            return 1;
        }
        if (!Lines.MayHold(grid)) return 0;
        Span<bool> marked = n <= 1024 ? stackalloc bool[n] : new bool[n];
        int lines = Lines.Mark(grid, marked, null);
        if (lines == 0) return 0;
        var types = grid.types;
        for (int i = 0; i < n; i++)
            if (marked[i] && types[i] != 0) return -1;
        ClearMarked(grid, marked, lines);
        return 1;
    }

    /// <summary><see cref="ClearMarked"/> for cells given as bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClearCells(Grid grid, UInt128 cells, int lines)
    {
        int cleared = 0;
        for (; cells != UInt128.Zero; cells &= cells - UInt128.One)
        {
            grid.ClearCell((int)UInt128.TrailingZeroCount(cells));
            cleared++;
        }
        Score(grid, cleared, lines);
    }

    /// <summary>Removes the marked circles, each once, and scores them and the lines they made for the owner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClearMarked(Grid grid, Span<bool> marked, int lines)
    {
        int cleared = 0;
        for (int i = 0; i < marked.Length; i++)
        {
            if (!marked[i]) continue;
            grid.ClearCell(i);
            cleared++;
        }
        Score(grid, cleared, lines);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Score(Grid grid, int cleared, int lines)
    {
        grid.Removed(cleared);
        var owner = game_data?.GetPlayer(grid.player_id);
        if (owner == null || ScoreOff(owner)) return;
        owner.score += (owner.is_ai ? ai_match_score : human_match_score) * cleared;
        owner.xp += cleared;
        owner.lines += lines;
    }
}
