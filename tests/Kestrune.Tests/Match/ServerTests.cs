/*
 * Exercises the match server headlessly: elimination timing, ranking, refused and accepted moves,
 * match set-up and repeatability. Server tests write scores or flags straight into the match data,
 * advance the host by frames or seconds (60 frames to a second), then read back ranks, grids and
 * the last eliminated player. The ranking test drives the ranking object alone, without a host.
 * The move tests need their boards settled before known layouts are loaded, which their
 * constructor does.
 */
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Tests.Match;

/// <summary>Elimination clock and threshold, ranks and final places.</summary>
public class EliminationTests
{
    private static int Eliminated(MatchHost m) => m.data.players.Count(p => p.eliminated);

    [Fact]
    public void NobodyIsEliminatedInTheFirstTwelveSecondsEvenWithALeaderAtTheThreshold()
    {
        using var m = MatchHost.ServerOnly(players: 5);
        // The leader already meets the threshold, so only the opening clock can hold an
        // elimination back.
        m.Player(3).score = 5000;

        // This is 719 frames, one short of twelve seconds; the two frames run next reach 721, so
        // an elimination on frame 720 or 721 passes.
        m.host.RunFrames(12 * 60 - 1);
        Assert.Equal(0, Eliminated(m));
        m.host.RunFrames(2);

        // With five players in, the first one out takes place 5, and the leader is credited as the
        // killer.
        var out1 = Assert.Single(m.data.players, p => p.eliminated);
        Assert.Equal(0, out1.score);
        Assert.Equal(5, out1.rank);
        Assert.Equal(3, out1.killer_id);
        Assert.Equal(out1.player_id, m.data.last_killed);
    }

    [Fact]
    public void TheLeaderMustReachTheRisingThresholdAndEliminationsComeAtLeastTwoSecondsApart()
    {
        using var m = MatchHost.ServerOnly(players: 6);
        // One point short of the threshold. Forty seconds is well past the opening twelve, so the
        // score alone must be what prevents an elimination.
        m.Player(2).score = 4999;
        m.host.RunSeconds(40);
        Assert.Equal(0, Eliminated(m));
        Assert.Equal(-1, m.data.last_killed);

        // The clock has long run out, so reaching the threshold takes effect on the very next
        // frame.
        m.Player(2).score = 5000;
        m.host.Frame();
        Assert.Equal(1, Eliminated(m));

        m.Player(2).score = 5499; // the second needs 500 more
        m.host.RunSeconds(10);
        Assert.Equal(1, Eliminated(m));

        // A score far above the threshold leaves the spacing between eliminations as the only
        // limit. One of the six is already out, so four more can follow before the leader stands
        // alone, and the loop gives them at most 600 frames.
        m.Player(2).score = 1_000_000;
        var frames = new List<long>();
        for (int i = 0; i < 60 * 10 && Eliminated(m) < 5; i++)
        {
            int before = Eliminated(m);
            m.host.Frame();
            if (Eliminated(m) > before) frames.Add(m.host.runtime.frameCount);
        }
        Assert.Equal(4, frames.Count);
        // Pairing each frame with the next turns four eliminations into three gaps. Two seconds
        // are 120 frames, with one frame of tolerance either way.
        Assert.All(frames.Zip(frames.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 119, 121));
    }

    [Fact]
    public void FinalPlacesCountThePlayersStillInAndTheLastOneLeftIsNeverEliminated()
    {
        using var m = MatchHost.ServerOnly(players: 4);
        // Player 2 leads, so the others leave lowest score first: 10, 20, then 30, which is
        // players 0, 1 and 3. Each takes the number of players still in as a place: 4, 3 and 2,
        // leaving 1 for the leader.
        int[] scores = [10, 20, 100_000, 30];
        for (int i = 0; i < 4; i++) m.Player(i).score = scores[i];
        var order = new List<int>();

        for (int f = 0; f < 60 * 60; f++)
        {
            m.host.Frame();
            // The last eliminated id stays set between eliminations and is -1 before the first, so
            // it is recorded only when it changes.
            if (m.data.last_killed >= 0 && (order.Count == 0 || order[^1] != m.data.last_killed)) order.Add(m.data.last_killed);
        }

        Assert.Equal([0, 1, 3], order);
        Assert.Equal([4, 3, 1, 2], m.data.players.Select(p => p.rank));
        Assert.All(order, id => Assert.Equal(2, m.Player(id).killer_id));
        Assert.Equal(1, m.server.CountAlivePlayers());
        Assert.False(m.server.CheckForKill());
        Assert.Same(m.Player(2), m.data.GetFirstPlayer());
    }

