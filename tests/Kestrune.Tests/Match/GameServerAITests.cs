/*
 * Tests how a computer player picks a move, when it attempts one, and which difficulties a match
 * hands out. The move tests call one player directly, on a board laid out so that scripted draws
 * decide the candidate cells and the fallback directions. Scripted draws are consumed in order, so
 * the queued numbers must follow the order in which the player asks for them. The clock tests step
 * simulated matches frame by frame and read attempts off each player's MoveTimer. The last tests
 * compare, by their cooldowns, the opponents drawn at different profile levels.
 */
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

namespace Kestrune.Tests.Match;

public class CandidateTests : IDisposable
{
    private readonly MatchHost _m = MatchHost.ServerOnly(players: 2, seed: 17);
    /// <summary>
    /// Plays for participant 1 and is driven only by direct calls, so no cooldown decides when it
    /// moves.
    /// </summary>
    private readonly GameServerAIPlayer _ai = new(1, new GameServerAISettings());

    public CandidateTests()
    {
        // New boards start out resolving and could still change, so the layout is loaded only once
        // they are idle.
        _m.Settle();
        Board.Load(Grid); // no two diagonal neighbours share an icon on the background
    }

    public void Dispose() => _m.Dispose();

    private Grid Grid => _m.Grid(1);

    /// <summary>0: the diagonal keeps another icon; 1: same icon, plain; 6: same icon, a bomb.</summary>
    private void Diagonal(int x, int y, int kind)
    {
        // Leaving the background is enough: around (4, 4) it holds icons 3, 5, 7 and 2, and
        // Controller is 1.
        if (kind == 0) return;
        var c = Board.At(Grid, x, y);
        c.icon = IconType.Controller;
        c.type = kind == 6 ? BombType.BombV : BombType.Normal;
    }

    /// <summary>Gives (x, y) the icon of one diagonal neighbour; on the background no other diagonal then matches.</summary>
    private Circle Pair(int x, int y, int dx, int dy, BombType type)
    {
        var c = Board.At(Grid, x, y);
        // In the cycle of seven icons the four diagonals lie -3, -1, +1 and +3 steps from the
        // cell. These are four different icons, so a copy of one matches that one alone.
        c.icon = (IconType)Board.Background(x + dx, y + dy);
        Board.At(Grid, x + dx, y + dy).type = type;
        return c;
    }

    /// <summary>
    /// Swapping towards the target brings the icon next to its diagonal twin: with (3, 3) matching,
    /// a move up to (4, 3) puts the two side by side in row 3. A plain twin is worth 1 and a bomb
    /// 6, so a plain up-left and a bomb down-left give 7.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 4, 3)]  // up-left: swap up
    [InlineData(0, 1, 0, 0, 1, 5, 4)]  // up-right: swap right
    [InlineData(0, 0, 1, 0, 1, 3, 4)]  // down-left: swap left
    [InlineData(0, 0, 0, 1, 1, 4, 5)]  // down-right: swap down
    [InlineData(6, 0, 0, 0, 6, 4, 3)]
    [InlineData(1, 0, 6, 0, 7, 3, 4)]  // values add up, the last match picks the target
    [InlineData(6, 6, 6, 6, 24, 4, 5)]
    public void DiagonalsOfTheSameIconGiveTheValueAndTheTarget(int ul, int ur, int dl, int dr, int value, int tx, int ty)
    {
        Board.At(Grid, 4, 4).icon = IconType.Controller;
        Diagonal(3, 3, ul);
        Diagonal(5, 3, ur);
        Diagonal(3, 5, dl);
        Diagonal(5, 5, dr);
        Services.Random = new ScriptedRandom().Ints(4, 4);

        var move = _ai.FindNewMove();

        Assert.Equal(new CellPos(4, 4), move.posA);
        Assert.Equal(new CellPos(tx, ty), move.posB);
        Assert.Equal(value, move.value);
    }

    [Theory]
    [InlineData(4, 0.6f, 0.6f, 3, 4, 0)]   // left
    [InlineData(4, 0.6f, 0.5f, 5, 4, 0)]   // right
    [InlineData(4, 0.5f, 0.6f, 4, 3, 0)]   // up
    [InlineData(4, 0.5f, 0.5f, 4, 5, 0)]   // down
    [InlineData(0, 0.6f, 0.6f, -1, 4, -1)] // off the board: never played
    public void WithoutADiagonalTheTargetIsARandomNeighbour(int x, float first, float second, int tx, int ty, int value)
    {
        // The integers give the column, then the row. The first value picks the axis (0.6
        // horizontal, 0.5 vertical), the second the direction (0.6 towards the lower coordinate,
        // 0.5 towards the higher).
        Services.Random = new ScriptedRandom().Ints(x, 4).Values(first, second);

        var move = _ai.FindNewMove();

        Assert.Equal(new CellPos(tx, ty), move.posB);
        Assert.Equal(value, move.value);
    }

