/*
 * Plays seeded matches frame by frame and checks what the player sees and hears around the board:
 * danger, hints, score pops, chains, shakes, bomb flashes and the end figures. A test loads the
 * main scene, waits for the link, then writes scores or a known board straight into the live match
 * and runs frames so the views can react. SettledMatchTest holds the shared steps (start, settle,
 * arrange, swap) for the classes derived from it, while MatchFeedbackTests needs only scores and
 * starts without settling. Settings that a test changes are set before its match starts.
 */
using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Tests.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>The match's extra feedback as a player meets it: hints, danger, pops, chains.</summary>
public sealed class MatchFeedbackTests : GameSceneTest
{
    public MatchFeedbackTests() : base(seed: 23) { }

    private GameClient Client => GameClient.Get();
    private GameData Data => Client.GetGameData()!;
    private Grid MyGrid => Client.GetCurrentGrid()!;
    private Player Me => Data.GetPlayer(0)!;
    private TheGame Game => TheGame.Get();

    /// <summary>
    /// Returns once the link is up, without waiting for the board to come to rest. That is enough
    /// here, because the test sets scores and never swaps.
    /// </summary>
    private void StartMatch()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => Client.IsConnected(), 120, "the link connects");
    }

    [Fact]
    public void Danger_comes_with_the_three_lowest_places_and_goes_with_them()
    {
        StartMatch();
        _host.Frame();
        // the ranking means nothing before anyone scores
        Assert.False(Game.player_in_danger);

        // Spreads the scores so that no two players tie: player 1 gets 1010, player 2 gets 1020,
        // player 99 gets 1990. Ranks are then unambiguous.
        foreach (var p in Data.players) p.score = 1000 + 10 * p.player_id;
        Me.score = 0;
        _host.Frame();
        Assert.True(Game.player_in_danger);
        // Rank 1 is the best, so the player just ahead has a rank one smaller. With 0 against
        // player 1's 1010, passing takes 1011 points, since a tie is not enough.
        var next = Data.players.Single(p => !p.eliminated && p.rank == Me.rank - 1);
        Assert.Equal(next.score - Me.score + 1, Game.points_to_pass);

        Me.score = 1025; // above the two lowest, still third from the bottom
        _host.Frame();
        // 1025 beats 1010 and 1020 but not 1030, so two players are below: among 100 that is rank
        // 98, the last rank still in danger.
        Assert.Equal(Data.players.Count(p => !p.eliminated) - 2, Me.rank);
        Assert.True(Game.player_in_danger);

        // Above the 1990 of player 99, so the player leads and has nobody to pass.
        Me.score = 4000;
        _host.Frame();
        Assert.False(Game.player_in_danger);
        Assert.Equal(0, Game.points_to_pass);

        // three left: all are among the last three, but the leader is not the one in danger
        foreach (var p in Data.players)
            if (p.player_id > 2) p.eliminated = true;
        // Eliminations, like scores, are set directly on the data, so a frame must run before rank
        // and danger are read. Players 0, 1 and 2 remain, and the player's 4000 still leads.
        _host.Frame();
        Assert.Equal(1, Me.rank);
        Assert.False(Game.player_in_danger);
        Me.score = 0;
        _host.Frame();
        Assert.True(Game.player_in_danger);
    }
}

/// <summary>A match started and settled, with the board under the test's control.</summary>
public abstract class SettledMatchTest : GameSceneTest
{
    protected SettledMatchTest(ulong seed) : base(seed) { }

    protected GameClient Client => GameClient.Get();
    protected Grid MyGrid => Client.GetCurrentGrid()!;
    protected Player Me => Client.GetGameData()!.GetPlayer(0)!;
    protected TheGame Game => TheGame.Get();
    protected MatchFeedback Feedback => TheGame.Get().feedback!;

