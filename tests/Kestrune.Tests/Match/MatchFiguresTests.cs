using Kestrune.Match;

namespace Kestrune.Tests.Match;

/// <summary>The lines and cascades the player's record counts.</summary>
public sealed class MatchFiguresTests : IDisposable
{
    private const string Bg = ".........";
    private readonly MatchHost _m = MatchHost.ServerOnly(players: 2, seed: 21, withClient: true);

    public void Dispose() => _m.Dispose();

    private Grid Human => _m.Grid(0);

    [Theory]
    [InlineData(1, new[] { Bg, Bg, Bg, Bg, "111......" })]
    [InlineData(1, new[] { Bg, Bg, Bg, Bg, "11111...." })] // a long run is one line
    [InlineData(2, new[] { "111......", Bg, Bg, Bg, Bg, Bg, Bg, Bg, "......555" })]
    [InlineData(2, new[] { Bg, Bg, "1........", "1........", "111......" })] // an L is a row and a column
    [InlineData(0, new[] { Bg, Bg, Bg, Bg, "11.11...." })]
    public void Each_run_of_three_or_more_counts_as_one_line(int lines, string[] rows)
    {
        _m.EnableScoring();
        Board.Load(Human, rows);

        _m.server.CheckForMatch(Human);

        Assert.Equal(lines, _m.Player(0).lines);
    }

    [Fact]
    public void Lines_before_any_move_count_for_nobody()
    {
        _m.Settle();
        Board.Load(Human, Bg, "2222.....");
        _m.server.CheckForMatch(Human);
        Assert.Equal(0, _m.Player(0).lines);
    }

    [Fact]
    public void A_swap_whose_fall_makes_a_second_line_is_a_chain_of_two()
    {
        _m.server.bomb_percent = 0;
        _m.EnableScoring();
        // the swap lines up row 4; its fall drops the 3 of row 3 onto the two below it
        Board.Load(Human, Bg, Bg, Bg, "3........", "112......", "3.1......", "3........");

        _m.server.DoMove(0, new CellPos(2, 4), new CellPos(2, 5));
        _m.Settle();

        var me = _m.Player(0);
        Assert.Equal((2, 2), (me.lines, me.best_chain));

        // a swap that makes nothing starts a new cascade and keeps the best one
        Board.Load(Human);
        _m.server.DoMove(0, new CellPos(0, 0), new CellPos(0, 1));
        _m.Settle();
        Assert.Equal((0, 2), (me.chain, me.best_chain));
    }
}
