using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.Tests.Match;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>What the tip card said, in order, while the test ran frames.</summary>
public sealed class TipLog
{
    public readonly List<string> said = new();
    private bool _wasVisible;
    private string _last = "";

    public void Watch(TipCard card)
    {
        if (card.visible && (!_wasVisible || card.text != _last)) said.Add(card.text);
        _wasVisible = card.visible;
        _last = card.text;
    }

    public int Count(string text) => said.Count(t => t == text);
}

public abstract class TipsTest : SettledMatchTest
{
    protected TipsTest(ulong seed) : base(seed) { }

    protected readonly TipLog _log = new();

    protected MatchTips Tips => Game.tips!;
    protected TipCard Card => Tips.card!;

    protected void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Frame();
            _log.Watch(Card);
        }
    }

    protected void RunSeconds(float s) => Run((int)MathF.Ceiling(s / _host.step));

    /// <summary>A match started and settled, "Start!" over, so a tip can show at once.</summary>
    protected void StartPlaying()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => Client.IsConnected(), 120, "the link connects");
        SettleWatching();
        for (int i = 0; i < 600 && LivelyText.Get(0) is { visible: true }; i++) Run(1);
        Run(1);
    }

    protected void SettleWatching()
    {
        for (int i = 0; i < 900 && (MyGrid.updating || Game.GetState() != GameState.Waiting || CircleDot.CountMoving() > 0); i++)
        {
            _host.Frame();
            _log.Watch(Card);
        }
    }
}

/// <summary>A board left with no line to make: said once a match, and the hint shows the way out.</summary>
public sealed class StuckBoardTests : TipsTest
{
    public StuckBoardTests() : base(seed: 43) { }

    /// <summary>One swap from a board where no swap makes a line, though a first swap sets one up.</summary>
    private static readonly string[] OneSwapFromStuck = [".........", ".........", ".........", ".........", "....71..."];

    [Fact]
    public void A_swap_that_leaves_no_line_to_make_is_said_once_and_the_hint_shows_the_way_out()
    {
        Services.Settings.tips = false; // the notice is no tip: it comes with tips off too
        StartPlaying();
        Arrange(OneSwapFromStuck);
        Assert.False(Tips.board_stuck);
        Swap(4, 4, 5, 4);
        SettleWatching();
        Run(2);
        Assert.True(Tips.board_stuck);
        Assert.False(SwapSearch.TryFindBest(MyGrid, out _));
        Assert.Equal([MatchTips.StuckNotice], _log.said);

        // asked for, the hint rings the swap after which a line can be made
        _host.Key(Key.H);
        Run(1);
        var hint = Assert.IsType<SwapHint>(Feedback.hint);
        Assert.Equal(HintKind.WayOut, Feedback.hint_kind);
        Assert.True(Feedback.hint_marker1!.enabled && Feedback.hint_marker2!.enabled);
        Swap(hint.a.x, hint.a.y, hint.b.x, hint.b.y);
        SettleWatching();
        Assert.False(Tips.board_stuck);
        Assert.True(SwapSearch.TryFindBest(MyGrid, out _));

        // stuck again in the same match: nothing more is said, and the hint comes by itself
        Arrange(OneSwapFromStuck);
        Swap(4, 4, 5, 4);
        SettleWatching();
        RunSeconds(MatchFeedback.HintDelay + 0.5f);
        Assert.True(Tips.board_stuck);
        Assert.NotNull(Feedback.hint);
        Assert.Equal(1, _log.Count(MatchTips.StuckNotice));
    }
}

/// <summary>Each tip shows once, when it first matters, and never again unless asked for.</summary>
public sealed class TipOnceTests : TipsTest
{
    public TipOnceTests() : base(seed: 47) { }

    private GameData Data => Client.GetGameData()!;

