/*
 * Tests how a match board clears lines, fires bombs, drops circles and refills, together with the
 * scores that follow. CascadeTests calls single server steps (CheckForMatch, CheckForEmptySpaces,
 * CheckForSpawn) on boards drawn as text, so each step is checked by itself. ResolutionTests
 * starts moves or the resolution routine and steps frames, to check the timing and order in which
 * those steps combine. In the drawings a digit names an icon, an underscore is an empty cell and a
 * dot is a filler circle that makes no line; rows left out are filled too. Cells are given as
 * (column, row), with row 0 at the top.
 */
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Tests.Match;

/// <summary>Lines, bombs, falling and refilling of one board.</summary>
public class CascadeTests : IDisposable
{
    private const string Bg = ".........";
    /// <summary>
    /// Player 0 is human and player 1 a computer, which decides the points each gets. The client is
    /// there for the bomb tests, which listen to client events.
    /// </summary>
    private readonly MatchHost _m = MatchHost.ServerOnly(players: 2, seed: 21, withClient: true);

    public void Dispose() => _m.Dispose();

    private Grid Human => _m.Grid(0);

    /// <summary>
    /// Every type other than Normal counts as a bomb.
    /// </summary>
    private static int Bombs(Grid g) => g.circles.Values.Count(c => c.type != BombType.Normal);

    [Theory]
    [InlineData(3, new[] { Bg, Bg, Bg, Bg, "111......" })]
    [InlineData(4, new[] { Bg, Bg, Bg, Bg, "1111....." })]
    [InlineData(5, new[] { Bg, Bg, Bg, Bg, "11111...." })]
    [InlineData(3, new[] { Bg, Bg, Bg, Bg, "......111" })]
    [InlineData(3, new[] { Bg, Bg, "1........", "1........", "1........" })]
    [InlineData(3, new[] { Bg, Bg, Bg, Bg, Bg, Bg, "........1", "........1", "........1" })]
    [InlineData(6, new[] { "111......", Bg, Bg, Bg, Bg, Bg, Bg, Bg, "......555" })]
    [InlineData(5, new[] { Bg, Bg, "1........", "1........", "111......" })] // L: the corner counts once
    [InlineData(5, new[] { Bg, Bg, ".1.......", ".1.......", "111......" })] // T
    [InlineData(0, new[] { Bg, Bg, Bg, Bg, "11_11...." })] // a run never bridges an empty cell
    [InlineData(0, new[] { Bg, Bg, Bg, Bg, "11.11...." })]
    public void LinesAreClearedAndEveryClearedCircleScoresOnce(int cleared, string[] rows)
    {
        _m.EnableScoring();
        Board.Load(Human, rows);
        // Taken after loading because some drawings have an empty cell and start with 80 circles,
        // not 81.
        int before = Human.circles.Count;

        bool matched = _m.server.CheckForMatch(Human);

        Assert.Equal(cleared > 0, matched);
        Assert.Equal(cleared, before - Human.circles.Count);
        // Each cleared circle is worth 100 points and 1 xp, so a cell shared by two lines and paid
        // twice would show here: the L of 5 cells gives 500, not 600.
        Assert.Equal(cleared * 100, _m.Player(0).score);
        Assert.Equal(cleared, _m.Player(0).xp);
        Assert.Equal(0, Bombs(Human)); // lines never make bombs
        Board.AssertConsistent(Human);
    }

    [Fact]
    public void BeforeAnyMoveTheRandomFillClearsWithoutPointsAndLeavesStableBoards()
    {
        _m.Settle();
        foreach (var g in _m.data.grids)
        {
            Assert.Equal(81, g.circles.Count);
            Assert.False(_m.server.CheckForMatch(g));
            Board.AssertConsistent(g);
        }
        Assert.All(_m.data.players, p => Assert.Equal((0, 0), (p.score, p.xp)));

        // Scoring has not been enabled in this test, so a line of four is found and cleared while
        // score and xp stay at zero.
        Board.Load(Human, Bg, "2222.....");
        Assert.True(_m.server.CheckForMatch(Human));
        Assert.Equal((0, 0), (_m.Player(0).score, _m.Player(0).xp));
    }

