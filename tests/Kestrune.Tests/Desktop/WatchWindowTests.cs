using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.Desktop;

/// <summary>Watching the rest of a match in the real window, after the player is knocked out.</summary>
public sealed class WatchWindowTests : IDisposable
{
    private const int W = 540, H = 960;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-watch-" + Guid.NewGuid().ToString("N"));

    public WatchWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Where the end panel's Watch button and the board's top three rows are in the window, from the scene laid out headless.</summary>
    private static (Vector2 watch, Box topRows) Places()
    {
        SaveSystem.ResetForTests();
        GameClientEvents.ClearHandlers();
        try
        {
            using var host = new HeadlessHost(width: W, height: H);
            GameScenes.RegisterAll(host.runtime);
            host.LoadScene(GameScenes.Main);
            host.RunFrames(2);
            var end = EndGamePanel.Get();
            end.Show(true);
            // past the card's pop, which starts it small
            host.RunSeconds(1);
            end.watch_button!.SetActive(true);
            var watch = host.CenterOf(end.watch_button);
            // window pixels grow downwards
            Vector2 Cell(int x, int y) { var s = host.WorldToScreen(GridSpace.Get(x, y)!.gameObject.position); return new Vector2(s.X, H - s.Y); }
            Vector2 a = Cell(0, 0), b = Cell(8, 2);
            float half = (Cell(1, 0).X - a.X) * 0.4f;
            host.runtime.LoadSceneNowEmpty();
            return (new Vector2(watch.X, H - watch.Y), new Box(a.X - half, a.Y - half, b.X - a.X + 2 * half, b.Y - a.Y + 2 * half));
        }
        finally { SaveSystem.ResetForTests(); }
    }

    /// <summary>Share of a small box in the buttons' violet.</summary>
    private static float Violet(PngReader.Picture pic, Vector2 at)
    {
        int violet = 0, all = 0;
        for (int y = (int)at.Y - 10; y <= (int)at.Y + 10; y++)
        for (int x = (int)at.X - 10; x <= (int)at.X + 10; x++)
        {
            uint p = pic.Pixel(x, y);
            int r = (int)(p >> 24) & 255, g = (int)(p >> 16) & 255, b = (int)(p >> 8) & 255;
            if (b > 190 && b > r + 60 && b > g + 100) violet++;
            all++;
        }
        return violet / (float)all;
    }

    /// <summary>Mean green of a small box: the white card over the backdrop raises it.</summary>
    private static float MeanGreen(PngReader.Picture pic, Vector2 at)
    {
        long sum = 0, all = 0;
        for (int y = (int)at.Y - 10; y <= (int)at.Y + 10; y++)
        for (int x = (int)at.X - 10; x <= (int)at.X + 10; x++)
        {
            sum += (int)(pic.Pixel(x, y) >> 16) & 255;
            all++;
        }
        return sum / (float)all;
    }

    /// <summary>Share of a box's pixels that differ clearly between two pictures.</summary>
    private static float Changed(PngReader.Picture a, PngReader.Picture b, Box box)
    {
        int changed = 0, all = 0;
        for (int y = (int)box.y; y < (int)box.bottom; y++)
        for (int x = (int)box.x; x < (int)box.right; x++)
        {
            uint p = a.Pixel(x, y), q = b.Pixel(x, y);
            int d = Math.Abs((int)(p >> 24 & 255) - (int)(q >> 24 & 255)) + Math.Abs((int)(p >> 16 & 255) - (int)(q >> 16 & 255)) + Math.Abs((int)(p >> 8 & 255) - (int)(q >> 8 & 255));
            if (d > 90) changed++;
            all++;
        }
        return changed / (float)all;
    }

    [WatchingWindowFact]
    public void After_the_knock_out_Watch_shows_a_board_whose_pieces_move_and_Esc_returns_to_the_results()
    {
        var (watch, topRows) = Places();
        // left of the caption, on the button's own colour
        var swatch = watch - new Vector2(120, 0);
        // the match in which the idle player goes at the first cut
        using var game = new RunningGame(_dir, "--scene", MatchStage.End, "--window", $"{W}x{H}");
        Assert.True(game.WaitForLog(RunningGame.MatchStarted), "the match never began: " + game.Log);
        game.FindWindow();
        Assert.True(game.WaitForPicture("end", p => Violet(p, swatch) > 0.8f).held, "the end panel never offered Watch: " + game.Log);
        Assert.True(game.Until(() => game.Click((int)watch.X, (int)watch.Y), () => game.Log.Contains("Watching the rest of the match")),
            "Watch was not taken: " + game.Log);

        // once the panel has faded off the board, the watched board's top rows change as its
        // pieces clear, fall and refill
        var (gone, first) = game.WaitForPicture("watching", p => MeanGreen(p, swatch) < 80);
        Assert.True(gone, "the end panel stayed over the board: " + game.Log);
        var (moved, _) = game.WaitForPicture("moving", p => Changed(first!, p, topRows) > 0.04f);
        Assert.True(moved, "the watched board's pieces never moved: " + game.Log);

        game.Focus();
        Assert.True(game.Until(() => game.Key("Escape"), () => game.Log.Contains("Back to the results")), "Esc did not return to the results: " + game.Log);
        Assert.True(game.WaitForPicture("results", p => Violet(p, swatch) > 0.8f).held, "the end panel did not come back: " + game.Log);
        Assert.DoesNotContain("Error in", game.Log);
        game.MoveTo(W / 2, H / 2);
    }
}