    [Fact]
    public void AnEmptyTargetCellIsNeverPlayed()
    {
        // With both values at 0.5 the fallback points down, to the cell emptied here, and the
        // value -1 marks the move as unplayable.
        Grid.DeleteCircle(Board.At(Grid, 4, 5).circle_id);
        Services.Random = new ScriptedRandom().Ints(4, 4).Values(0.5f, 0.5f);
        Assert.Equal(-1, _ai.FindNewMove().value);
    }

    [Fact]
    public void TheFirstOfTheBestCandidatesIsPlayed()
    {
        // candidates: (6,6) value 0, (2,2) value 1, (4,4) value 1, (6,1) value 0, (1,6) value 0
        var mover = Pair(2, 2, -1, -1, BombType.Normal);
        Pair(4, 4, 1, 1, BombType.Normal);
        var target = Board.At(Grid, 2, 1);
        // Five candidates are drawn as column and row pairs. Three have no matching diagonal and
        // take two values each for a direction, hence six values. (2, 2) and (4, 4) tie at 1, so a
        // later candidate must be strictly better to replace an earlier one.
        Services.Random = new ScriptedRandom().Ints(6, 6, 2, 2, 4, 4, 6, 1, 1, 6).Values(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f);

        _ai.DoMove();

        // No frame has run since DoMove, so the swap and the updating flag take effect within the
        // call itself.
        Assert.Same(mover, Grid.GetCircle(2, 1));
        Assert.Same(target, Grid.GetCircle(2, 2));
        Assert.True(Grid.updating);
    }

    [Fact]
    public void AHigherValueDrawnLaterWins()
    {
        Pair(2, 2, -1, -1, BombType.Normal);
        // The bomb on (5, 5) makes this pair worth 6 against 1 for the first, and the down-right
        // match sends the mover down to (4, 5).
        var mover = Pair(4, 4, 1, 1, BombType.Bomb);
        Services.Random = new ScriptedRandom().Ints(2, 2, 6, 6, 4, 4, 6, 1, 1, 6).Values(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f);

        _ai.DoMove();

        Assert.Same(mover, Grid.GetCircle(4, 5));
    }

    [Fact]
    public void WhenEveryCandidateIsUnplayableNothingIsSubmitted()
    {
        string before = string.Join("/", Board.Dump(Grid));
        var script = new ScriptedRandom();
        for (int i = 0; i < 5; i++) script.Ints(0, i + 1).Values(0.6f, 0.6f); // column 0, swap left
        Services.Random = script;

        _ai.DoMove();

        Assert.False(Grid.updating);
        Assert.Equal(before, string.Join("/", Board.Dump(Grid)));
        // An empty queue shows that all five candidates were drawn and turned down, and that the
        // player did not give up after the first.
        Assert.Empty(script.ints);
    }
}

public class ComputerPlayerClockTests
{
    [Fact]
    public void TheDriverMakesOneComputerPlayerPerComputerParticipantWithADrawnDifficulty()
    {
        using var m = MatchHost.Simulation(players: 100, seed: 4);
        var difficulties = MainScene.Difficulties().Select(d => (d.move_cooldown_min, d.move_cooldown_max)).ToHashSet();

        // Participant 0 is the human, so 100 participants leave ids 1 to 99 to the computer.
        Assert.Equal(Enumerable.Range(1, 99), m.ai!.players.Select(p => p.player_id));
        Assert.All(m.ai.players, p => Assert.Contains((p.settings.move_cooldown_min, p.settings.move_cooldown_max), difficulties));
        Assert.True(m.ai.players.Select(p => p.settings).Distinct().Count() > 1);
    }

    [Fact]
    public void WithoutDifficultiesTheDefaultCooldownsAreUsed()
    {
        using var host = new HeadlessHost();
        GameServerAI? ai = null;
        host.runtime.RegisterScene("T", () =>
        {
            MainScene.BuildSimulation(5);
            // BuildSimulation sets up its own computer players. This extra component is given no
            // difficulties, so it logs that and serves the four participants after player 0 with
            // the default range.
            ai = new GameObject("Extra").AddComponent<GameServerAI>();
        });
        host.LoadScene("T");
        Assert.Equal(4, ai!.players.Count);
        Assert.All(ai.players, p => Assert.Equal((1f, 2f), (p.settings.move_cooldown_min, p.settings.move_cooldown_max)));
        Assert.Contains(host.log.lines, l => l.StartsWith("No difficulty settings"));
    }