    protected void StartAndSettle()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => Client.IsConnected(), 120, "the link connects");
        Settle();
    }

    /// <summary>
    /// Needs all three conditions at once: the grid has finished its update, the game accepts a
    /// swap again, and no circle view is still gliding. Grid data can be ahead of the views, so
    /// checking the grid alone would let a test measure circles in mid-move.
    /// </summary>
    protected void Settle() =>
        _host.RunUntil(() => !MyGrid.updating && Game.GetState() == GameState.Waiting && CircleDot.CountMoving() == 0, 900, "the board settles");

    protected void Swap(int x1, int y1, int x2, int y2) => Game.TrySwap(GridSpace.Get(x1, y1)!, GridSpace.Get(x2, y2)!);

    /// <summary>Lays the board out and lets the views reach their cells.</summary>
    protected void Arrange(params string[] rows)
    {
        // Replaces the grid's contents only; the waits below bring the circle views to their new
        // cells. Called with no rows, it gives the board that the tests use where no swap may make
        // a line.
        Board.Load(MyGrid, rows);
        _host.RunUntil(() => CircleDot.CountMoving() == 0, 120);
        _host.Frame();
    }

    /// <summary>No line anywhere; swapping (2,7) and (2,8) clears three 1s, and the fall then lines up three 3s.</summary>
    protected static readonly string[] ChainTwice = [".........", ".........", ".........", ".........", ".........", ".........", ".........", ".31......", "1133....."];

    /// <summary>
    /// Goes from the cell to the circle now in it, then by id to that circle's view. The result
    /// belongs to the circle and not the cell, so fetch it before a swap moves the circle.
    /// </summary>
    protected CircleFX FxAt(CellPos p) => CircleDot.Get(MyGrid.GetCircle(p.x, p.y)!.circle_id)!.GetComponent<CircleFX>()!;
}

public sealed class HintTests : SettledMatchTest
{
    public HintTests() : base(seed: 29) { }

    [Fact]
    public void The_hint_shows_a_line_making_swap_after_five_idle_seconds_and_a_press_hides_it()
    {
        StartAndSettle();
        // Stops half a second short of the delay, then runs 0.7 s more, so the hint must appear
        // within a window that ends 0.2 s past it.
        _host.RunSeconds(MatchFeedback.HintDelay - 0.5f);
        Assert.Null(Feedback.hint);
        _host.RunSeconds(0.7f);
        var hint = Assert.IsType<SwapHint>(Feedback.hint);
        Assert.True(SwapSearch.MakesLine(MyGrid, hint.a, hint.b));
        Assert.True(FxAt(hint.a).hint && FxAt(hint.b).hint);
        Assert.True(Feedback.hint_marker1!.enabled);

        // a press anywhere on the board hides it at once
        var cell = GridSpace.Get(4, 4)!.gameObject.position;
        // Only the press is sent here; the release comes later. This shows that the hint goes on
        // the press itself, before the tap is complete.
        _host.Press(_host.WorldToScreen(cell));
        _host.Frame();
        Assert.Null(Feedback.hint);
        Assert.All(CircleDot.circle_list, v => Assert.False(v.GetComponent<CircleFX>()!.hint));
        Assert.False(Feedback.hint_marker1!.enabled);

        // the tap picked the circle: while the player chooses its partner no hint comes back
        _host.Release(_host.WorldToScreen(cell));
        _host.Frame();
        Assert.NotNull(Game.selected);
        // Longer than the whole idle delay, so a hint would have come back by now if the pick did
        // not hold it off.
        _host.RunSeconds(MatchFeedback.HintDelay + 1f);
        Assert.Null(Feedback.hint);
    }

    [Fact]
    public void H_shows_a_hint_at_once_even_with_hints_off_and_one_where_no_swap_makes_a_line()
    {
        Services.Settings.hints = false;
        StartAndSettle();
        _host.RunSeconds(MatchFeedback.HintDelay + 1f);
        Assert.Null(Feedback.hint);
        _host.Key(Key.H);
        _host.Frame();
        Assert.NotNull(Feedback.hint);
        Assert.Equal(HintKind.Line, Feedback.hint_kind);

        // a board where no swap makes a line, nor any two: the hint still shows a swap to make
        Feedback.HideHint();
        Arrange();
        // Confirms the premise: the search finds no swap that makes a line, so the hint below has
        // to come from the fallback.
        Assert.False(SwapSearch.TryFindBest(MyGrid, out _));
        _host.Key(Key.H);
        _host.Frame();
        Assert.NotNull(Feedback.hint);
        Assert.Equal(HintKind.AnySwap, Feedback.hint_kind);
    }
}

