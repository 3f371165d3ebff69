/*
 * Drives the match scene through simulated taps, drags, keys and clicks, and compares what the
 * screen shows with the client's game data. A test starts with StartMatch, and one that swaps
 * circles also calls Settle, since a swap is possible only on a resting board. Grid cells are
 * turned into screen points through their world position, so gestures take the same way in as a
 * player's. Some tests write scores or experience directly to bring about a certain outcome.
 */
using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>The scene "Main" as a player meets it, stepped headless.</summary>
public sealed class MatchScreenTests : GameSceneTest
{
    public MatchScreenTests() : base(seed: 11) { }

    private GameClient Client => GameClient.Get();
    private Grid MyGrid => Client.GetCurrentGrid()!;
    private Player Me => Client.GetGameData()!.GetPlayer(0)!;

    private void StartMatch()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => Client.IsConnected(), 120, "the link connects");
    }

    /// <summary>Waits until the player may swap: the board rests and the controller waits.</summary>
    private void Settle() =>
        _host.RunUntil(() => !MyGrid.updating && TheGame.Get().GetState() == GameState.Waiting && CircleDot.CountMoving() == 0, 900, "the board settles");

    /// <summary>
    /// The cell must exist on the board; its world position is projected anew for each call.
    /// </summary>
    private Vector2 ScreenOf(int x, int y) => _host.WorldToScreen(GridSpace.Get(x, y)!.gameObject.position);

    private Vector2 ScreenOf(Vector3 world) => _host.WorldToScreen(world);

    [Fact]
    public void At_connection_every_circle_has_a_view_standing_on_its_cell()
    {
        _host.LoadScene(GameScenes.Main);
        Assert.True(TheGame.Get().load_panel!.IsVisible());
        _host.RunUntil(() => Client.IsConnected(), 120);
        _host.Frame();
        Assert.Equal(81, GridSpace.grid_list.Count);
        var grid = MyGrid;
        // Keeps the views whose circle belongs to the player's own grid. The count is compared
        // before the positions, so a circle without a view is noticed as well as a misplaced one.
        var views = CircleDot.GetAll().Where(v => grid.HasCircle(v.circle_id)).ToList();
        Assert.Equal(grid.circles.Count, views.Count);
        Assert.All(views, v =>
        {
            var c = grid.GetCircle(v.circle_id)!;
            Assert.True(Vector3.Distance(GridSpace.GetPos(c.pos_x, c.pos_y), v.gameObject.position) < 1e-3f);
        });
        Assert.False(TheGame.Get().load_panel!.IsVisible());
        Assert.Equal("Start!", LivelyText.Get(0)!.ctext!.text);
    }

    [Fact]
    public void A_drag_right_swaps_with_the_right_neighbour_and_a_tap_swaps_nothing()
    {
        StartMatch();
        Settle();
        // Ids are noted beforehand because a swap moves the circles: afterwards the same cells
        // must hold the two ids the other way round.
        int a = MyGrid.GetCircle(4, 4)!.circle_id, b = MyGrid.GetCircle(5, 4)!.circle_id;

        _host.Tap(ScreenOf(4, 4));
        Assert.Equal(a, MyGrid.GetCircle(4, 4)!.circle_id);
        Assert.False(MyGrid.updating);

        var from = GridSpace.Get(4, 4)!.gameObject.position;
        // The drag is slightly slanted, 1.3 to the right and 0.3 up, and must still count as a
        // move to the right.
        _host.Drag(ScreenOf(from), ScreenOf(from + new Vector3(1.3f, 0.3f, 0)));
        // Read right after the drag, while the swap is still animating; an empty cell gives null
        // and fails the comparison instead of throwing.
        Assert.Equal(b, MyGrid.GetCircle(4, 4)?.circle_id);
        Assert.Equal(a, MyGrid.GetCircle(5, 4)?.circle_id);
        Assert.Equal(GameState.Animating, TheGame.Get().GetState());
    }

    /// <summary>A neighbour pair whose swap lines nothing up, as the server would see it.</summary>
    private static (int x, int y, int dx)? QuietSwap(Grid g)
    {
        // Reads the board as if p and q had changed places, leaving the grid untouched. With p
        // (4,4) and q (5,4), asking for (4,4) returns the icon at (5,4), and any third cell
        // returns its own. A cell without a circle gives None.
        IconType At(int x, int y, (int x, int y) p, (int x, int y) q)
        {
            if ((x, y) == p) (x, y) = q; else if ((x, y) == q) (x, y) = p;
            return g.GetCircle(x, y)?.icon ?? IconType.None;
        }
        // Scans the whole board, rows first and then columns, for three equal icons side by side;
        // the + 2 bounds keep the window inside the grid. Three empty cells also count as a line,
        // so the search needs a filled, settled board.
        bool Lines((int, int) p, (int, int) q)
        {
            for (int y = 0; y < g.size_y; y++)
            for (int x = 0; x + 2 < g.size_x; x++)
                if (At(x, y, p, q) == At(x + 1, y, p, q) && At(x, y, p, q) == At(x + 2, y, p, q)) return true;
            for (int x = 0; x < g.size_x; x++)
            for (int y = 0; y + 2 < g.size_y; y++)
                if (At(x, y, p, q) == At(x, y + 1, p, q) && At(x, y, p, q) == At(x, y + 2, p, q)) return true;
            return false;
        }
        // Tries swaps to the right only, with x from 1 to 6 and y from 1 to 7, and returns the
        // first quiet one, so the same board gives the same pair.
        for (int y = 1; y < 8; y++)
        for (int x = 1; x < 7; x++)
            if (!Lines((x, y), (x + 1, y))) return (x, y, 1);
        // No quiet pair on this board; the caller's NotNull check then stops the test before any
        // drag.
        return null;
    }

    [Fact]
    public void A_swap_that_clears_nothing_shows_a_red_minus_100()
    {
        StartMatch();
        Settle();
        Me.score = 500;
        _host.RunFrames(200); // the score change itself is announced first; let it pass
        // Two hundred frames have passed, so the board must be at rest again before it is
        // searched: the pair found is valid only for the icons as they lie now.
        Settle();
        var quiet = QuietSwap(MyGrid);
        Assert.NotNull(quiet);
        var (x, y, _) = quiet!.Value;
        var from = GridSpace.Get(x, y)!.gameObject.position;
        _host.Drag(ScreenOf(from), ScreenOf(from + new Vector3(1.2f, 0, 0)));
        // The penalty is announced once the failed swap has finished, so the text is read one
        // frame after the grid stops updating.
        _host.RunUntil(() => !MyGrid.updating, 120);
        _host.Frame();
        var text = LivelyText.Get(0)!;
        Assert.Equal("-100", text.ctext!.text);
        Assert.Equal(Color.red, text.ctext.color);
        // 500 less the 100 shown on screen, so the text and the score agree.
        Assert.Equal(400, Me.score);
    }

    [Fact]
    public void Being_eliminated_ends_the_match_once()
    {
        StartMatch();
        var data = Client.GetGameData()!;
        // everyone else far ahead: the player is the lowest survivor when the first check comes
        foreach (var p in data.players)
            if (p.player_id != 0) p.score = 6000 + p.player_id;
        // A known amount of match experience, so the profile must grow by exactly 42 when the
        // match ends.
        Me.xp = 42;
        int xpBefore = UserData.Get().xp;
        _host.RunUntil(() => Me.eliminated, 60 * 20, "the player goes out");
        _host.RunFrames(3);
        var game = TheGame.Get();
        Assert.Equal(GameState.Ended, game.GetState());
        Assert.True(game.CurrentPlayerKilled());
        var text = LivelyText.Get(0)!;
        // The name is taken from the killer id in the data, as the test does not fix who that is.
        var killer = data.GetPlayer(Me.killer_id)!;
        Assert.Equal("Killed by " + killer.GetName(), text.ctext!.text);
        Assert.Equal(text.start_font_size * 0.7f, text.ctext.size, 0);
        Assert.True(EndGamePanel.Get().IsVisible());
        Assert.Equal(xpBefore + 42, UserData.Get().xp);
        // The ended state lasts for several more seconds; experience paid out again in a later
        // frame would show up in the next check.
        _host.RunSeconds(4);
        Assert.Equal(xpBefore + 42, UserData.Get().xp);
        Assert.Equal(100, Me.rank);
    }

    [Fact]
    public void Loading_the_match_five_times_leaves_only_the_live_scenes_objects_registered()
    {
        // The lists and the handler count checked below are static and outlive a scene, so a view
        // that fails to unregister would pile up over the five loads.
        for (int i = 0; i < 5; i++)
        {
            StartMatch();
            _host.RunSeconds(0.5f);
        }
        // One handler is left, not five: the earlier scenes have let go of the event.
        Assert.Equal(1, GameClientEvents.BombHandlerCount);
        Assert.Equal(81, GridSpace.grid_list.Count);
        Assert.All(GridSpace.grid_list, g => Assert.False(g.gameObject.isDestroyed));
        Assert.All(CircleDot.circle_list, v => Assert.False(v.gameObject.isDestroyed));
        Assert.Single(LivelyText.text_list);
    }

    [Fact]
    public void The_elimination_banner_names_both_and_plays_its_swoosh_only_when_shown()
    {
        StartMatch();
        var banner = PlayerKillUI.Get()!;
        var swoosh = banner.gameObject.GetComponent<AudioSource>()!;
        // Checked before any kill is shown, so a sound that starts merely because the banner was
        // created is caught.
        Assert.False(swoosh.isPlaying);
        banner.ShowKill("Leader", "Victim");
        _host.RunFrames(3);
        Assert.True(swoosh.isPlaying);
        Assert.Equal("Leader", banner.killing_player!.text);
        Assert.Equal("Victim", banner.killed_player!.text);
    }

    [Fact]
    public void The_pause_menu_opens_on_escape_and_quit_asks_once_then_returns_to_the_start_screen()
    {
        StartMatch();
        _host.Key(Key.Escape);
        _host.Frame();
        var menu = MenuPanel.Get();
        Assert.True(menu.IsVisible());
        _host.RunSeconds(0.6f);
        var quit = menu.gameObject.Find("Quit")!.GetComponent<Button>()!;
        _host.Click(quit);
        // leaving costs the match's life, so the menu asks first; Esc or Stay keeps the match
        Assert.Equal(GameScenes.Main, _host.runtime.activeScene);
        Assert.True(menu.IsAskingToQuit());
        // The first Escape opened the menu; this one closes just the question and leaves the menu
        // open behind it.
        _host.Key(Key.Escape);
        _host.Frame();
        Assert.False(menu.IsAskingToQuit());
        Assert.True(menu.IsVisible());
        // Enter on the question stays too
        _host.Click(quit);
        _host.Key(Key.Enter);
        _host.Frame();
        Assert.False(menu.IsAskingToQuit());
        Assert.Equal(GameScenes.Main, _host.runtime.activeScene);
        // Both refusals kept the match, so the question is raised a third time and now answered
        // with Leave, which loads the start scene.
        _host.Click(quit);
        _host.Click(menu.gameObject.Find("Leave")!.GetComponent<Button>()!);
        Assert.Equal(GameScenes.Start, _host.runtime.activeScene);
    }
}