    /// <summary>Makes the tip's moment come, and waits for what follows it.</summary>
    private void Bring(Tip tip)
    {
        switch (tip)
        {
            case Tip.NoLine:
                Arrange(ChainTwice);
                Swap(6, 2, 7, 2);
                SettleWatching();
                break;
            case Tip.Danger:
                foreach (var p in Data.players) p.score = 1000 + 10 * p.player_id;
                Me.score = 0;
                Run(3);
                Me.score = 5000;
                Run(3);
                break;
            case Tip.Cut:
                // the player safe in the middle, the leader past the cut: the last one goes
                foreach (var p in Data.players) if (p.is_ai) p.score = 300 + 7 * p.player_id;
                Me.score = 2000;
                int killed = Data.last_killed;
                Data.GetPlayer(99)!.score = Math.Max(Client.GetNextCutScore(), Data.GetPlayer(99)!.score);
                for (int i = 0; i < 60 * 20 && Data.last_killed == killed; i++) Run(1);
                Assert.NotEqual(killed, Data.last_killed);
                Run(2);
                break;
            case Tip.Bomb:
            case Tip.Chain:
                Arrange(ChainTwice);
                if (tip == Tip.Bomb) Board.At(MyGrid, 1, 8).type = BombType.BombV;
                Swap(2, 7, 2, 8);
                SettleWatching();
                break;
        }
        RunSeconds(0.5f);
    }

    private string TextOf(Tip tip) => tip == Tip.Cut ? MatchTips.CutText(5500) : MatchTips.Text(tip);

    private void NewMatch()
    {
        _log.said.Clear();
        StartPlaying();
    }

    [Theory]
    [InlineData(Tip.NoLine)]
    [InlineData(Tip.Danger)]
    [InlineData(Tip.Cut)]
    [InlineData(Tip.Bomb)]
    [InlineData(Tip.Chain)]
    public void A_tip_shows_the_first_time_it_matters_and_never_again_until_asked(Tip tip)
    {
        NewMatch();
        Bring(tip);
        Assert.Equal(1, _log.Count(TextOf(tip)));
        Assert.True(MatchTips.Seen(tip));
        Assert.Contains(MatchTips.names[(int)tip], Settings.Load(_host.DataFolder).tips_seen);

        // again in the same match, and in the next one: nothing
        Bring(tip);
        NewMatch();
        Bring(tip);
        Assert.Equal(0, _log.Count(TextOf(tip)));

        // with tips switched off, "Show tips again" brings back none of them
        Services.Settings.tips = false;
        MatchTips.ShowTipsAgain();
        NewMatch();
        Bring(tip);
        Assert.Equal(0, _log.Count(TextOf(tip)));

        // switched on again: it shows once more, then never again
        Services.Settings.tips = true;
        NewMatch();
        Bring(tip);
        Bring(tip);
        Assert.Equal(1, _log.Count(TextOf(tip)));
    }
}

/// <summary>A tip that comes up behind the pause menu waits for it to close, and one showing holds still.</summary>
public sealed class TipBehindMenuTests : TipsTest
{
    public TipBehindMenuTests() : base(seed: 67) { }

    [Fact]
    public void A_tip_waits_while_the_pause_menu_covers_the_match()
    {
        StartPlaying();
        _log.said.Clear();
        var data = Client.GetGameData()!;
        MenuPanel.Get().Show(true);
        foreach (var p in data.players) p.score = 1000 + 10 * p.player_id;
        Me.score = 0;
        RunSeconds(6);
        Assert.Empty(_log.said);
        Assert.False(MatchTips.Seen(Tip.Danger));

        MenuPanel.Get().Hide(true);
        Run(2);
        Assert.Equal([MatchTips.Text(Tip.Danger)], _log.said);
        // paused again mid-tip: it is still there when play resumes
        MenuPanel.Get().Show(true);
        RunSeconds(8);
        MenuPanel.Get().Hide(true);
        Run(2);
        Assert.True(Card.visible);
    }
}

