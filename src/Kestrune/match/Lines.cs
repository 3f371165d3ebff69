using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrune.Match;

/// <summary>
/// What a line is, written once: three or more circles of one icon next to each other in a row
/// or a column. Only the icon counts (a bomb matches its icon), and an empty cell ends a run: its
/// icon (<see cref="Grid.EmptyIcon"/>) is its own and matches nothing. The server's clearing, the
/// swap search and the hints all find lines here.
/// </summary>
internal static class Lines
{
    /// <summary>Circles in a row or column that make a line.</summary>
    public const int Shortest = 3;

    // ---------------------------------------------------------------- boards of up to 128 cells

    /// <summary>
    /// The cells of every line of a board of up to 128 cells, and the number of lines, found with
    /// one bit per cell for each icon: three in a row is a cell whose icon's bit is set there and
    /// one and two cells further on. False (nothing found) for a board too large for that or with
    /// an icon outside the seven; the cell-by-cell walk (<see cref="Mark"/>) answers those.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Cells(Grid grid, out UInt128 line, out int lines)
    {
        line = UInt128.Zero;
        lines = 0;
        int sx = grid.columns, sy = grid.rows, n = sx * sy;
        if (n > 128 || sx < 1) return false;
        // built in two 64-bit halves: shifting a 128-bit value by a varying count is slow
        Span<ulong> low = stackalloc ulong[(int)IconType.MaxColor];
        Span<ulong> high = stackalloc ulong[(int)IconType.MaxColor];
        low.Clear();
        high.Clear();
        var icons = grid.icons;
        var ids = grid.ids;
        int split = Math.Min(n, 64);
        for (int cell = 0; cell < split; cell++)
        {
            int icon = icons[cell];
            if ((uint)(icon - 1) < 7u) { low[icon] |= 1UL << cell; continue; }
            if (ids[cell] >= 0) return false;
        }
        for (int cell = split; cell < n; cell++)
        {
            int icon = icons[cell];
            if ((uint)(icon - 1) < 7u) { high[icon] |= 1UL << (cell - 64); continue; }
            if (ids[cell] >= 0) return false;
        }
        var (startH, startV) = Starts(sx, sy);
        for (int icon = 1; icon < low.Length; icon++)
        {
            var m = new UInt128(high[icon], low[icon]);
            if (m == UInt128.Zero) continue;
            // Shortest cells: this one and the next two
            var h = m & (m >> 1) & (m >> 2) & startH;
            var v = m & (m >> sx) & (m >> (2 * sx)) & startV;
            if ((h | v) == UInt128.Zero) continue;
            line |= h | (h << 1) | (h << 2) | v | (v << sx) | (v << (2 * sx));
            // a run starts where a three does and the cell before it starts none
            lines += (int)UInt128.PopCount(h & ~(h << 1)) + (int)UInt128.PopCount(v & ~(v << sx));
        }
        return true;
    }

    private static readonly (UInt128 h, UInt128 v) _starts9 = StartsOf(9, 9);

    /// <summary>The cells where a row's three can start (two from its end at most) and where a column's can.</summary>
    public static (UInt128 h, UInt128 v) Starts(int sx, int sy) => sx == 9 && sy == 9 ? _starts9 : StartsOf(sx, sy);

    private static (UInt128 h, UInt128 v) StartsOf(int sx, int sy)
    {
        UInt128 h = UInt128.Zero, v = UInt128.Zero;
        for (int y = 0; y < sy; y++)
            for (int x = 0; x < sx; x++)
            {
                if (x + 2 < sx) h |= UInt128.One << (y * sx + x);
                if (y + 2 < sy) v |= UInt128.One << (y * sx + x);
            }
        return (h, v);
    }

    // ---------------------------------------------------------------- any board, cell by cell

    /// <summary>False if the board certainly holds no line; true if the full walk is worth doing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool MayHold(Grid grid)
    {
        // most checks (refills, moves that pair two icons) find nothing: rule that out quickly
        int n = grid.columns * grid.rows;
        return MayHold(grid.icons, n, 1) || MayHold(grid.icons, n, grid.columns);
    }

