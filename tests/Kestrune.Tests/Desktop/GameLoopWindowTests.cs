using System.Diagnostics;
using Kestrune.Profile;

namespace Kestrune.Tests.Desktop;

/// <summary>The real game in a real window, clicked with xdotool as a player would.</summary>
public sealed class GameLoopWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-loop-" + Guid.NewGuid().ToString("N"));

    public GameLoopWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [ClickingWindowFact]
    public void Clicking_play_on_the_start_screen_starts_a_match_and_spends_a_saved_life()
    {
        using var game = Process.Start(DesktopRunner.StartInfo("--data-dir", _dir, "--window", "540x960"))!;
        try
        {
            Assert.True(DesktopRunner.WaitFor(() => DesktopRunner.ReadLog(_dir).Contains("First frame"), TimeSpan.FromSeconds(30)), "the start screen never drew: " + DesktopRunner.ReadLog(_dir));
            var id = DesktopRunner.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Kestrune$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            // without a window manager the window's absolute position comes from xwininfo
            var info = DesktopRunner.Tool("xwininfo", "-id", id);
            int Read(string key) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(key)).Split(':')[1].Trim());
            int x = Read("Absolute upper-left X"), y = Read("Absolute upper-left Y");
            int w = Read("Width"), h = Read("Height");
            // the Play button's centre sits 1260 layout units below the top, centred
            float unit = h / 1920f;
            int px = x + w / 2, py = y + (int)(Kestrune.Scenes.StartScene.PlayButtonY * unit);
            DesktopRunner.Tool("xdotool", "mousemove", "--sync", px.ToString(), py.ToString());
            Thread.Sleep(200);
            // a press and a release in separate frames, as a hand makes them
            DesktopRunner.Tool("xdotool", "mousedown", "1");
            Thread.Sleep(150);
            DesktopRunner.Tool("xdotool", "mouseup", "1");
            Assert.True(DesktopRunner.WaitFor(() => DesktopRunner.ReadLog(_dir).Contains("Scene Main"), TimeSpan.FromSeconds(15)), "no match started: " + DesktopRunner.ReadLog(_dir));
            Thread.Sleep(1500);
            Assert.False(game.HasExited, "the game stopped during the match");

            var saved = SaveFile.ReadFile(Path.Combine(_dir, "saved_data.gd"));
            Assert.Equal("player", saved.last_save);
            Assert.Equal(2, saved.saved_games["player"]!.lives);
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            // its window is gone before the next window test looks for one
            game.WaitForExit(5000);
        }
    }
}
