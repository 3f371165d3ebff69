/*
 * Pins down the board model and the match data that holds one board per player. A Grid keeps its
 * circles in a map by id and also answers lookups by cell, so the tests add, move and delete
 * circles and check that both views still agree, in several cases through Board.AssertConsistent.
 * Circle objects are followed by reference across these changes. The GameData tests cover lookups
 * by player id, the starting values and the ranking queries, some of which pass over eliminated
 * players.
 */
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Tests.Match;

public class GridTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts from a newly seeded host.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 3);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void NewGridIsFilledRowByRowWithPlainCircles()
    {
        var g = new Grid(4, 9, 9);

        Assert.Equal(4, g.player_id);
        Assert.Equal(81, g.circles.Count);
        Assert.Equal(81, g.last_circle);
        Assert.True(g.updating);
        Assert.True(g.IsValid());
        for (int id = 0; id < 81; id++)
        {
            var c = g.GetCircle(id)!;
            // Ids run along the rows: id 40 stands in column 40 % 9 = 4 and row 40 / 9 = 4.
            Assert.Equal((id % 9, id / 9), (c.pos_x, c.pos_y));
            Assert.Equal(BombType.Normal, c.type);
            Assert.InRange((int)c.icon, 1, 7);
            Assert.Same(c, g.GetCircle(c.pos_x, c.pos_y));
        }
        Assert.Equal(7, g.circles.Values.Select(c => c.icon).Distinct().Count());
    }

    [Fact]
    public void IdsKeepRisingAfterDeletionsAndAreNeverHandedOutTwice()
    {
        var g = new Grid(0, 9, 9);
        var ids = new HashSet<int>(g.circles.Keys);

        // Deleting 0 and 80 leaves 79 circles, and the repeated and unknown ids change nothing.
        // The two additions get ids 81 and 82 and bring the count back to 81. last_circle is the
        // next id to hand out, so it ends at 83.
        g.DeleteCircle(0);
        g.DeleteCircle(80);
        g.DeleteCircle(80); // gone already: nothing happens
        g.DeleteCircle(1234);
        g.AddCircle(0, 0, BombType.BombH);
        g.AddCircle(8, 8, BombType.Normal);

        Assert.Equal(81, g.circles.Count);
        Assert.Equal(83, g.last_circle);
        Assert.Equal(81, g.GetCircle(0, 0)!.circle_id);
        Assert.Equal(BombType.BombH, g.GetCircle(81)!.type);
        Assert.Equal(82, g.GetCircle(8, 8)!.circle_id);
        Assert.Null(g.GetCircle(0));
        Assert.False(g.HasCircle(80));
        Assert.True(ids.Add(81) && ids.Add(82));
        Board.AssertConsistent(g);
    }

    /// <summary>
    /// Each coordinate has to be checked by itself: in row order (9, 0) and (0, 1) would share
    /// index 9, so a range check on the flattened index would let a circle of the next row through.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(9, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 9)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void CellsOffTheBoardHoldNothing(int x, int y)
    {
        var g = new Grid(0, 9, 9);
        Assert.Null(g.GetCircle(x, y));
    }

    [Fact]
    public void MoveCircleTakesTheDestinationCell()
    {
        var g = new Grid(0, 9, 9);
        var c = g.GetCircle(3, 1)!;
        // Empties the destination first, since two circles in one cell would fail
        // AssertConsistent.
        g.DeleteCircle(g.GetCircle(2, 7)!.circle_id);

        g.MoveCircle(c.circle_id, 2, 7);

        Assert.Equal((2, 7), (c.pos_x, c.pos_y));
        Assert.Same(c, g.GetCircle(2, 7));
        Assert.Null(g.GetCircle(3, 1));
        Board.AssertConsistent(g);
    }

    [Fact]
    public void TwoMovesSwapTwoCirclesAndTheCellLookupFollows()
    {
        var g = new Grid(0, 9, 9);
        var a = g.GetCircle(4, 4)!;
        var b = g.GetCircle(4, 5)!;

        // After this move both circles claim (4, 5). The second move must not clear that cell when
        // it takes b away, or a would vanish from the lookup.
        g.MoveCircle(a.circle_id, 4, 5);
        g.MoveCircle(b.circle_id, 4, 4);

        Assert.Same(a, g.GetCircle(4, 5));
        Assert.Same(b, g.GetCircle(4, 4));
        Board.AssertConsistent(g);
    }

    [Fact]
    public void IconChangesAreSeenByTheBoardScans()
    {
        // the server's line search reads the grid's own copy of each cell's icon
        var g = new Grid(0, 9, 9);
        Board.Load(g, "1112.....");
        Assert.Equal(IconType.Controller, g.GetCircle(2, 0)!.icon);
        Assert.Equal(1, g.icons[2]);
        // Setting the icon on the circle must write through to the grid's array, here from 1 to 7,
        // or the scans would go on matching the old icon.
        g.GetCircle(2, 0)!.icon = IconType.Jacket;
        Assert.Equal(7, g.icons[2]);
        g.DeleteCircle(g.GetCircle(2, 0)!.circle_id);
        Assert.True(g.IsEmptyCell(2));
    }

    /// <summary>
    /// Cells are adjacent when their column and row distances add up to at most 1; (3, 4) to (4, 5)
    /// gives 2. In the last row a plain 32-bit subtraction would wrap to 1 or -1 and pass for a
    /// neighbour.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3, 4, true)]
    [InlineData(3, 4, 3, 5, true)]
    [InlineData(3, 4, 2, 4, true)]
    [InlineData(3, 4, 4, 5, false)]
    [InlineData(3, 4, 5, 4, false)]
    [InlineData(3, 4, 3, 2, false)]
    [InlineData(0, int.MinValue, 0, int.MaxValue, false)]
    public void AdjacencyIsSameCellOrOrthogonalNeighbour(int x1, int y1, int x2, int y2, bool adjacent)
    {
        Assert.Equal(adjacent, new Grid(0, 9, 9).AreAdjacent(x1, y1, x2, y2));
    }

    [Fact]
    public void AnEmptyGridIsNotValid()
    {
        // Zero columns leave no cell to fill, whatever the number of rows.
        var g = new Grid(0, 0, 9);
        Assert.False(g.IsValid());
        Assert.Empty(g.circles);
    }

    [Fact]
    public void ACircleObjectFollowsItsCircleWhileOnTheBoardAndKeepsItsLastValuesOnceRemoved()
    {
        var g = new Grid(0, 9, 9);
        var top = g.GetCircle(5, 0)!;
        var icon = top.icon;
        g.DeleteCircle(g.GetCircle(5, 8)!.circle_id);
        g.MoveCircle(top.circle_id, 5, 8); // as the fall does

        Assert.Same(top, g.GetCircle(5, 8));
        Assert.Same(top, g.GetCircle(top.circle_id));
        Assert.Equal((5, 8, icon), (top.pos_x, top.pos_y, top.icon));

        top.type = BombType.BombH;
        // Deletion takes the circle out of the map and its cell but leaves its fields readable for
        // whoever still holds the object.
        g.DeleteCircle(top.circle_id);
        Assert.False(g.HasCircle(top.circle_id));
        Assert.Null(g.GetCircle(5, 8));
        Assert.Equal((5, 8, icon, BombType.BombH), (top.pos_x, top.pos_y, top.icon, top.type));
        Assert.Equal(79, g.circles.Count);
    }

    [Fact]
    public void ACircleMovedOffTheBoardStaysInTheMapAndComesBack()
    {
        var g = new Grid(0, 9, 9);
        var c = g.GetCircle(2, 2)!;
        // Row -1 is off the board: the circle leaves the cell lookup but stays in the map, so 81
        // circles stand against 80 occupied cells. AssertConsistent would fail in this state, so
        // it is called only after the circle has come back.
        g.MoveCircle(c.circle_id, 2, -1);

        Assert.Null(g.GetCircle(2, 2));
        Assert.Same(c, g.circles[c.circle_id]);
        Assert.Equal(81, g.circles.Count);
        Assert.Equal((2, -1), (c.pos_x, c.pos_y));

        g.MoveCircle(c.circle_id, 2, 2);
        Assert.Same(c, g.GetCircle(2, 2));
        Board.AssertConsistent(g);
    }
}