    [Fact]
    public void AttemptsComeWhenTheCooldownHasRunOutAndTheBoardIsIdle()
    {
        using var m = MatchHost.Simulation(players: 8, seed: 6);
        float dt = m.host.step;
        var attempts = new Dictionary<int, List<long>>();
        foreach (var ai in m.ai!.players) attempts[ai.player_id] = new();

        for (int f = 1; f <= 60 * 30; f++)
        {
            // ToArray takes the snapshot now; a lazy query would read the timers and flags after
            // the frame.
            var before = m.ai.players.Select(ai => (ai.MoveTimer, m.Grid(ai.player_id).updating)).ToArray();
            m.host.Frame();
            for (int i = 0; i < before.Length; i++)
            {
                var ai = m.ai.players[i];
                // The timer climbs by one step a frame, and an attempt is due once it passes zero
                // on an idle board. The attempt sets it back to minus the drawn cooldown, so a
                // falling timer reveals an attempt: -1.5 means 1.5 seconds to wait.
                bool due = before[i].MoveTimer + dt > 0 && !before[i].updating;
                bool attempted = ai.MoveTimer < before[i].MoveTimer;
                Assert.Equal(due, attempted);
                if (!attempted) continue;
                attempts[ai.player_id].Add(f);
                Assert.InRange(-ai.MoveTimer, ai.settings.move_cooldown_min, ai.settings.move_cooldown_max);
            }
        }
        Assert.All(attempts.Values, list =>
        {
            Assert.True(list.Count >= 8);
            Assert.True(list[0] > 120); // not in the first two seconds
        });
    }

    [Fact]
    public void AnEliminatedComputerPlayerKeepsTryingButItsBoardNeverChanges()
    {
        using var m = MatchHost.Simulation(players: 3, seed: 9);
        m.Settle();
        m.Player(2).eliminated = true;
        var g = m.Grid(2);
        string before = string.Join("/", Board.Dump(g));
        var ai = m.ai!.players.Single(p => p.player_id == 2);
        int resets = 0;
        float last = ai.MoveTimer;

        for (int f = 0; f < 60 * 10; f++)
        {
            m.host.Frame();
            // A timer lower than in the frame before means an attempt, whether or not it changed
            // the board.
            if (ai.MoveTimer < last) resets++;
            last = ai.MoveTimer;
        }

        Assert.True(resets >= 4);
        Assert.Equal(before, string.Join("/", Board.Dump(g)));
        Assert.False(g.updating);
    }
}

/// <summary>The opponents a player meets follow the player's level.</summary>
public class OpponentMixTests : GameSceneTest
{
    public OpponentMixTests() : base(seed: 8) { }

    /// <summary>
    /// Averages the midpoints of the cooldown ranges, so a range of 1 to 2 counts as 1.5. A lower
    /// mean means quicker opponents.
    /// </summary>
    private static float MeanCooldown(IEnumerable<GameServerAISettings> mix) =>
        mix.Average(s => (s.move_cooldown_min + s.move_cooldown_max) / 2);

    [Theory]
    [InlineData(0, 99, 99)]
    [InlineData(5, 30, 70)]
    [InlineData(10, 0, 0)]
    [InlineData(20, 0, 0)]
    public void The_match_draws_its_opponents_for_the_profiles_level(int level, int gentleMin, int gentleMax)
    {
        _host.LoadScene(GameScenes.Start);
        // The level has to be set between the two loads: the start scene brings up the profile,
        // and the match scene draws its opponents while loading.
        UserData.Get().level = level;
        _host.LoadScene(GameScenes.Main);
        var ai = _host.runtime.objects.Select(o => o.GetComponent<GameServerAI>()).First(a => a != null)!;
        var gentle = MainScene.Gentle();

        Assert.Equal(99, ai.players.Count);
        // Gentle opponents are recognised by their minimum cooldown alone, which works only while
        // no other difficulty in the mix shares that minimum.
        int nGentle = ai.players.Count(p => p.settings.move_cooldown_min == gentle.move_cooldown_min);
        Assert.InRange(nGentle, gentleMin, gentleMax);
        if (level >= MainScene.FullMixLevel)
        {
            // the full mix, every one of its difficulties met
            var full = MainScene.Difficulties().Select(d => d.move_cooldown_min).ToHashSet();
            Assert.Equal(full, ai.players.Select(p => p.settings.move_cooldown_min).ToHashSet());
        }
    }

    [Fact]
    public void The_mix_sharpens_level_by_level_up_to_the_full_mix()
    {
        // Takes one mean per level from 0 to FullMixLevel, both included, hence the + 1.
        var means = Enumerable.Range(0, MainScene.FullMixLevel + 1).Select(l => MeanCooldown(MainScene.Difficulties(l))).ToList();
        for (int l = 1; l < means.Count; l++) Assert.True(means[l] < means[l - 1], $"level {l} is not sharper than level {l - 1}");
        Assert.Equal(MeanCooldown(MainScene.Difficulties()), means[^1], 3);
        // Levels beyond the ends are held to them: 40 gives the mean of the full mix, -3 that of
        // level 0.
        Assert.Equal(means[^1], MeanCooldown(MainScene.Difficulties(40)), 3);
        Assert.Equal(means[0], MeanCooldown(MainScene.Difficulties(-3)), 3);
    }
}
