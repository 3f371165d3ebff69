using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Tests.Match;

/// <summary>
/// One definition of a line serves the server's bit masks (boards of up to 128 cells), its cell
/// walk (larger boards, bombs) and the swap search: on the same boards all three find the same
/// lines, at the board's edges, across an empty cell and on boards of other sizes.
/// </summary>
public sealed class LinesTests : IDisposable
{
    private const string Bg = ".........";
    private readonly HeadlessHost _host = new(seed: 3);

    public void Dispose() => _host.Dispose();

    [Theory]
    // columns, rows, board before the swap, the swap, then the lines and circles it makes
    [InlineData(9, 9, new[] { Bg, Bg, Bg, "11.1....." }, 2, 3, 3, 3, 1, 3)]
    // five in a row count as one line
    [InlineData(9, 9, new[] { "11.11....", "..1......" }, 2, 0, 2, 1, 1, 5)]
    // a row and a column through one cell: two lines, the shared circle once
    [InlineData(9, 9, new[] { Bg, "..5......", "..5......", "55.......", "..5......" }, 2, 3, 2, 4, 2, 5)]
    // two at the end of a row and one at the start of the next are no line
    [InlineData(9, 9, new[] { ".......1.", "1.......1" }, 8, 0, 8, 1, 0, 0)]
    // the bottom three of a column
    [InlineData(9, 9, new[] { Bg, Bg, Bg, Bg, Bg, Bg, "3........", "3........", "43......." }, 0, 8, 1, 8, 1, 3)]
    // an empty cell ends a run
    [InlineData(9, 9, new[] { "11_.1....", "...1....." }, 3, 0, 3, 1, 0, 0)]
    // a small board of another shape
    [InlineData(5, 7, new[] { "", "", "", "2", "2", "42" }, 1, 5, 0, 5, 1, 3)]
    // a row that crosses from the low 64 cells into the high ones
    [InlineData(11, 11, new[] { "", "", "", "", "", "........2.2", ".........2." }, 9, 5, 9, 6, 1, 3)]
    // too many cells for the masks: the walk answers alone
    [InlineData(12, 12, new[] { "", "", "", "", "", "", "", "", "", "...........1", "...........1", "..........1." }, 10, 11, 11, 11, 1, 3)]
    public void The_masks_the_walk_and_the_swap_search_find_the_same_lines(int columns, int rows, string[] board, int ax, int ay, int bx, int by, int lines, int cleared)
    {
        var grid = new Grid(0, columns, rows);
        Board.Load(grid, board);
        int n = columns * rows;
        var walk = new bool[n];
        Assert.Equal(0, Lines.Mark(grid, walk, null));

        int predicted = SwapSearch.Clears(grid, new CellPos(ax, ay), new CellPos(bx, by));
        grid.Swap(ay * columns + ax, by * columns + bx);
        int walked = Lines.Mark(grid, walk, null);
        Assert.Equal((lines, cleared), (walked, walk.Count(m => m)));
        Assert.Equal(cleared, predicted);
        // the quick test may say yes to no line, never no to one
        if (lines > 0) Assert.True(Lines.MayHold(grid));

        bool masked = Lines.Cells(grid, out var cells, out int found);
        Assert.Equal(n <= 128, masked);
        if (!masked) return;
        Assert.Equal(lines, found);
        Assert.Equal(Enumerable.Range(0, n).Where(i => walk[i]), Enumerable.Range(0, n).Where(i => ((cells >> i) & UInt128.One) != UInt128.Zero));
    }
}