    [Fact]
    public void MatchPointsDependOnWhetherTheOwnerIsHumanOrComputer()
    {
        // Two different values show whose setting is used: three circles give 3 × 10 to the human
        // and 3 × 1 to the computer.
        _m.server.human_match_score = 10;
        _m.server.ai_match_score = 1;
        _m.EnableScoring();
        Board.Load(Human, "111......");
        Board.Load(_m.Grid(1), "111......");

        _m.server.CheckForMatch(Human);
        _m.server.CheckForMatch(_m.Grid(1));

        Assert.Equal(30, _m.Player(0).score);
        Assert.Equal(3, _m.Player(1).score);
    }

    /// <summary>
    /// The line is (0,4) to (2,4) with the bomb in its middle. BombH clears the 9 cells of row 4,
    /// which contain the line; BombV clears 9 in column 1 plus the 2 line cells outside it; Bomb
    /// clears 9 + 9 - 1, as row and column share the bomb's cell.
    /// </summary>
    [Theory]
    [InlineData(BombType.BombH, 9)]   // its row
    [InlineData(BombType.BombV, 11)]  // its column and the rest of the line
    [InlineData(BombType.Bomb, 17)]   // its row and its column
    public void ABombInALineClearsItsRowColumnOrBoth(BombType type, int cleared)
    {
        _m.EnableScoring();
        Board.Load(Human, Bg, Bg, Bg, Bg, "111......");
        Board.At(Human, 1, 4).type = type;

        _m.server.CheckForMatch(Human);

        Assert.Equal(81 - cleared, Human.circles.Count);
        Assert.Equal(cleared * 100, _m.Player(0).score);
        if (type != BombType.BombV) Assert.All(Enumerable.Range(0, 9), x => Assert.Null(Human.GetCircle(x, 4)));
        if (type != BombType.BombH) Assert.All(Enumerable.Range(0, 9), y => Assert.Null(Human.GetCircle(1, y)));
    }

    /// <summary>
    /// Waits for the client to connect before subscribing, since the bombs are heard through client
    /// events. The handler notes the state of the board at the moment of each event, because a look
    /// after CheckForMatch would find the bombs already gone.
    /// </summary>
    private List<(BombType type, int player, int id, bool present, int onBoard)> ListenToBombs()
    {
        _m.host.RunUntil(() => _m.client!.IsConnected(), 120, "client connected");
        var heard = new List<(BombType, int, int, bool, int)>();
        GameClientEvents.onBombExplode += (type, player, id) =>
        {
            var g = _m.Grid(player);
            heard.Add((type, player, id, g.HasCircle(id), g.circles.Count));
        };
        return heard;
    }

    [Fact]
    public void BombsReachedByABlastFireInTheSameCheckAndAreAnnouncedInFiringOrder()
    {
        var heard = ListenToBombs();
        _m.EnableScoring();
        // rows are searched from the top, so the bomb of row 0's line is listed first; the bomb of
        // row 4's line fires second and its blast reaches a third bomb, which fires last
        Board.Load(Human, "777......", Bg, Bg, Bg, "111......");
        var rowBomb = Board.At(Human, 0, 0);
        rowBomb.type = BombType.BombV;     // column 0 reaches (0, 4)
        var lineBomb = Board.At(Human, 1, 4);
        lineBomb.type = BombType.BombH;    // row 4 reaches (6, 4)
        var chained = Board.At(Human, 6, 4);
        chained.type = BombType.BombV;

        _m.server.CheckForMatch(Human);

        Assert.Equal(
            [(BombType.BombV, 0, rowBomb.circle_id), (BombType.BombH, 0, lineBomb.circle_id), (BombType.BombV, 0, chained.circle_id)],
            heard.Select(h => (h.type, h.player, h.id)));
        // every announcement comes while the whole board is still there
        Assert.All(heard, h => Assert.True(h.present && h.onBoard == 81));
        // row 0's line, column 0, row 4 and column 6, each cell once
        int expected = 3 + 9 + 9 + 9 - 1 /* (0,0) */ - 1 /* (0,4) */ - 1 /* (6,4) */;
        Assert.Equal(81 - expected, Human.circles.Count);
        Assert.Equal(expected * 100, _m.Player(0).score);
    }