    /// <summary>
    /// Whether three equal icons follow each other at the given stride anywhere in the first
    /// <paramref name="cells"/> entries. Stride 1 also pairs the end of a row with the start of
    /// the next, so a true answer only means the full walk is worth doing; false is certain.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool MayHold(int[] icons, int cells, int stride)
    {
        var span = icons.AsSpan();
        int i = 0;
        if (Vector.IsHardwareAccelerated && span.Length >= cells + 2 * stride + Vector<int>.Count)
        {
            for (; i < cells; i += Vector<int>.Count)
            {
                var a = new Vector<int>(span.Slice(i));
                var b = new Vector<int>(span.Slice(i + stride));
                var c = new Vector<int>(span.Slice(i + 2 * stride));
                if (!(Vector.Equals(a, b) & Vector.Equals(b, c)).Equals(Vector<int>.Zero)) return true;
            }
            return false;
        }
        for (; i + 2 * stride < span.Length && i < cells; i++)
            if (span[i] == span[i + stride] && span[i] == span[i + 2 * stride]) return true;
        return false;
    }

    /// <summary>Marks the cells of every line, rows first, then columns; lists the bombs among them in that order. The number of lines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Mark(Grid grid, Span<bool> marked, List<int>? bombs)
    {
        int sx = grid.columns, sy = grid.rows, lines = 0;
        var icons = grid.icons;
        for (int y = 0; y < sy; y++)
        {
            int row = y * sx, run = 1;
            for (int x = 1; x <= sx; x++)
            {
                if (x < sx && icons[row + x] == icons[row + x - 1]) { run++; continue; }
                if (run >= Shortest)
                {
                    lines++;
                    for (int k = x - run; k < x; k++) MarkCell(grid, row + k, marked, bombs);
                }
                run = 1;
            }
        }
        for (int x = 0; x < sx; x++)
        {
            int run = 1;
            for (int y = 1; y <= sy; y++)
            {
                if (y < sy && icons[y * sx + x] == icons[(y - 1) * sx + x]) { run++; continue; }
                if (run >= Shortest)
                {
                    lines++;
                    for (int k = y - run; k < y; k++) MarkCell(grid, k * sx + x, marked, bombs);
                }
                run = 1;
            }
        }
        return lines;
    }

    /// <summary>Marks a cell's circle to be cleared (an empty cell stays unmarked) and lists it once if it is a bomb.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MarkCell(Grid grid, int cell, Span<bool> marked, List<int>? bombs)
    {
        if (grid.IsEmptyCell(cell)) return;
        marked[cell] = true;
        if (bombs != null && grid.types[cell] != 0 && !bombs.Contains(cell)) bombs.Add(cell);
    }

    // ---------------------------------------------------------------- a swap not yet made

    /// <summary>The cell whose circle stands in <paramref name="cell"/> once the circles of cells a and b have traded places.</summary>
    public static int Swapped(int cell, int a, int b) => cell == a ? b : cell == b ? a : cell;

    /// <summary>
    /// The run through (x, y) once it holds <paramref name="icon"/> and the circles of cells a and
    /// b have traded places: how many equal icons follow it to the left, right, above and below.
    /// A row or column makes a line when its run (both sides and the cell) reaches <see cref="Shortest"/>.
    /// </summary>
    public static void Through(Grid grid, int x, int y, int icon, int a, int b, out int left, out int right, out int up, out int down)
    {
        int sx = grid.columns, sy = grid.rows;
        var icons = grid.icons;
        int cell = y * sx + x;
        left = right = up = down = 0;
        while (x - left - 1 >= 0 && icons[Swapped(cell - left - 1, a, b)] == icon) left++;
        while (x + right + 1 < sx && icons[Swapped(cell + right + 1, a, b)] == icon) right++;
        while (y - up - 1 >= 0 && icons[Swapped(cell - (up + 1) * sx, a, b)] == icon) up++;
        while (y + down + 1 < sy && icons[Swapped(cell + (down + 1) * sx, a, b)] == icon) down++;
    }
}
