using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Tests.Match;

/// <summary>The search for a swap that makes a line, against the server's own line rules.</summary>
public class SwapSearchTests : IDisposable
{
    private const string Bg = ".........";
    private readonly MatchHost _m = MatchHost.ServerOnly(players: 2, seed: 5, withClient: true);

    public void Dispose() => _m.Dispose();

    private Grid Human => _m.Grid(0);

    [Theory]
    // the 1 below moves up beside the two on its row
    [InlineData(new[] { Bg, Bg, Bg, "11.......", "..1......" }, 2, 3, 2, 4, 3)]
    // the 6 on the left moves under the two in its neighbour's column
    [InlineData(new[] { "..6......", "..64.....", ".6......." }, 1, 2, 2, 2, 3)]
    // a swap that makes five in a row beats one that makes three elsewhere
    [InlineData(new[] { "44.4.....", Bg, Bg, Bg, Bg, Bg, "22.22....", "..2......" }, 2, 6, 2, 7, 5)]
    // a swap that makes a row and a column at once (an L) counts the shared circle once
    [InlineData(new[] { Bg, "..5......", "..5......", "55.......", "..5......" }, 2, 3, 2, 4, 5)]
    public void The_best_swap_is_found_with_what_it_clears(string[] rows, int ax, int ay, int bx, int by, int clears)
    {
        _m.Settle();
        Board.Load(Human, rows);

        Assert.True(SwapSearch.TryFindBest(Human, out var hint));
        Assert.Equal(clears, hint.clears);
        // either order of the two cells names the same swap
        var pair = new[] { hint.a, hint.b }.OrderBy(p => (p.y, p.x)).ToArray();
        var want = new[] { new CellPos(ax, ay), new CellPos(bx, by) }.OrderBy(p => (p.y, p.x)).ToArray();
        Assert.Equal(want, pair);
    }

    [Theory]
    [InlineData("")] // the background pairs no icon with an equal neighbour
    [InlineData("|||11_1.....")] // a run never bridges an empty cell
    public void No_swap_is_offered_where_none_makes_a_line(string rows)
    {
        _m.Settle();
        Board.Load(Human, rows.Split('|'));
        Assert.False(SwapSearch.TryFindBest(Human, out var hint));
        Assert.Equal(0, hint.clears);
    }

    [Fact]
    public void A_swap_that_puts_a_bomb_in_its_line_is_preferred()
    {
        _m.Settle();
        // two swaps make three: one on row 1, one on row 6 whose line holds a row bomb
        Board.Load(Human, Bg, "22.2.....", Bg, Bg, Bg, Bg, "55.5.....");
        Board.At(Human, 0, 6).type = BombType.BombH;

        Assert.True(SwapSearch.TryFindBest(Human, out var hint));
        Assert.Equal(6, hint.a.y);
        Assert.Equal(3 + 8, hint.clears);
    }

    [Fact]
    public void Cells_that_are_not_neighbours_or_off_the_board_make_no_line()
    {
        _m.Settle();
        Board.Load(Human, Bg, Bg, Bg, "11.1.....");
        Assert.Equal(3, SwapSearch.Clears(Human, new CellPos(2, 3), new CellPos(3, 3)));
        Assert.Equal(0, SwapSearch.Clears(Human, new CellPos(1, 3), new CellPos(3, 3)));
        Assert.Equal(0, SwapSearch.Clears(Human, new CellPos(8, 3), new CellPos(9, 3)));
        Assert.Equal(0, SwapSearch.Clears(Human, new CellPos(0, -1), new CellPos(0, 0)));
    }

    [Fact]
    public void On_played_boards_the_search_agrees_with_the_server_for_every_swap()
    {
        // settled random boards of the match, each swap tried on a fresh copy by the server itself
        _m.EnableScoring();
        var layouts = _m.data.grids.Select(Board.Dump).ToList();
        int lines = 0;
        foreach (var rows in layouts)
        for (int y = 0; y < 9; y++)
        for (int x = 0; x < 9; x++)
        foreach (var (dx, dy) in new[] { (1, 0), (0, 1) })
        {
            if (x + dx > 8 || y + dy > 8) continue;
            Board.Load(Human, rows);
            var a = new CellPos(x, y);
            var b = new CellPos(x + dx, y + dy);
            bool predicted = SwapSearch.MakesLine(Human, a, b);
            var ca = Board.At(Human, a.x, a.y);
            var cb = Board.At(Human, b.x, b.y);
            Human.MoveCircle(ca.circle_id, b.x, b.y);
            Human.MoveCircle(cb.circle_id, a.x, a.y);
            Assert.Equal(_m.server.CheckForMatch(Human), predicted);
            if (predicted) lines++;
        }
        Assert.True(lines > 0, "the boards offered no line at all");
    }

    [Fact]
    public void The_search_allocates_nothing()
    {
        _m.Settle();
        Board.Load(Human, Bg, Bg, Bg, "11.1.....");
        SwapSearch.TryFindBest(Human, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) SwapSearch.TryFindBest(Human, out _);
        Board.Load(Human);
        SwapSearch.FindHint(Human, out _);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    public static TheoryData<string, string[], HintKind> HintBoards => new()
    {
        { "a swap makes a line", [Bg, Bg, Bg, "11.......", "..1......"], HintKind.Line },
        // the background but for one 1: no swap makes a line, but one swap sets one up
        { "stuck, two steps out", [Bg, Bg, Bg, Bg, "....1...."], HintKind.WayOut },
        // the background itself: no two swaps make a line either
        { "stuck for two swaps", [], HintKind.AnySwap },
        { "nothing to swap", ["_________", "_________", "_________", "_________", "_________", "_________", "_________", "_________", "_________"], HintKind.None },
    };

    [Theory]
    [MemberData(nameof(HintBoards))]
    public void The_hint_offers_a_line_or_else_the_cheapest_way_out_and_leaves_the_board_as_it_was(string board, string[] rows, HintKind kind)
    {
        _m.Settle();
        Board.Load(Human, rows);
        var before = Board.Dump(Human);

        Assert.Equal(kind, SwapSearch.FindHint(Human, out var hint));
        Assert.Equal(before, Board.Dump(Human));
        Board.AssertConsistent(Human);
        if (kind == HintKind.None) return;

        // a real swap of two different neighbours, which a line follows exactly when one was promised
        Assert.Equal(1, Math.Abs(hint.a.x - hint.b.x) + Math.Abs(hint.a.y - hint.b.y));
        Assert.NotEqual(Board.At(Human, hint.a.x, hint.a.y).icon, Board.At(Human, hint.b.x, hint.b.y).icon);
        Assert.Equal(kind == HintKind.Line, SwapSearch.MakesLine(Human, hint.a, hint.b));
        var ca = Board.At(Human, hint.a.x, hint.a.y);
        var cb = Board.At(Human, hint.b.x, hint.b.y);
        Human.MoveCircle(ca.circle_id, hint.b.x, hint.b.y);
        Human.MoveCircle(cb.circle_id, hint.a.x, hint.a.y);
        if (kind == HintKind.Line) return;
        Assert.True(kind == HintKind.WayOut == SwapSearch.TryFindBest(Human, out _), board);
    }
}
