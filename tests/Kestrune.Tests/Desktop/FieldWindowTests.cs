using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.Desktop;

/// <summary>The match in wide windows: the field beside the column, and the column still played as in portrait.</summary>
public sealed class FieldWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-field-" + Guid.NewGuid().ToString("N"));

    public FieldWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Share of a box's pixels in the pieces' strong colours (the backdrop and the panels are muted).</summary>
    private static float Vivid(PngReader.Picture pic, Box b)
    {
        int vivid = 0, all = 0;
        for (int y = (int)b.y; y < (int)b.bottom && y < pic.height; y++)
        for (int x = (int)b.x; x < (int)b.right && x < pic.width; x++)
        {
            uint p = pic.Pixel(x, y);
            int r = (int)(p >> 24) & 255, g = (int)(p >> 16) & 255, bl = (int)(p >> 8) & 255;
            if (Math.Max(r, Math.Max(g, bl)) - Math.Min(r, Math.Min(g, bl)) > 110) vivid++;
            all++;
        }
        return all == 0 ? 0 : vivid / (float)all;
    }

    [WindowTheory]
    [InlineData(1920, 1080)]
    [InlineData(1400, 800)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void The_match_shows_every_opponents_board_beside_the_column_only_in_a_wide_window(int w, int h)
    {
        var shot = Path.Combine(_dir, $"field-{w}x{h}.png");
        var r = DesktopRunner.Run(TimeSpan.FromSeconds(90), "--scene", "Main", "--screenshot", shot, "--frames", "240", "--data-dir", _dir, "--window", $"{w}x{h}");
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var pic = PngReader.Read(shot);
        // a screen smaller than the window asked for (CI's is 1280 x 1024) gets a smaller window,
        // still as wide or as narrow as asked
        Assert.Equal(FieldLayout.IsWide(w, h), FieldLayout.IsWide(pic.width, pic.height));
        var layout = FieldLayout.For(pic.width, pic.height, 99);
        if (!FieldLayout.IsWide(w, h))
        {
            Assert.Empty(layout.slots);
            return;
        }
        // every board is full of pieces, and the space between the boards is not
        var boards = layout.slots.Select(s => Vivid(pic, s.board)).ToArray();
        Assert.All(boards, v => Assert.True(v > 0.05f, $"a board with only {v:P0} of its pixels in piece colours"));
        // (a ring round a board, for the leader, the next to go or a bomb, reaches into its gap)
        var gaps = layout.slots.Select(s => Vivid(pic, s.board with { y = s.board.bottom + 1, height = 3 })).Order().ToArray();
        Assert.True(gaps[gaps.Length / 2] < 0.1f, $"the space under the boards is {gaps[gaps.Length / 2]:P0} piece colours");
        // the column still holds the player's board
        var c = layout.column;
        float board = Vivid(pic, c with { y = c.y + c.height * 0.3f, height = c.height * 0.3f });
        Assert.True(board > 0.1f, $"the player's board is {board:P0} piece colours");
    }

    /// <summary>
    /// The field drawn only where it changed, over what earlier frames kept, against the same
    /// moment drawn whole: a cell or a part of a board not drawn again when it should have been
    /// shows up as a difference beside the column (the column's own redraws have their tests).
    /// Long enough into the match that boards fall, pulse and go out; and with the end panel's
    /// veil over the field, kept in the frame once it stops fading.
    /// </summary>
    [WindowTheory]
    [InlineData("Main", 1500, 1920, 1080)]
    [InlineData("Main", 1500, 1400, 800)]
    [InlineData("Stage/End", 900, 1920, 1080)]
    public void A_frame_drawn_where_it_changed_looks_the_same_as_the_frame_drawn_whole(string scene, int frames, int w, int h)
    {
        var (a, b) = DesktopRunner.DrawnTwice(TimeSpan.FromSeconds(120), _dir, "--scene", scene, "--frames", frames.ToString(), "--data-dir", _dir, "--window", $"{w}x{h}");
        var column = FieldLayout.Column(a.width, a.height);
        int differ = a.Differences(b, out int first, x => x >= column.x && x < column.right);
        Assert.True(differ == 0, $"{differ} pixels differ, the first at ({first % a.width}, {first / a.width})");
    }

    /// <summary>Where the pause button, the menu's Quit and the question's Leave sit on a game screen of this size, y downwards.</summary>
    private static (Vector2 pause, Vector2 quit, Vector2 leave) ButtonsOnScreen(int w, int h)
    {
        SaveSystem.ResetForTests();
        GameClientEvents.ClearHandlers();
        try
        {
            using var host = new HeadlessHost(width: w, height: h);
            GameScenes.RegisterAll(host.runtime);
            host.LoadScene(GameScenes.Main);
            var pause = host.CenterOf(host.runtime.objects.First(o => o.name == "Pause"));
            MenuPanel.Get().Show(true);
            var quit = host.CenterOf(MenuPanel.Get().gameObject.Find("Quit")!);
            MenuPanel.Get().OnClickQuitAsk();
            var leave = host.CenterOf(MenuPanel.Get().gameObject.Find("Leave")!);
            host.runtime.LoadSceneNowEmpty();
            return (new Vector2(pause.X, h - pause.Y), new Vector2(quit.X, h - quit.Y), new Vector2(leave.X, h - leave.Y));
        }
        finally { SaveSystem.ResetForTests(); }
    }

    /// <summary>Share of a box round a point in the pause button's violet: none while the loading panel or a veil covers the button.</summary>
    private static float Violet(PngReader.Picture pic, (int x, int y) at)
    {
        int violet = 0, all = 0;
        for (int y = at.y - 16; y <= at.y + 16; y++)
        for (int x = at.x - 16; x <= at.x + 16; x++)
        {
            uint p = pic.Pixel(x, y);
            int r = (int)(p >> 24) & 255, g = (int)(p >> 16) & 255, b = (int)(p >> 8) & 255;
            if (b > 190 && b > r + 60 && b > g + 100) violet++;
            all++;
        }
        return violet / (float)all;
    }

    /// <summary>Whether a red button covers the place: most of a box round it in the buttons' red, its label aside.</summary>
    private static bool RedButtonAt(PngReader.Picture pic, (int x, int y) at)
    {
        int red = 0, all = 0;
        for (int y = at.y - 12; y <= at.y + 12; y++)
        for (int x = at.x - 40; x <= at.x + 40; x++)
        {
            uint p = pic.Pixel(x, y);
            int r = (int)(p >> 24) & 255, g = (int)(p >> 16) & 255, b = (int)(p >> 8) & 255;
            if (r > 180 && r > g + 90 && r > b + 60) red++;
            all++;
        }
        return red > all * 0.3f;
    }

    [WatchingWindowFact]
    public void In_a_wide_window_the_pause_button_and_the_menus_take_clicks_as_in_portrait()
    {
        // fits the screen of the CI's display
        const int w = 1280, h = 720;
        var column = FieldLayout.Column(w, h);
        var (pause, quit, leave) = ButtonsOnScreen((int)column.width, (int)column.height);
        using var game = new RunningGame(_dir, "--scene", "Main", "--window", $"{w}x{h}");
        Assert.True(game.WaitForLog("First frame"), "the match never drew: " + game.Log);
        game.FindWindow();
        (int x, int y) At(Vector2 p) => ((int)(column.x + p.X), (int)p.Y);
        void Click(Vector2 p) => game.Click(At(p).x, At(p).y);
        // once the match has begun, pause; once the menu is up, quit, and leave when asked;
        // a click the game missed on a busy machine is made again
        Assert.True(game.WaitForLog(RunningGame.MatchStarted), "the match never began: " + game.Log);
        Assert.True(game.WaitForPicture("match", p => Violet(p, At(pause)) > 0.3f).held, "the loading panel never left the pause button: " + game.Log);
        // the menu's veil takes the pause button's colour away
        Assert.True(game.Until(() => Click(pause), () => Violet(game.Capture("menu"), At(pause)) < 0.05f), "the pause button was not taken: " + game.Log);
        // the question comes up over the menu with a red Leave
        Assert.True(game.Until(() => Click(quit), () => RedButtonAt(game.Capture("question"), At(leave))),
            "the menu's Quit did not ask: " + game.Log);
        Assert.True(game.Until(() => Click(leave), () => game.Log.Contains("Scene Start")), "the menu's Quit was not taken: " + game.Log);
        // the pointer goes back to the middle of the screen, where the next window opens:
        // without a window manager the keys go to the window under it
        game.MoveTo(w / 2, h / 2);
    }
}
