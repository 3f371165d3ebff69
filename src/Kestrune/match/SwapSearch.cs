namespace Kestrune.Match;

/// <summary>A swap of two neighbouring cells and how many circles its lines would clear.</summary>
public readonly record struct SwapHint(CellPos a, CellPos b, int clears);

/// <summary>What a hint offers: a swap that makes a line, or on a board where none does, a way out.</summary>
public enum HintKind
{
    /// <summary>No two neighbouring cells to swap.</summary>
    None,
    /// <summary>The swap makes a line.</summary>
    Line,
    /// <summary>The swap makes no line, but afterwards one does.</summary>
    WayOut,
    /// <summary>No two swaps make a line: any swap that reshapes the board.</summary>
    AnySwap,
}

/// <summary>
/// Looks for swaps that make a line, by the server's line rules (<see cref="Lines"/>). Pure and
/// allocation-free, so hints and keyboard play can ask every frame.
/// </summary>
public static class SwapSearch
{
    /// <summary>
    /// The swap of two orthogonal neighbours that clears the most, counting the rows and columns
    /// that bombs in its lines would blast; ties go to the first in reading order. False when no
    /// swap makes a line.
    /// </summary>
    public static bool TryFindBest(Grid grid, out SwapHint best)
    {
        best = default;
        int sx = grid.columns, sy = grid.rows;
        for (int y = 0; y < sy; y++)
        for (int x = 0; x < sx; x++)
        {
            if (x + 1 < sx) Consider(grid, x, y, x + 1, y, ref best);
            if (y + 1 < sy) Consider(grid, x, y, x, y + 1, ref best);
        }
        return best.clears > 0;
    }

    /// <summary>
    /// What to show the player: the best line-making swap; on a board where no swap makes one,
    /// the swap after which the best line-making swap exists (it stays, at the no-line cost);
    /// failing that, the first swap in reading order that changes the board. The board's cells
    /// are swapped and put back while the two-step search runs, so call it only on a board that
    /// rests, from the thread that plays it.
    /// </summary>
    public static HintKind FindHint(Grid grid, out SwapHint hint)
    {
        if (TryFindBest(grid, out hint)) return HintKind.Line;
        int sx = grid.columns, sy = grid.rows;
        SwapHint first = default, any = default;
        int then = 0;
        bool found = false;
        for (int y = 0; y < sy; y++)
        for (int x = 0; x < sx; x++)
        {
            if (x + 1 < sx) TrySecondStep(grid, x, y, x + 1, y, ref first, ref then, ref any, ref found);
            if (y + 1 < sy) TrySecondStep(grid, x, y, x, y + 1, ref first, ref then, ref any, ref found);
        }
        if (then > 0)
        {
            hint = first;
            return HintKind.WayOut;
        }
        hint = any;
        return found ? HintKind.AnySwap : HintKind.None;
    }

    /// <summary>Makes the swap for real, looks for the best line-making swap after it, and undoes it.</summary>
    private static void TrySecondStep(Grid grid, int ax, int ay, int bx, int by, ref SwapHint first, ref int then, ref SwapHint any, ref bool found)
    {
        int sx = grid.columns, a = ay * sx + ax, b = by * sx + bx;
        // equal icons or an empty cell: the board would stay as it is
        if (grid.icons[a] == grid.icons[b] || grid.IsEmptyCell(a) || grid.IsEmptyCell(b)) return;
        var swap = new SwapHint(new CellPos(ax, ay), new CellPos(bx, by), 0);
        if (!found)
        {
            any = swap;
            found = true;
        }
        grid.Swap(a, b);
        try
        {
            if (TryFindBest(grid, out var next) && next.clears > then)
            {
                first = swap;
                then = next.clears;
            }
        }
        finally { grid.Swap(a, b); }
    }

    private static void Consider(Grid grid, int ax, int ay, int bx, int by, ref SwapHint best)
    {
        int n = Clears(grid, ax, ay, bx, by);
        if (n > best.clears) best = new SwapHint(new CellPos(ax, ay), new CellPos(bx, by), n);
    }

    /// <summary>
    /// How many circles the lines made by swapping the circles of cells a and b would clear, bomb
    /// blasts counted roughly (a blast's full row or column); 0 when the swap makes no line, when
    /// the cells are not neighbours or are off the board, or when either is empty.
    /// </summary>
    public static int Clears(Grid grid, CellPos a, CellPos b)
    {
        int sx = grid.columns, sy = grid.rows;
        if ((uint)a.x >= (uint)sx || (uint)a.y >= (uint)sy || (uint)b.x >= (uint)sx || (uint)b.y >= (uint)sy) return 0;
        if (Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y) != 1) return 0;
        return Clears(grid, a.x, a.y, b.x, b.y);
    }

    /// <summary>Whether swapping the two cells makes at least one line.</summary>
    public static bool MakesLine(Grid grid, CellPos a, CellPos b) => Clears(grid, a, b) > 0;

    private static int Clears(Grid grid, int ax, int ay, int bx, int by)
    {
        var icons = grid.icons;
        int sx = grid.columns;
        int a = ay * sx + ax, b = by * sx + bx;
        int ia = icons[a], ib = icons[b];
        // equal icons change nothing; an empty cell would only let a circle fall
        if (ia == ib || grid.IsEmptyCell(a) || grid.IsEmptyCell(b)) return 0;
        // after the swap cell a holds b's icon and the other way round; two different icons
        // never share a run, so the two cells' lines never overlap
        return LinesThrough(grid, ax, ay, ib, a, b) + LinesThrough(grid, bx, by, ia, a, b);
    }

    /// <summary>Circles cleared by the lines through (x, y) once it holds <paramref name="icon"/>.</summary>
    private static int LinesThrough(Grid grid, int x, int y, int icon, int a, int b)
    {
        Lines.Through(grid, x, y, icon, a, b, out int left, out int right, out int up, out int down);
        bool row = left + right + 1 >= Lines.Shortest, column = up + down + 1 >= Lines.Shortest;
        if (!row && !column) return 0;
        int sx = grid.columns, n = 1, blast = 0;
        if (row)
        {
            n += left + right;
            for (int i = x - left; i <= x + right; i++) blast += Blast(grid, y * sx + i, a, b);
        }
        if (column)
        {
            n += up + down;
            for (int j = y - up; j <= y + down; j++)
                if (j != y || !row) blast += Blast(grid, j * sx + x, a, b);
        }
        return n + blast;
    }

    /// <summary>Extra circles a bomb standing (after the swap) in the cell would take with it.</summary>
    private static int Blast(Grid grid, int cell, int a, int b)
    {
        cell = Lines.Swapped(cell, a, b);
        if (grid.IsEmptyCell(cell)) return 0;
        return (BombType)grid.types[cell] switch
        {
            BombType.Bomb => grid.columns + grid.rows - 2,
            BombType.BombH => grid.columns - 1,
            BombType.BombV => grid.rows - 1,
            _ => 0,
        };
    }
}