public sealed class ReducedMotionHintTests : SettledMatchTest
{
    public ReducedMotionHintTests() : base(seed: 41) { }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hinted_pair_pulses_unless_motion_is_reduced_and_then_a_steady_ring_marks_it(bool reduced)
    {
        Services.Settings.reduced_motion = reduced;
        StartAndSettle();
        _host.Key(Key.H);
        _host.Frame();
        var hint = Assert.IsType<SwapHint>(Feedback.hint);
        var icon = FxAt(hint.a).icon!;
        var ring = Feedback.hint_marker1!;
        // The minimums start at the largest float and the maximums at zero, so the first frame
        // sets both ends of each range.
        float scaleMin = float.MaxValue, scaleMax = 0, alphaMin = float.MaxValue, alphaMax = 0;
        for (int i = 0; i < 90; i++)
        {
            _host.Frame();
            scaleMin = Math.Min(scaleMin, icon.localScale.X); scaleMax = Math.Max(scaleMax, icon.localScale.X);
            alphaMin = Math.Min(alphaMin, ring.color.a); alphaMax = Math.Max(alphaMax, ring.color.a);
        }
        Assert.True(ring.enabled);
        // One check serves both cases: the scale must swing by more than 0.03 with full motion and
        // must not with reduced motion. The ring's alpha below works the same way, and the ring
        // has to be enabled in either case.
        Assert.Equal(!reduced, scaleMax - scaleMin > 0.03f);
        Assert.Equal(!reduced, alphaMax - alphaMin > 0.1f);
    }
}

public sealed class ClearFeedbackTests : SettledMatchTest
{
    public ClearFeedbackTests() : base(seed: 31) { }

