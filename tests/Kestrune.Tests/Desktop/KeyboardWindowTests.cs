using System.Runtime.CompilerServices;
using System.Diagnostics;
using Kestrune.Scenes;
using Kestrune.View;

namespace Kestrune.Tests.Desktop;

/// <summary>A window test that also types with xdotool and reads the window's pixels with ImageMagick's import.</summary>
public sealed class TypingWindowFactAttribute : WindowFactAttribute
{
    public TypingWindowFactAttribute([CallerMemberName] string test = "", [CallerFilePath] string file = "") : base(test, file)
    {
        if (Skip == null && !(DesktopRunner.HasTool("xdotool") && DesktopRunner.HasTool("xwininfo") && DesktopRunner.HasTool("import")))
            Skip = "xdotool, xwininfo and ImageMagick's import are not installed (.ci/run installs them)";
    }
}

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

    private static void Key(string key)
    {
        DesktopRunner.Tool("xdotool", "key", key);
        Thread.Sleep(120);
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

    private PngReader.Picture Capture(string id, string name)
    {
        var path = Path.Combine(_dir, name + ".png");
        DesktopRunner.Tool("import", "-window", id, "PNG32:" + path);
        return PngReader.Read(path);
    }

    [TypingWindowFact]
    public void A_match_is_played_from_the_keyboard_alone()
    {
        using var game = Process.Start(DesktopRunner.StartInfo("--data-dir", _dir, "--window", $"{W}x{H}"))!;
        try
        {
            Assert.True(DesktopRunner.WaitFor(() => DesktopRunner.ReadLog(_dir).Contains("First frame"), TimeSpan.FromSeconds(30)), "the start screen never drew: " + DesktopRunner.ReadLog(_dir));
            // this game's window, not one of an earlier test still closing
            var id = DesktopRunner.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Kestrune$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            // without a window manager the keys go to the window under the pointer; it must have the focus
            var info = DesktopRunner.Tool("xwininfo", "-id", id);
            int Read(string key) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(key)).Split(':')[1].Trim());
            DesktopRunner.Tool("xdotool", "mousemove", "--sync", (Read("Absolute upper-left X") + 4).ToString(), (Read("Absolute upper-left Y") + 4).ToString());
            DesktopRunner.Tool("xdotool", "windowfocus", "--sync", id);
            // the start screen fades in first, and buttons take no key while their panel is fading;
            // on a busy machine that takes more than the first frame
            Thread.Sleep(1500);

            // on a busy machine the window may take the focus late: Enter again until the match starts
            bool started = false;
            for (int attempt = 0; attempt < 3 && !started; attempt++)
            {
                Key("Return");
                started = DesktopRunner.WaitFor(() => DesktopRunner.ReadLog(_dir).Contains("Scene Main"), TimeSpan.FromSeconds(5));
            }
            Assert.True(started, "Enter did not start a match: " + DesktopRunner.ReadLog(_dir));
            // the opponents connect and the board comes in
            Thread.Sleep(3000);

            // the cursor shows on the first key, then climbs to row 1, clear of the announcements
            Key("Up");
            for (int i = 0; i < 3; i++) Key("Up");
            Thread.Sleep(400);
            var before = Capture(id, "before");
            // a neighbour with another icon, so the swap shows
            (string key, int col, int row)[] partners = [("Right", 5, 1), ("Left", 3, 1), ("Up", 4, 0), ("Down", 4, 2)];
            var partner = partners.OrderByDescending(p => Distance(Patch(before, 4, 1), Patch(before, p.col, p.row))).First();
            Assert.True(Distance(Patch(before, 4, 1), Patch(before, partner.col, partner.row)) > 30, "no neighbour of (4, 1) looks different");

            // the pick and the arrow with no pause: both reach the game in the same frame
            DesktopRunner.Tool("xdotool", "key", "--delay", "0", "space", partner.key);
            float moved = 0;
            DesktopRunner.WaitFor(() =>
            {
                var after = Capture(id, "after");
                moved = Math.Max(Distance(Patch(before, 4, 1), Patch(after, 4, 1)), Distance(Patch(before, partner.col, partner.row), Patch(after, partner.col, partner.row)));
                return moved > 30;
            }, TimeSpan.FromSeconds(5));
            Assert.True(moved > 30, $"the circles at (4, 1) and ({partner.col}, {partner.row}) did not change (difference {moved:0})");
            Assert.False(game.HasExited, "the game stopped during the match");
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            game.WaitForExit(5000);
        }
    }
}