    [Fact]
    public void RanksFollowScoresAmongPlayersStillInWhileEliminatedPlayersKeepTheirPlace()
    {
        using var m = MatchHost.ServerOnly(players: 5);
        int[] scores = [300, 900, 100, 500, 700];
        for (int i = 0; i < 5; i++) m.Player(i).score = scores[i];
        // This player holds the second highest score, so ranking by score alone would place him
        // 2nd. Being out, he keeps place 5 and the rest are ranked without him: 900, 500, 300,
        // 100.
        m.Player(4).eliminated = true;
        m.Player(4).rank = 5;

        m.server.CheckAllRanks();

        Assert.Equal([3, 1, 4, 2, 5], m.data.players.Select(p => p.rank));
        Assert.Same(m.Player(1), m.data.GetFirstPlayer());
        Assert.Same(m.Player(2), m.data.GetLastPlayer());

        m.Player(2).score = 2000; // overtakes everyone
        m.server.CheckAllRanks();
        Assert.Equal([4, 2, 1, 3, 5], m.data.players.Select(p => p.rank));
    }

    /// <summary>
    /// The cases run from no change at all to as many changes as there are players, so the result
    /// must not depend on how far the order is from sorted when a pass begins.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(400)]
    [InlineData(1000)]
    public void TheRankingPassStaysCorrectHoweverManyScoresChange(int changesPerPass)
    {
        // Scores run from 0 to 600 in steps of 100, so about 143 players share each one from the
        // start.
        var players = Enumerable.Range(0, 1000).Select(i => new Player(i) { score = i % 7 * 100 }).ToArray();
        var ranking = new Ranking(players);
        var rnd = new SeededRandom(9);
        int outCount = 0;
        // The order and scores of the previous pass are the baseline for the tie rule below, so
        // both are retaken only after a pass has been checked.
        var before = ranking.order.Select(p => p.player_id).ToArray();
        var scored = players.Select(p => p.score).ToArray();

        for (int pass = 0; pass < 30; pass++)
        {
            for (int c = 0; c < changesPerPass; c++)
            {
                // One player can be drawn several times in a pass, or be held at 0, and end where
                // he began. He then counts as unchanged, because the check compares scores and not
                // draws.
                var p = players[rnd.Range(0, 1000)];
                p.score = Math.Max(0, p.score + rnd.Range(-3, 10) * 100); // ties are common
            }
            if (pass % 10 == 9)
            {
                // On passes 9, 19 and 29 the player ranked last by the previous update goes out
                // and takes place 1000, 999 and 998 in turn.
                var p = players.Where(p => !p.eliminated).MaxBy(p => p.rank)!;
                p.eliminated = true;
                p.rank = 1000 - outCount++;
            }
            ranking.Update();

            var order = ranking.order.ToArray();
            // Nobody may be lost or listed twice while the order is rearranged; eliminated players
            // stay in it, sorted by score with the rest.
            Assert.Equal(1000, order.Distinct().Count());
            for (int i = 1; i < 1000; i++) Assert.True(order[i - 1].score >= order[i].score);
            var inMatch = order.Where(p => !p.eliminated).ToArray();
            Assert.Equal(Enumerable.Range(1, inMatch.Length), inMatch.Select(p => p.rank));
            Assert.Equal((inMatch[0], inMatch[^1], inMatch.Length), (ranking.first, ranking.last, ranking.alive));
            // Places of eliminated players fill the bottom without gaps: with two out, they are
            // 999 and 1000.
            Assert.Equal(Enumerable.Range(1000 - outCount + 1, outCount), players.Where(p => p.eliminated).Select(p => p.rank).Order());

            // players whose score stayed keep their order, and go before those who reach their score
            bool Changed(Player p) => p.score != scored[p.player_id];
            Assert.Equal(before.Where(id => !Changed(players[id])), order.Where(p => !Changed(p)).Select(p => p.player_id));
            for (int i = 1; i < 1000; i++)
                Assert.False(order[i - 1].score == order[i].score && Changed(order[i - 1]) && !Changed(order[i]), $"pass {pass}, place {i}");
            before = order.Select(p => p.player_id).ToArray();
            scored = players.Select(p => p.score).ToArray();
        }
    }
}