    [Fact]
    public void A_board_arranged_to_chain_twice_counts_two_links_pops_over_the_line_and_raises_the_pitch()
    {
        StartAndSettle();
        Arrange(ChainTwice);
        Swap(2, 7, 2, 8);

        // the first clear: a bright "+300" over the bottom row's three cells
        _host.RunUntil(() => Feedback.chain == 1, 60, "the first clear");
        // Single also fails if a second pop is visible, so one clear must give exactly one pop.
        var pop = Feedback.pops.Single(p => p.visible);
        Assert.Equal("+300", pop.label!.text);
        // over the three cleared cells: inside their box on the canvas
        Vector2 Canvas(Vector3 world) => _host.runtime.ui.ScreenToCanvas(new Vector3(_host.WorldToScreen(world), 0));
        // Neighbouring cell centres are one cell apart, so half that distance is half a cell in
        // canvas units. Widening the span between the centres of (0,8) and (2,8) by it gives a box
        // three cells wide and one high.
        float half = (Canvas(GridSpace.GetPos(1, 8)) - Canvas(GridSpace.GetPos(0, 8))).X / 2;
        Vector2 from = Canvas(GridSpace.GetPos(0, 8)) - new Vector2(half, half), to = Canvas(GridSpace.GetPos(2, 8)) + new Vector2(half, half);
        var at = pop.rect!.anchoredPosition;
        Assert.InRange(at.X, from.X, to.X);
        Assert.InRange(at.Y, from.Y, to.Y);
        // and the announcer holds the same total in the same place
        var announcer = LivelyText.Get(0)!;
        Assert.Equal("+300", announcer.ctext!.text);
        var shown = announcer.GetComponent<UIRect>()!;
        _host.runtime.ui.Layout();
        // Compares centres, not corners, since the two labels may differ in size. The layout pass
        // comes first so that both boxes are current.
        Assert.InRange(Vector2.Distance(shown.canvasMin + shown.canvasSize / 2, pop.rect.canvasMin + pop.rect.canvasSize / 2), 0, 2);
        Assert.Equal(Color.white, pop.label.color);
        Assert.False(Feedback.chain_callout!.visible);

        // refills enter from under the board's top edge: nothing of them is drawn above it
        float row0 = GridSpace.GetPos(0, 0).Y, edge = row0 + (row0 - GridSpace.GetPos(0, 1).Y) / 2;
        // Waits until a circle really is above row 0, so the clipping is checked while a refill is
        // coming in.
        _host.RunUntil(() => CircleDot.circle_list.Any(v => v.gameObject.position.Y > row0 + 0.3f), 60, "a refill appears");
        Assert.All(CircleDot.circle_list, v => Assert.Equal(edge, v.render!.clipAbove, 3));

        // the fall lines up the second: the callout and a clear sound a step higher
        _host.RunUntil(() => Feedback.chain == 2, 120, "the second clear");
        Assert.True(Feedback.chain_callout!.visible);
        Assert.Equal("Chain x2", Feedback.chain_callout.label!.text);
        Assert.Equal(MatchFeedback.ChainPitchStep, TheAudio.Get()!.clear_pitch, 3);
        Settle();
        // At least two, not exactly two, because the refills that drop in can line up and add
        // further links.
        Assert.True(Me.best_chain >= 2);
        Assert.True(Me.lines >= 2);

        // a new swap starts counting again
        Swap(0, 0, 0, 0);
        // No frame runs after the swap, so TrySwap itself must reset the count and the pitch, even
        // for a cell swapped with itself.
        Assert.Equal(0, Feedback.chain);
        Assert.Equal(1f, TheAudio.Get()!.clear_pitch);
    }