/// <summary>The tip card stands clear of the board (and so of any hinted pair) and of "Start!".</summary>
public sealed class TipPlacementTests : GameSceneTest
{
    public TipPlacementTests() : base(seed: 53) { }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)] // a tall phone: the narrowest band
    [InlineData(1296, 1920)] // the game column of a wide window
    [InlineData(360, 640)]
    public void The_tip_card_covers_no_cell_and_not_the_announcer(int width, int height)
    {
        _host.runtime.screen.Set(width, height);
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120, "the link connects");
        _host.RunFrames(3);
        var tips = TheGame.Get().tips!;
        tips.card!.Show(MatchTips.Text(Tip.Danger));
        _host.Frame();
        _host.runtime.ui.Layout();

        var card = tips.card.rect!;
        var (cmin, cmax) = (card.canvasMin, card.canvasMin + card.canvasSize);
        Vector2 Canvas(Vector3 world) => _host.runtime.ui.ScreenToCanvas(new Vector3(_host.WorldToScreen(world), 0));
        foreach (var cell in GridSpace.grid_list)
        {
            float half = cell.gameObject.lossyScale.X * 0.5f;
            var p = cell.gameObject.position;
            Vector2 a = Canvas(p - new Vector3(half, half, 0)), b = Canvas(p + new Vector3(half, half, 0));
            Vector2 lo = Vector2.Min(a, b), hi = Vector2.Max(a, b);
            Assert.False(lo.X < cmax.X && cmin.X < hi.X && lo.Y < cmax.Y && cmin.Y < hi.Y, $"the tip covers cell {cell.pos_x},{cell.pos_y}");
        }
        var start = LivelyText.Get(0)!.GetComponent<UIRect>()!;
        Vector2 smin = start.canvasMin, smax = start.canvasMin + start.canvasSize;
        Assert.False(smin.X < cmax.X && cmin.X < smax.X && smin.Y < cmax.Y && cmin.Y < smax.Y, "the tip covers \"Start!\"");
    }
}

/// <summary>The rings, the cursor and the pick stay on their circles when the board is fitted anew.</summary>
public sealed class MarkersAfterResizeTests : SettledMatchTest
{
    public MarkersAfterResizeTests() : base(seed: 59) { }

    [Theory]
    [InlineData(864, 1920)] // a narrower window: the board shrinks
    [InlineData(1296, 1920)] // a switch to the wide layout: the column widens, the board grows
    public void Hint_rings_cursor_and_pick_sit_on_their_circles_after_a_resize(int width, int height)
    {
        StartAndSettle();
        _host.Key(Key.H);
        _host.Press(Key.Left); // the first key shows the cursor where it is
        var hint = Assert.IsType<SwapHint>(Feedback.hint);
        var ring = Feedback.hint_marker1!.gameObject;
        var cursor = Game.cursor!.gameObject;
        var before = ring.position;

        _host.runtime.screen.Set(width, height);
        _host.Frame();
        Assert.NotEqual(before, GridSpace.GetPos(hint.a.x, hint.a.y));
        Assert.Equal(GridSpace.GetPos(hint.a.x, hint.a.y), ring.position);
        Assert.Equal(GridSpace.GetPos(hint.b.x, hint.b.y), Feedback.hint_marker2!.gameObject.position);
        Assert.Equal(GridSpace.GetPos(Game.cursor_x, Game.cursor_y), cursor.position);
        // the circles glide to their cells and end under the rings
        _host.RunUntil(() => CircleDot.CountMoving() == 0, 120, "the circles reach their cells");
        _host.RunFrames(30);
        Assert.InRange(Vector3.Distance(CircleDot.Get(MyGrid.GetCircle(hint.a.x, hint.a.y)!.circle_id)!.gameObject.position, ring.position), 0, 0.001f);

        // a pick, and the window back as it was
        var cell = GridSpace.Get(2, 6)!;
        _host.Tap(_host.WorldToScreen(cell.gameObject.position));
        Assert.Same(cell, Game.selected);
        Assert.Equal(cell.gameObject.position, Game.highlight1!.gameObject.position);
        _host.runtime.screen.Set(1080, 1920);
        _host.Frame();
        Assert.Equal(cell.gameObject.position, Game.highlight1!.gameObject.position);
    }
}