    [Fact]
    public void ABombInARowAndAColumnLineFiresOnce()
    {
        var heard = ListenToBombs();
        // The bomb sits in the corner shared by the row line and the column line, so it is found
        // twice but may be announced only once. Scoring stays off, which shows that firing does
        // not depend on it.
        Board.Load(Human, Bg, Bg, "1........", "1........", "111......");
        Board.At(Human, 0, 4).type = BombType.BombV;

        _m.server.CheckForMatch(Human);

        Assert.Single(heard);
        Assert.Equal(81 - 11, Human.circles.Count); // the L and the rest of column 0
    }

    [Fact]
    public void FallingPacksEachColumnAgainstTheBottomInItsOrder()
    {
        Board.Load(Human, "..1......", "..______.", "..______.", "..2......", "..______.", "..______.", "..______.", "..______.", "..______.");
        // column 2 now holds circles in rows 0 and 3 only; columns 3 to 7 only in row 0 and 3
        var top = Board.At(Human, 2, 0);
        var lower = Board.At(Human, 2, 3);

        // One call drops circles the whole way, not one row at a time: the upper circle goes from
        // row 0 to 7 and the lower from row 3 to 8, keeping their order. The return value says
        // whether anything moved, so the second call gives false.
        Assert.True(_m.server.CheckForEmptySpaces(Human));

        Assert.Equal((2, 7), (top.pos_x, top.pos_y));
        Assert.Equal((2, 8), (lower.pos_x, lower.pos_y));
        Assert.All(Enumerable.Range(0, 7), y => Assert.Null(Human.GetCircle(2, y)));
        Assert.False(_m.server.CheckForEmptySpaces(Human));
        Board.AssertConsistent(Human);
    }

    [Fact]
    public void SpawningFillsOnlyEmptyTopCellsLeftToRight()
    {
        Board.Load(Human, "._...__..");
        // last_circle is the id the next new circle will get. The gaps in columns 1, 5 and 6 must
        // therefore receive three consecutive ids from left to right.
        int next = Human.last_circle;

        Assert.True(_m.server.CheckForSpawn(Human));

        Assert.Equal(next, Board.At(Human, 1, 0).circle_id);
        Assert.Equal(next + 1, Board.At(Human, 5, 0).circle_id);
        Assert.Equal(next + 2, Board.At(Human, 6, 0).circle_id);
        Assert.Equal(81, Human.circles.Count);
        Assert.False(_m.server.CheckForSpawn(Human));
    }

    /// <summary>
    /// Each row gives a share of bomb_percent and whether the draw lies on that limit (0) or just
    /// below it (-1). Draws below 0.2 of it give Bomb, from 0.2 up to 0.6 BombH, from 0.6 up to the
    /// whole BombV, and from there on Normal.
    /// </summary>
    public static TheoryData<float, int, BombType> BombDraws => new()
    {
        { 0f, 0, BombType.Bomb },
        { 0.2f, -1, BombType.Bomb },
        { 0.2f, 0, BombType.BombH },   // equal to the Bomb limit: the next kind
        { 0.6f, -1, BombType.BombH },
        { 0.6f, 0, BombType.BombV },
        { 1f, -1, BombType.BombV },
        { 1f, 0, BombType.Normal },
    };