    [Fact]
    public void A_swap_that_makes_no_line_shakes_both_circles_and_keeps_its_red_minus_100()
    {
        StartAndSettle();
        Arrange();
        Me.score = 500;
        _host.RunSeconds(3.5f); // the score change itself is announced first; let it pass
        var a = FxAt(new CellPos(4, 4));
        var b = FxAt(new CellPos(5, 4));
        Swap(4, 4, 5, 4);
        // Checked before any frame runs: the swap call itself starts the shake on both circles.
        Assert.True(a.shaking && b.shaking);
        float widest = 0;
        for (int i = 0; i < 40; i++)
        {
            _host.Frame();
            widest = Math.Max(widest, MathF.Abs(a.icon!.localPosition.X));
        }
        Assert.True(widest > 0.03f, "the icon never moved");
        // The shake must end exactly at the rest position within the 40 frames; a leftover offset
        // would leave the icon off its cell.
        Assert.Equal(Vector3.Zero, a.icon!.localPosition);
        Assert.Equal("-100", LivelyText.Get(0)!.ctext!.text);
        Assert.Equal(Color.red, LivelyText.Get(0)!.ctext!.color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bomb_flashes_and_shakes_the_screen_unless_motion_is_reduced(bool reduced)
    {
        Services.Settings.reduced_motion = reduced;
        StartAndSettle();
        Arrange(ChainTwice);
        // (1,8) is one of the three 1s that the swap clears, so the bomb goes off with the first
        // clear.
        Board.At(MyGrid, 1, 8).type = BombType.Bomb;
        var rest = _host.runtime.camera.position;
        bool flashed = false, shook = false;
        float glowMin = float.MaxValue, glowMax = 0;
        // Fetched before the swap, while the bomb is still on the board, so its glow can be
        // measured at rest.
        var bomb = CircleDot.Get(Board.At(MyGrid, 1, 8).circle_id)!;
        for (int i = 0; i < 30; i++)
        {
            _host.Frame();
            float g = bomb.bomb_glow!.gameObject.localScale.X;
            glowMin = Math.Min(glowMin, g); glowMax = Math.Max(glowMax, g);
        }
        Swap(2, 7, 2, 8);
        for (int i = 0; i < 60; i++)
        {
            _host.Frame();
            // Latches the result, since a flash or a shake may be over well before the loop ends.
            flashed |= Feedback.flashes.Any(f => f.enabled);
            shook |= _host.runtime.camera.position != rest;
        }
        Assert.Equal(!reduced, flashed);
        Assert.Equal(!reduced, shook);
        Assert.Equal(!reduced, glowMax - glowMin > 0.02f); // the bomb's glow pulses
        // The bomb has to fire in both cases, so a missing flash under reduced motion cannot be
        // down to a bomb that never went off.
        Assert.True(Feedback.bombs_fired >= 1);
        Settle();
        Assert.Equal(rest, _host.runtime.camera.position);
    }
}

public sealed class ScoreAndEndTests : SettledMatchTest
{
    public ScoreAndEndTests() : base(seed: 37) { }

    [Theory]
    [InlineData("YOU")]
    [InlineData("LEADER")]
    public void The_header_and_the_figure_card_read_the_same_while_they_roll(string card)
    {
        StartAndSettle();
        // Takes the roller under the named card, to be compared each frame with the header figure
        // that shows the same score. Comparing only the final values would miss the two drifting
        // apart while they roll.
        var roll = GameObjectsNamed(card).First().GetComponentInChildren<NumberRollFX>()!;
        var header = card == "YOU" ? Game.score_text! : Game.top_score!;
        var data = Client.GetGameData()!;
        // the player takes the lead, so both cards follow the same player
        Me.score = 1200;
        for (int i = 0; i < 80; i++)
        {
            _host.Frame();
            Assert.Equal(roll.value_text!.text, header.text);
        }
        Assert.Same(Me, data.GetFirstPlayer());
        Assert.Equal("1200", header.text);
    }

    /// <summary>
    /// Leaves out destroyed objects, which can still be in the runtime's list.
    /// </summary>
    private IEnumerable<GameObject> GameObjectsNamed(string name) => _host.runtime.objects.Where(o => o.name == name && !o.isDestroyed);

    [Fact]
    public void Once_the_player_is_out_killed_by_stays_and_the_end_panel_shows_the_match_in_figures()
    {
        StartAndSettle();
        Arrange(ChainTwice);
        Swap(2, 7, 2, 8);
        Settle();
        var data = Client.GetGameData()!;
        // Lifts every AI player to 6000 or more without lowering any, which leaves the player far
        // behind and next to go out.
        foreach (var p in data.players)
            if (p.is_ai) p.score = Math.Max(p.score, 6000 + p.player_id);
        _host.RunUntil(() => Me.eliminated, 60 * 20, "the player goes out");
        _host.Frame();
        var text = LivelyText.Get(0)!.ctext!;
        Assert.StartsWith("Killed by ", text.text);
        string killed = text.text;
        Assert.False(Game.player_in_danger);

        // a cascade still running on the player's board scores, but the name stays
        Me.score += 300;
        // Gives the feedback a few frames to react to the added score; neither the announcer nor a
        // pop may do so once the player is out.
        _host.RunFrames(5);
        Assert.Equal(killed, text.text);
        Assert.All(Feedback.pops, p => Assert.False(p.visible));

        var end = EndGamePanel.Get();
        var figures = end.figures!;
        Assert.Equal(EndFigures.Clock(Feedback.time_survived), figures.time_survived!.text);
        // lines and chains as the server scored them, as the match history keeps them
        Assert.Equal(Me.lines.ToString(), figures.lines_made!.text);
        Assert.True(Me.lines >= 2);
        Assert.Equal("x" + Me.best_chain, figures.best_chain!.text);
        // Rank 100 is the first player out and has outlasted nobody; rank 97 would read 3.
        Assert.Equal((100 - Me.rank).ToString(), figures.outlasted!.text);
        Assert.Equal($"+{Me.xp} XP", end.xp_gained!.text);
    }
}
