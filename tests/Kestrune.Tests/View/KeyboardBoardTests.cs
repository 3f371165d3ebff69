/*
 * Plays a seeded match headless through key, pad, tap and drag input and checks the board cursor,
 * the pick, the swap and the focus of the panels over the board. The constructor brings the match
 * to rest, so a test can send input at once. A swap is checked in two halves: Swapped notes the
 * circle ids before the input, and the function it returns compares them afterwards. Cells are
 * named by column and row, with row 0 at the top and the cursor starting at (4, 4).
 */
using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>The match from the keyboard, the gamepad and clicks: the same swaps a drag makes.</summary>
public sealed class KeyboardBoardTests : GameSceneTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one and no test sees
    /// another's board.
    /// </summary>
    public KeyboardBoardTests() : base(seed: 31)
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120, "the link connects");
        Settle();
    }

    private Grid MyGrid => GameClient.Get().GetCurrentGrid()!;
    private TheGame Game => TheGame.Get();

    /// <summary>
    /// Input is only meaningful once the grid, the game state and the circle views all agree that
    /// nothing is going on, hence three conditions and not one.
    /// </summary>
    private void Settle() =>
        _host.RunUntil(() => !MyGrid.updating && Game.GetState() == GameState.Waiting && CircleDot.CountMoving() == 0, 900, "the board settles");

    private int Id(int x, int y) => MyGrid.GetCircle(x, y)!.circle_id;

    /// <summary>
    /// Aims at the cell's own position, not the circle's, so the point holds whichever circle lies
    /// there.
    /// </summary>
    private Vector2 ScreenOf(int x, int y) => _host.WorldToScreen(GridSpace.Get(x, y)!.gameObject.position);

    /// <summary>True when the circles of the two cells changed places in the last frame.</summary>
    private Func<bool> Swapped((int x, int y) a, (int x, int y) b)
    {
        // The ids are read now, so call this before the input that swaps. The returned function
        // reads the grid again when invoked; a cell emptied by then compares as null and gives
        // false.
        int ia = Id(a.x, a.y), ib = Id(b.x, b.y);
        return () => MyGrid.GetCircle(a.x, a.y)?.circle_id == ib && MyGrid.GetCircle(b.x, b.y)?.circle_id == ia;
    }

    /// <summary>
    /// One letter stands for a key and its pad counterpart, so the same move string drives either
    /// device. A letter not listed here throws.
    /// </summary>
    private static readonly Dictionary<char, (Key key, PadButton pad)> Buttons = new()
    {
        ['U'] = (Key.Up, PadButton.Up), ['D'] = (Key.Down, PadButton.Down),
        ['L'] = (Key.Left, PadButton.Left), ['R'] = (Key.Right, PadButton.Right),
        ['P'] = (Key.Space, PadButton.A),
    };

    private void Play(string moves, bool pad)
    {
        // An empty string presses nothing, which the rows without cursor moves rely on.
        foreach (var m in moves)
        {
            var (key, button) = Buttons[m];
            if (pad) _host.Press(button); else _host.Press(key);
        }
    }

    // cursor moves from the centre, a pick, then the arrow that swaps; the pair a drag from the
    // picked cell in that direction swaps
    [Theory]
    [InlineData("", 'R', 4, 4, 5, 4, false)]
    [InlineData("U", 'L', 4, 3, 3, 3, false)]
    [InlineData("DD", 'D', 4, 6, 4, 7, false)]
    [InlineData("LLLL", 'U', 0, 4, 0, 3, false)]
    [InlineData("RRRRUUUU", 'D', 8, 0, 8, 1, true)]
    [InlineData("", 'L', 4, 4, 3, 4, true)]
    [InlineData("DDDD", 'R', 4, 8, 5, 8, true)]
    public void A_pick_and_an_arrow_swap_the_pair_a_drag_would(string cursor, char arrow, int x, int y, int nx, int ny, bool pad)
    {
        Play("P", pad); // the first key only shows the cursor
        Assert.True(Game.cursor_shown);
        Assert.Equal((4, 4), (Game.cursor_x, Game.cursor_y));
        Play(cursor, pad);
        // Up lowers y and right raises x: "RRRRUUUU" takes the cursor from (4, 4) to (8, 0).
        Assert.Equal((x, y), (Game.cursor_x, Game.cursor_y));
        Play("P", pad);
        Assert.Same(GridSpace.Get(x, y), Game.selected);
        // Taken before the arrow is pressed, since the arrow itself makes the swap.
        var swapped = Swapped((x, y), (nx, ny));
        Play(arrow.ToString(), pad);
        Assert.True(swapped(), $"({x},{y}) and ({nx},{ny}) did not swap");
        Assert.Null(Game.selected);
        // The cursor goes along with the picked circle to its new cell.
        Assert.Equal((nx, ny), (Game.cursor_x, Game.cursor_y));
        // Read straight after the press: the swap has been accepted and its animation is still
        // running.
        Assert.Equal(GameState.Animating, Game.GetState());
    }

    [Fact]
    public void The_cursor_stays_on_the_board_and_an_arrow_off_the_edge_keeps_the_pick()
    {
        // This press only shows the cursor at (4, 4). Of the eight that follow, four reach column
        // 8 and the other four must change nothing.
        _host.Press(Key.Right);
        Play("RRRRRRRR", pad: false);
        Assert.Equal((8, 4), (Game.cursor_x, Game.cursor_y));
        int before = Id(8, 4);
        // Enter picks just as Space does.
        _host.Press(Key.Enter);
        _host.Press(Key.Right);
        // The neighbour would be column 9, so there is nothing to swap with: pick, circle and
        // state all stay.
        Assert.Same(GridSpace.Get(8, 4), Game.selected);
        Assert.Equal(before, Id(8, 4));
        Assert.Equal(GameState.Waiting, Game.GetState());
    }

    [Fact]
    public void Esc_drops_the_pick_first_and_opens_the_pause_menu_next()
    {
        // The first Space shows the cursor, the second picks the circle under it.
        _host.Press(Key.Space);
        _host.Press(Key.Space);
        Assert.NotNull(Game.selected);
        _host.Press(Key.Escape);
        Assert.Null(Game.selected);
        Assert.False(MenuPanel.Get().IsVisible());
        _host.Press(Key.Escape);
        Assert.True(MenuPanel.Get().IsVisible());
        // the arrows now move the focus, not the cursor
        _host.RunSeconds(0.6f);
        Assert.Equal("Resume", _host.runtime.ui.focusedButton?.gameObject.name);
        _host.Press(Key.Down);
        Assert.Equal("Restart", _host.runtime.ui.focusedButton?.gameObject.name);
        // Down was pressed while the menu was open, yet the board cursor has not left the centre.
        Assert.Equal((4, 4), (Game.cursor_x, Game.cursor_y));
        // From Restart one more step down reaches the button that opens the settings.
        _host.Press(Key.Down);
        _host.Press(Key.Enter);
        Assert.True(SettingsPanel.Get()!.IsVisible());
        // Each Esc closes one layer: the settings go first and the menu under them needs another
        // press.
        _host.Press(Key.Escape);
        Assert.False(SettingsPanel.Get()!.IsVisible());
        Assert.True(MenuPanel.Get().IsVisible());
        _host.Press(Key.Escape);
        Assert.False(MenuPanel.Get().IsVisible());
    }

    [Fact]
    public void Start_opens_the_pause_menu_A_resumes_and_B_goes_back()
    {
        _host.Press(PadButton.Start);
        Assert.True(MenuPanel.Get().IsVisible());
        // Waits out the fade-in, during which a focused button ignores the press.
        _host.RunSeconds(0.6f);
        _host.Press(PadButton.A);
        Assert.False(MenuPanel.Get().IsVisible());
        _host.Press(PadButton.Start);
        // Going back needs no such wait and works right after the menu opens.
        _host.Press(PadButton.B);
        Assert.False(MenuPanel.Get().IsVisible());
        Assert.Equal(GameScenes.Main, _host.runtime.activeScene);
    }

    [Fact]
    public void The_gamepad_Y_button_asks_for_a_hint_as_H_does()
    {
        // With automatic hints off, a hint can only come from the button.
        Services.Settings.hints = false;
        _host.RunFrames(2);
        Assert.Null(Game.feedback!.hint);
        _host.Press(PadButton.Y);
        Assert.NotNull(Game.feedback!.hint);
    }

    [Fact]
    public void Leaving_from_the_pause_menu_asks_first_and_Esc_stays()
    {
        _host.Press(Key.Escape);
        _host.RunSeconds(0.6f);
        Keys(Key.Down, Key.Down, Key.Down);
        Assert.Equal("Quit", _host.runtime.ui.focusedButton?.gameObject.name);
        _host.Press(Key.Enter);
        _host.Frame();
        Assert.True(MenuPanel.Get().IsAskingToQuit());
        // The question starts on Stay, so a second Enter by habit would not leave the match.
        Assert.Equal("Stay", _host.runtime.ui.focusedButton?.gameObject.name);
        _host.Press(Key.Escape);
        Assert.False(MenuPanel.Get().IsAskingToQuit());
        // The focus returns to the button that asked, one frame after the question closes.
        _host.Frame();
        Assert.Equal("Quit", _host.runtime.ui.focusedButton?.gameObject.name);
        _host.Press(Key.Enter);
        _host.Frame();
        // Leave sits to the left of Stay and has to be chosen on purpose.
        Keys(Key.Left);
        Assert.Equal("Leave", _host.runtime.ui.focusedButton?.gameObject.name);
        _host.Press(Key.Enter);
        Assert.Equal(GameScenes.Start, _host.runtime.activeScene);
    }

    [Fact]
    public void The_end_panel_takes_the_focus_and_Enter_only_once_it_shows()
    {
        _host.Press(Key.Right); // a keyboard player
        Game.EndGame();
        _host.Frame();
        Assert.Equal("Restart", _host.runtime.ui.focusedButton?.gameObject.name);
        _host.Press(Key.Right);
        Assert.Equal("Quit", _host.runtime.ui.focusedButton?.gameObject.name);
        // a key meant for the board as the panel comes up presses nothing
        _host.Press(Key.Enter);
        // Quit had the focus, but the panel was still coming up. After the wait below the same key
        // on the same button leaves the scene.
        Assert.Equal(GameScenes.Main, _host.runtime.activeScene);
        _host.RunSeconds(0.6f);
        _host.Press(Key.Enter);
        Assert.Equal(GameScenes.Start, _host.runtime.activeScene);
    }

    private void Keys(params Key[] keys)
    {
        foreach (var k in keys) _host.Press(k);
    }

    [Fact]
    public void Enter_on_a_focused_button_of_a_panel_still_fading_in_presses_nothing()
    {
        _host.Press(Key.Escape);
        // It takes two presses to reach Restart because nothing is focused right after Esc; in the
        // tests that wait first, one press from Resume is enough.
        Keys(Key.Down, Key.Down);
        Assert.Equal("Restart", _host.runtime.ui.focusedButton?.gameObject.name);
        int lives = Kestrune.Profile.UserData.Get().lives;
        _host.Press(Key.Enter);
        Assert.True(MenuPanel.Get().IsVisible());
        // The unchanged lives, with the menu still open, show that Restart did not run.
        Assert.Equal(lives, Kestrune.Profile.UserData.Get().lives);
        // Enter with nothing focused is the panel's main action, wanted even as it comes up
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => GameClient.Get().IsConnected(), 120);
        _host.Press(Key.Escape);
        _host.Press(Key.Enter);
        Assert.False(MenuPanel.Get().IsVisible());
    }

    [Fact]
    public void Clicking_a_circle_then_its_neighbour_swaps_them()
    {
        _host.Tap(ScreenOf(4, 4));
        Assert.Same(GridSpace.Get(4, 4), Game.selected);
        // Noted between the taps: the first only picks, the second swaps.
        var swapped = Swapped((4, 4), (4, 5));
        _host.Tap(ScreenOf(4, 5));
        Assert.True(swapped());
        Assert.Null(Game.selected);
    }

    [Fact]
    public void Clicking_elsewhere_moves_the_selection_and_clicking_it_again_drops_it()
    {
        // The cells are two columns apart, so the second tap cannot swap and has to move the pick
        // instead.
        int a = Id(4, 4), far = Id(6, 4);
        _host.Tap(ScreenOf(4, 4));
        _host.Tap(ScreenOf(6, 4));
        Assert.Same(GridSpace.Get(6, 4), Game.selected);
        Assert.Equal((a, far), (Id(4, 4), Id(6, 4)));
        _host.Tap(ScreenOf(6, 4));
        Assert.Null(Game.selected);
        // with nothing picked, the neighbour is only picked in turn
        _host.Tap(ScreenOf(5, 4));
        Assert.Same(GridSpace.Get(5, 4), Game.selected);
        Assert.Equal(GameState.Waiting, Game.GetState());
    }

    [Fact]
    public void A_drag_still_swaps_in_its_direction_and_clears_the_selection()
    {
        // A pick away from the dragged cells, to show that the drag ignores it and clears it.
        _host.Tap(ScreenOf(4, 4));
        var swapped = Swapped((2, 2), (3, 2));
        var from = GridSpace.Get(2, 2)!.gameObject.position;
        // The drag goes 1.3 to the right and only 0.2 up, so it counts as a move to the right.
        _host.Drag(_host.WorldToScreen(from), _host.WorldToScreen(from + new Vector3(1.3f, 0.2f, 0)));
        Assert.True(swapped());
        Assert.Null(Game.selected);
    }

    [Fact]
    public void A_click_hides_the_cursor_and_puts_it_where_the_player_clicked()
    {
        _host.Press(Key.Right);
        Assert.True(Game.cursor_shown);
        _host.Tap(ScreenOf(2, 7));
        Assert.False(Game.cursor_shown);
        Assert.Equal((2, 7), (Game.cursor_x, Game.cursor_y));
        // The cursor is hidden again after the click, so this key only shows it and leaves it at
        // (2, 7).
        _host.Press(Key.Right);
        Assert.Equal((2, 7), (Game.cursor_x, Game.cursor_y));
        Assert.True(Game.cursor_shown);
    }
}