/// <summary>What the server accepts and refuses.</summary>
public class MoveTests : IDisposable
{
    private readonly MatchHost _m = MatchHost.ServerOnly(players: 2, seed: 31);

    public MoveTests()
    {
        // The random fill has to finish first, or its clearing could still alter the boards loaded
        // next.
        _m.Settle();
        Board.Load(_m.Grid(0));
        Board.Load(_m.Grid(1));
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own host and no board changes
    /// carry over.
    /// </summary>
    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Joins every board, its updating flag and all scores into one string, so a single comparison
    /// catches a change to any of them.
    /// </summary>
    private string Snapshot() => string.Join("|", _m.data.grids.Select(g => string.Join("/", Board.Dump(g)) + g.updating)) +
                                 string.Join(",", _m.data.players.Select(p => p.score));

    /// <summary>
    /// The first two rows hold a swap that is valid in itself; the test recognises their text and
    /// sets the state that refuses it, so the wording must match in both places. The others are
    /// refused for their numbers alone.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> Refused => new()
    {
        { "board resolving", 0, 0, 0, 1, 0 },
        { "player out", 0, 0, 0, 1, 0 },
        { "column 9", 0, 8, 0, 9, 0 },
        { "row -1", 0, 0, 0, 0, -1 },
        { "no player -1", -1, 0, 0, 1, 0 },
        { "no player 2", 2, 0, 0, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void RefusedMovesChangeNothing(string why, int player, int x1, int y1, int x2, int y2)
    {
        if (why == "board resolving") _m.Grid(0).updating = true;
        if (why == "player out") _m.Player(0).eliminated = true;
        _m.Player(0).score = 500;
        // Taken after the set-up, so a board marked as updating is part of the expected state.
        string before = Snapshot();

        _m.server.DoMove(player, new CellPos(x1, y1), new CellPos(x2, y2));
        _m.host.RunSeconds(1);

        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void CellsNeedNotBeNeighbours()
    {
        // The circles themselves are kept and compared by reference, which shows that they changed
        // cells and not merely that the icons match.
        var a = Board.At(_m.Grid(0), 0, 0);
        var b = Board.At(_m.Grid(0), 5, 5);
        _m.server.DoMove(0, new CellPos(0, 0), new CellPos(5, 5));
        Assert.Same(a, _m.Grid(0).GetCircle(5, 5));
        Assert.Same(b, _m.Grid(0).GetCircle(0, 0));
    }

    [Fact]
    public void OnlyTheFirstOfTwoMovesOnOneIdleBoardIsTaken()
    {
        var a = Board.At(_m.Grid(0), 3, 3);
        var b = Board.At(_m.Grid(0), 4, 3);
        _m.server.DoMove(0, new CellPos(3, 3), new CellPos(4, 3));
        // If taken, this move would swap the same two circles back, so finding them exchanged
        // shows it was refused.
        _m.server.DoMove(0, new CellPos(4, 3), new CellPos(3, 3));
        _m.Settle();
        Assert.Same(a, _m.Grid(0).GetCircle(4, 3));
        Assert.Same(b, _m.Grid(0).GetCircle(3, 3));
    }

    [Fact]
    public void TheFirstAcceptedMoveOfAnyPlayerTurnsScoringOnForEveryBoard()
    {
        var human = _m.Grid(0);
        // Starts the resolution directly, without a move, so that it cannot itself turn scoring
        // on.
        void ResolveLineOnHumanBoard()
        {
            Board.Load(human, "333......");
            human.updating = true; // as while the random fill is still clearing
            _m.server.StartRoutine(_m.server.ResolutionRoutine(0));
            _m.Settle();
        }

        ResolveLineOnHumanBoard();
        Assert.Equal(0, _m.Player(0).score);

        _m.server.DoMove(1, new CellPos(4, 4), new CellPos(4, 5)); // a computer move elsewhere
        ResolveLineOnHumanBoard();

        Assert.True(_m.Player(0).xp >= 3);
        // Comparing totals also shows that the line resolved before scoring was on added no xp:
        // three from it would leave the score 300 short.
        Assert.Equal(100 * _m.Player(0).xp, _m.Player(0).score);
    }
}

/// <summary>How the server sets a match up.</summary>
public class GameStartTests
{
    [Fact]
    public void PlayersAreNamedFromTheProfileAndTheRegistry()
    {
        using var m = MatchHost.Simulation(players: 100, seed: 2);
        Assert.Equal(UserData.Get().username, m.Player(0).name);
        Assert.False(m.Player(0).is_ai);
        Assert.All(m.data.players.Skip(1), p =>
        {
            Assert.True(p.is_ai);
            Assert.Contains(p.name, GameContent.OpponentNames);
        });
        Assert.True(m.data.players.Skip(1).Select(p => p.name).Distinct().Count() > 1);
    }

    [Fact]
    public void TheParticipantCountIsATuningValue()
    {
        using var m = MatchHost.Simulation(players: 1000, seed: 2);
        Assert.Equal(1000, m.data.nb_players);
        // One participant is the human, which leaves 999 for the computer.
        Assert.Equal(999, m.ai!.players.Count);
        m.host.RunSeconds(5);
        Assert.Contains(m.data.grids, g => g.updating); // the computer players are moving
    }

    [Fact]
    public void ARegistryWithoutNamesOrAnUnusableCountIsLoggedAndPlayed()
    {
        // A count of 0 becomes a match of one player, and both problems are logged instead of
        // thrown.
        using var m = MatchHost.ServerOnly(players: 0, names: []);
        Assert.Equal(1, m.data.nb_players);
        Assert.Contains(m.host.log.lines, l => l.StartsWith("No opponent names"));
        Assert.Contains(m.host.log.lines, l => l.StartsWith("Participant count 0"));

        using var two = MatchHost.ServerOnly(players: 2, names: []);
        Assert.Equal("Player #2", two.Player(1).GetName());
    }

    [Fact]
    public void StartingANewGameReplacesTheMatchAndItsClock()
    {
        using var m = MatchHost.ServerOnly(players: 3);
        var old = m.data;
        m.Player(1).score = 9000;
        // Thirteen seconds allow exactly one elimination: the first comes at about twelve, and the
        // next needs two seconds more.
        m.host.RunSeconds(13);
        Assert.Equal(1, old.players.Count(p => p.eliminated));

        m.server.StartNewGame();

        Assert.NotSame(old, m.data);
        // The new boards are still clearing their random fill here, so the match must settle
        // before the scores are checked.
        Assert.All(m.data.grids, g => Assert.True(g.updating));
        m.Settle();
        Assert.All(m.data.players, p => Assert.Equal((0, false), (p.score, p.eliminated)));
    }
}

/// <summary>The same seed plays the same match.</summary>
public class DeterminismTests
{
    /// <summary>
    /// Plays until one player is left, or for at most 54,000 frames (15 minutes of match time), so
    /// a match that stalls still ends the test.
    /// </summary>
    private static (List<int> order, int[] scores, long frames) Play(ulong seed)
    {
        using var m = MatchHost.Simulation(players: 20, seed: seed);
        var order = new List<int>();
        long frames = 0;
        while (m.server.CountAlivePlayers() > 1 && frames < 60 * 900)
        {
            m.host.Frame();
            frames++;
            if (m.data.last_killed >= 0 && (order.Count == 0 || order[^1] != m.data.last_killed)) order.Add(m.data.last_killed);
        }
        return (order, m.data.players.Select(p => p.score).ToArray(), frames);
    }

    [Fact]
    public void TheSameSeedGivesTheSameEliminationsAndScores()
    {
        var a = Play(11);
        var b = Play(11);
        // Another seed must give other scores, or the test would also pass if the seed were
        // ignored.
        var c = Play(12);

        Assert.Equal(19, a.order.Count); // played to the end
        Assert.Equal(a.order, b.order);
        Assert.Equal(a.scores, b.scores);
        Assert.Equal(a.frames, b.frames);
        Assert.NotEqual(a.scores, c.scores);
    }
}