public class GameDataTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 5);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Valid ids run from 0 to one less than the player count; outside them both lookups return
    /// null and do not throw.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(99, true)]
    [InlineData(100, false)]
    public void LookupsAnswerNoneOutsideTheIds(int id, bool found)
    {
        var d = new GameData(100);
        Assert.Equal(found, d.GetPlayer(id) != null);
        Assert.Equal(found, d.GetPlayerGrid(id) != null);
        if (found) Assert.Equal(id, d.GetPlayerGrid(id)!.player_id);
    }

    [Fact]
    public void NewMatchHasEveryPlayerAndAFreshBoardEach()
    {
        var d = new GameData(100);
        Assert.Equal((9, 9, 100, -1), (d.size_x, d.size_y, d.nb_players, d.last_killed));
        Assert.All(d.players, p => Assert.Equal((0, false, 0, 0, 0, ""), (p.score, p.eliminated, p.rank, p.killer_id, p.xp, p.name)));
        Assert.Equal(100, d.grids.Distinct().Count());
        Assert.All(d.grids, g => Assert.True(g.updating));
    }

    [Fact]
    public void BeforeTheFirstRankingTheFirstPlayerIsPlayerZeroAndThereIsNoLast()
    {
        // Ranks are still 0 here. The first-player query then answers with player 0, while the
        // last-player query returns null.
        var d = new GameData(10);
        Assert.Same(d.players[0], d.GetFirstPlayer());
        Assert.Null(d.GetLastPlayer());
    }

    [Fact]
    public void FirstAndLastFollowRanksAmongPlayersStillIn()
    {
        var d = new GameData(4);
        int[] ranks = [3, 1, 4, 2];
        for (int i = 0; i < 4; i++) d.players[i].rank = ranks[i];
        Assert.Same(d.players[1], d.GetFirstPlayer());
        Assert.Same(d.players[2], d.GetLastPlayer());

        // With ranks 1 and 4 out, rank 2 (player 3) becomes first and rank 3 (player 0) last. The
        // queries thus go by the best and worst rank remaining, not by rank 1 and the player
        // count.
        d.players[1].eliminated = true;
        d.players[2].eliminated = true;
        Assert.Same(d.players[3], d.GetFirstPlayer());
        Assert.Same(d.players[0], d.GetLastPlayer());

        foreach (var p in d.players) p.eliminated = true;
        Assert.Null(d.GetFirstPlayer());
        Assert.Null(d.GetLastPlayer());
    }

    [Fact]
    public void PlayersByRankListsEveryoneByScoreInANewArray()
    {
        var d = new GameData(5);
        int[] scores = [300, 900, 0, 500, 700];
        for (int i = 0; i < 5; i++) d.players[i].score = scores[i];
        // Unlike the first and last queries, this list keeps eliminated players: player 1 still
        // leads with 900.
        d.players[1].eliminated = true;

        var sorted = d.GetPlayersByRank();

        Assert.Equal([1, 4, 3, 0, 2], sorted.Select(p => p.player_id));
        // Sorting must leave d.players alone, because its order follows the player ids.
        Assert.NotSame(d.players, sorted);
        Assert.Equal([0, 1, 2, 3, 4], d.players.Select(p => p.player_id));
    }

    [Theory]
    [InlineData(0, "", "Player #1")]
    [InlineData(41, "", "Player #42")]
    [InlineData(7, "NovaFox", "NovaFox")]
    public void NamelessPlayersGetANumberCountedFromOne(int id, string name, string shown)
    {
        Assert.Equal(shown, new Player(id) { name = name }.GetName());
    }
}
