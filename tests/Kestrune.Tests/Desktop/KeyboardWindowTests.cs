using Kestrune.Scenes;
using Kestrune.View;

namespace Kestrune.Tests.Desktop;

/// <summary>The real game in a real window, played from the keyboard alone.</summary>
public sealed class KeyboardWindowTests : IDisposable
{
    private const int W = 540, H = 960;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-keys-" + Guid.NewGuid().ToString("N"));

    public KeyboardWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The middle of a board cell in window pixels, from the scene's own layout.</summary>
    private static (int x, int y) Cell(int col, int row)
    {
        float ppu = H / (2 * MainView.CameraSize);
        var (board, _) = GridResize.Factors(W / (float)H);
        float wx = board * (col - 4), wy = MainView.BoardY + board * (4 - row);
        return ((int)(W / 2f + wx * ppu), (int)(H / 2f - wy * ppu));
    }

    /// <summary>Mean colour of the middle of a cell: inside the circle, clear of the cursor and the pick ring.</summary>
    private static (float r, float g, float b) Patch(PngReader.Picture p, int col, int row)
    {
        var (cx, cy) = Cell(col, row);
        int half = (int)(H / (2 * MainView.CameraSize) * 0.25f);
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = cy - half; y <= cy + half; y++)
        for (int x = cx - half; x <= cx + half; x++)
        {
            uint px = p.Pixel(x, y);
            r += px >> 24; g += (px >> 16) & 255; b += (px >> 8) & 255;
            n++;
        }
        return (r / n, g / n, b / n);
    }

    private static float Distance((float r, float g, float b) a, (float r, float g, float b) b) =>
        MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    /// <summary>
    /// Whether the cursor's gold corners frame a cell: they sit between the circles, where nothing
    /// else is gold, and reach over into the neighbours' corners, so all four must show.
    /// </summary>
    private static bool CursorAt(PngReader.Picture p, int col, int row)
    {
        var (cx, cy) = Cell(col, row);
        var (board, _) = GridResize.Factors(W / (float)H);
        float cell = board * H / (2 * MainView.CameraSize);
        int inner = (int)(cell * 0.38f), outer = (int)(cell * 0.56f);
        foreach (int sx in (int[])[-1, 1])
        foreach (int sy in (int[])[-1, 1])
        {
            int gold = 0, all = 0;
            for (int d = inner; d < outer; d++)
            for (int e = inner; e < outer; e++)
            {
                uint px = p.Pixel(cx + sx * d, cy + sy * e);
                int r = (int)(px >> 24), g = (int)(px >> 16) & 255, b = (int)(px >> 8) & 255;
                if (r > 220 && g > 150 && g < 225 && b < 120) gold++;
                all++;
            }
            if (gold <= all * 0.15f) return false;
        }
        return true;
    }

    /// <summary>The five cells the test plays: (4, 1) and its neighbours.</summary>
    private static readonly (string key, int col, int row)[] Partners = [("Right", 5, 1), ("Left", 3, 1), ("Up", 4, 0), ("Down", 4, 2)];

    private static bool Alike(PngReader.Picture a, PngReader.Picture b) =>
        Distance(Patch(a, 4, 1), Patch(b, 4, 1)) < 8 && Partners.All(p => Distance(Patch(a, p.col, p.row), Patch(b, p.col, p.row)) < 8);

    [WatchingWindowFact]
    public void A_match_is_played_from_the_keyboard_alone()
    {
        using var game = new RunningGame(_dir, "--window", $"{W}x{H}");
        Assert.True(game.WaitForLog("First frame"), "the start screen never drew: " + game.Log);
        game.FindWindow();
        game.Focus();
        // Enter presses Play even while the start screen fades in; on a busy machine the window
        // may take the focus late: Enter again until the match starts
        Assert.True(game.Until(() => game.Key("Return"), () => game.Log.Contains("Scene Main")), "Enter did not start a match: " + game.Log);
        // the opponents connect and the board comes in
        Assert.True(game.WaitForLog(RunningGame.MatchStarted), "the match never began: " + game.Log);

        // the cursor shows on the first key, then climbs to row 1, clear of the announcements;
        // each key is seen to land before the next, so none is lost in a slow frame
        for (int row = 4; row >= 1; row--)
            Assert.True(game.Until(() => game.Key("Up"), () => CursorAt(game.Capture("cursor"), 4, row)), $"the cursor never showed at (4, {row}): " + game.Log);
        // the loading panel fades off the board: the cells are read once three looks in a row agree
        PngReader.Picture? previous = null;
        int agreeing = 0;
        var (settled, before) = game.WaitForPicture("before", p =>
        {
            agreeing = previous != null && Alike(previous, p) ? agreeing + 1 : 0;
            previous = p;
            return agreeing >= 2;
        });
        Assert.True(settled && before != null, "the board never came to rest: " + game.Log);
        // a neighbour with another icon, so the swap shows
        var partner = Partners.OrderByDescending(p => Distance(Patch(before, 4, 1), Patch(before, p.col, p.row))).First();
        Assert.True(Distance(Patch(before, 4, 1), Patch(before, partner.col, partner.row)) > 30, "no neighbour of (4, 1) looks different");

        // the pick and the arrow with no pause: both reach the game in the same frame; the swap
        // shows within a try, long before the hint could change the cells
        DesktopRunner.Tool("xdotool", "key", "--delay", "0", "space", partner.key);
        float moved = 0;
        game.WaitForPicture("after", after =>
        {
            moved = Math.Max(Distance(Patch(before, 4, 1), Patch(after, 4, 1)), Distance(Patch(before, partner.col, partner.row), Patch(after, partner.col, partner.row)));
            return moved > 30;
        }, RunningGame.Try);
        Assert.True(moved > 30, $"the circles at (4, 1) and ({partner.col}, {partner.row}) did not change (difference {moved:0})");
        Assert.False(game.HasExited, "the game stopped during the match");
    }
}