    [Theory]
    [MemberData(nameof(BombDraws))]
    public void TheSpawnDrawPicksTheBombTypeByStrictLimits(float share, int nudge, BombType expected)
    {
        float limit = _m.server.bomb_percent * share;
        // BitDecrement gives the nearest float below the limit, so the two sides of each limit are
        // tested with no gap between them.
        float r = nudge < 0 ? MathF.BitDecrement(limit) : limit;
        Board.Load(Human, "_........");
        // Installed after the board is loaded, so that loading cannot use up the scripted draw
        // meant for the spawn.
        Services.Random = new ScriptedRandom().Values(r);

        _m.server.CheckForSpawn(Human);

        Assert.Equal(expected, Board.At(Human, 0, 0).type);
    }

    [Fact]
    public void AtTheDefaultBombShareRoughlyOneSpawnInFiftyIsABomb()
    {
        var kinds = new Dictionary<BombType, int>();
        // Each pass empties the top row and fills it again, which makes 5000 × 9 = 45000 spawns.
        // At one in fifty that gives about 900 bombs.
        for (int i = 0; i < 5000; i++)
        {
            Board.Load(Human, "_________");
            _m.server.CheckForSpawn(Human);
            for (int x = 0; x < 9; x++)
            {
                var t = Board.At(Human, x, 0).type;
                kinds[t] = kinds.GetValueOrDefault(t) + 1;
            }
        }
        int bombs = 45000 - kinds[BombType.Normal];
        Assert.InRange(bombs, 700, 1100); // 900 expected
        // BombH and BombV each cover 0.4 of the bomb share and Bomb only 0.2, so about 360 of each
        // are expected against 180.
        Assert.True(kinds[BombType.BombH] > kinds[BombType.Bomb] && kinds[BombType.BombV] > kinds[BombType.Bomb]);
    }
}

/// <summary>The resolution routine, stepped frame by frame.</summary>
public class ResolutionTests : IDisposable
{
    private readonly MatchHost _m = MatchHost.ServerOnly(players: 2, seed: 8);

    /// <summary>
    /// Lets the opening cascades finish, so that each test starts from idle boards and no running
    /// routine changes the board it loads.
    /// </summary>
    public ResolutionTests() => _m.Settle();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// A human move that makes no line costs 100 points: 500 becomes 400, while 60 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 0)]     // never below zero
    [InlineData(0, 500, 400)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 500, 500)]  // computer moves cost nothing by default
    public void ASwapWithoutALineCostsTheMoveScoreAndStays(int player, int score, int expected)
    {
        var g = _m.Grid(player);
        Board.Load(g);
        _m.Player(player).score = score;
        var a = Board.At(g, 0, 0);
        var b = Board.At(g, 1, 0);

        _m.server.DoMove(player, new CellPos(0, 0), new CellPos(1, 0));
        Assert.True(g.updating);
        _m.host.RunFrames(5);
        Assert.True(g.updating); // the first wait after a move is 0.1 s
        _m.host.RunFrames(7);

        Assert.False(g.updating); // one cycle, then idle
        Assert.Equal(expected, _m.Player(player).score);
        // The same two circle objects have changed places: a swap that makes no line is not
        // undone.
        Assert.Same(a, g.GetCircle(1, 0));
        Assert.Same(b, g.GetCircle(0, 0));
    }

    [Fact]
    public void AComputerMoveScoreOtherThanZeroAppliesToComputerPlayers()
    {
        _m.server.ai_move_score = -30;
        // A board loaded with no drawing has no lines, and this swap makes none, so the move score
        // is the only change: 100 - 30 = 70.
        Board.Load(_m.Grid(1));
        _m.Player(1).score = 100;
        _m.server.DoMove(1, new CellPos(4, 4), new CellPos(4, 5));
        _m.Settle();
        Assert.Equal(70, _m.Player(1).score);
    }

    [Fact]
    public void AMoveWhoseRefillMakesAnotherLineScoresBothAndPaysNoMovePenalty()
    {
        var g = _m.Grid(0);
        // swapping (2,7) down into row 8 makes 1 1 1 at the bottom left
        Board.Load(g, "", "", "", "", "", "", "", "..1......", "11.......");
        _m.Player(0).score = 1000;
        // the three circles that refill the top row all get icon 7: the next cycle's line
        Services.Random = new ScriptedRandom().Values(0.5f, 0.5f, 0.5f).Ints(7, 7, 7);

        _m.server.DoMove(0, new CellPos(2, 7), new CellPos(2, 8));
        _m.Settle();

        var p = _m.Player(0);
        // Three circles from the move and three from the refill make at least 6 xp. Later refills
        // may clear more by chance, so the score is tied to the xp actually gained; a move penalty
        // would break that equality.
        Assert.True(p.xp >= 6, $"xp {p.xp}");
        Assert.Equal(1000 + 100 * p.xp, p.score);
        Assert.Equal(81, g.circles.Count);
    }

    [Fact]
    public void AColumnMissingThreeCirclesRefillsOneCyclePerCircleThroughTheTopRow()
    {
        var g = _m.Grid(1);
        Board.Load(g, "...._....", "...._....", "...._....");
        // icons chosen so the refill makes no line
        Services.Random = new ScriptedRandom().Values(0.5f, 0.5f, 0.5f).Ints(7, 2, 5);
        var known = new HashSet<int>(g.circles.Keys);
        var spawnFrames = new List<long>();

        // The wait below ends as soon as updating is false, so without this line it could stop
        // before the routine had done anything.
        g.updating = true; // a cascade, not a move
        _m.server.StartRoutine(_m.server.ResolutionRoutine(1));
        _m.host.RunUntil(() =>
        {
            foreach (var (id, c) in g.circles)
            {
                // Add returns false for an id already seen, so the checks below run once per
                // circle, in the first frame it is noticed.
                if (!known.Add(id)) continue;
                Assert.Equal((4, 0), (c.pos_x, c.pos_y)); // new circles enter at the top of their column
                spawnFrames.Add(_m.host.runtime.frameCount);
            }
            Board.AssertConsistent(g);
            return !g.updating;
        }, 600);

        // Three different frame numbers prove that the circles came in separate cycles and not all
        // at once.
        Assert.Equal(3, spawnFrames.Distinct().Count());
        Assert.Equal([IconType.Computer, IconType.Hover, IconType.Jacket], new[] { 0, 1, 2 }.Select(y => Board.At(g, 4, y).icon));
        Assert.True(Board.At(g, 4, 2).circle_id < Board.At(g, 4, 1).circle_id && Board.At(g, 4, 1).circle_id < Board.At(g, 4, 0).circle_id);
    }

    [Fact]
    public void CascadesOverManyMovesKeepEveryBoardWhole()
    {
        using var sim = MatchHost.Simulation(players: 20, seed: 77);
        // One set per board, because each board numbers its circles with its own counter and the
        // same id can appear on several boards.
        var seen = new HashSet<int>[20];
        for (int i = 0; i < 20; i++) seen[i] = new HashSet<int>(sim.Grid(i).circles.Keys);
        for (int f = 0; f < 60 * 20; f++)
        {
            sim.host.Frame();
            foreach (var g in sim.data.grids)
            {
                Board.AssertConsistent(g);
                foreach (var (id, c) in g.circles)
                    if (seen[g.player_id].Add(id)) Assert.Equal(0, c.pos_y);
                // During a cascade a board may have gaps; only an idle one must hold all 81
                // circles.
                if (g.updating) continue;
                Assert.Equal(81, g.circles.Count);
            }
        }
        // Without this check the next one would also pass for a run in which nobody ever cleared a
        // circle, as 0 equals 0 × 100.
        Assert.Contains(sim.data.players, p => p.xp > 0);
        Assert.All(sim.data.players, p => Assert.Equal(p.xp * 100, p.score));
    }
}
