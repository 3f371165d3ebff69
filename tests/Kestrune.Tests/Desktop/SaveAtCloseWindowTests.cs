using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

namespace Kestrune.Tests.Desktop;

/// <summary>A name confirmed and never saved by a save point is in the file once the game has closed.</summary>
public sealed class SaveAtCloseWindowTests : IDisposable
{
    private const int W = 540, H = 960;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-close-" + Guid.NewGuid().ToString("N"));

    public SaveAtCloseWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Where the name button, the name entry's card and the Quit button sit on the start screen, y downwards.</summary>
    private static (Vector2 name, Vector2 card, Vector2 quit) Places()
    {
        SaveSystem.ResetForTests();
        GameClientEvents.ClearHandlers();
        try
        {
            using var host = new HeadlessHost(width: W, height: H);
            GameScenes.RegisterAll(host.runtime);
            host.LoadScene(GameScenes.Start);
            Vector2 At(string parent, string child)
            {
                static bool Under(GameObject o, string name) => o.parent != null && (o.parent.name == name || Under(o.parent, name));
                var c = host.CenterOf(host.runtime.objects.First(o => !o.isDestroyed && o.name == child && Under(o, parent)));
                return new Vector2(c.X, H - c.Y);
            }
            var places = (At("Profile", "Name"), At("Name entry", "Card"), At("Row", "Quit"));
            host.runtime.LoadSceneNowEmpty();
            return places;
        }
        finally { SaveSystem.ResetForTests(); }
    }

    /// <summary>Whether the name entry's white card covers its place: the start screen is dark there.</summary>
    private static bool CardShows(PngReader.Picture pic, Vector2 at)
    {
        int light = 0, all = 0;
        // the card's top left, clear of its title and field
        for (int y = (int)at.Y - 130; y <= (int)at.Y - 110; y++)
        for (int x = (int)at.X - 200; x <= (int)at.X - 185; x++)
        {
            uint p = pic.Pixel(x, y);
            if ((p >> 24) > 200 && ((p >> 16) & 255) > 200 && ((p >> 8) & 255) > 200) light++;
            all++;
        }
        return light > all * 0.8f;
    }

    private static void Rename(RunningGame game, Vector2 name, Vector2 card)
    {
        Assert.True(game.WaitForLog("First frame"), "the start screen never drew: " + game.Log);
        game.FindWindow();
        game.Focus();
        Assert.True(game.Until(() => game.Click((int)name.X, (int)name.Y), () => CardShows(game.Capture("name"), card)), "the name entry never opened: " + game.Log);
        // the field opens focused with the name selected: typing replaces it; Enter confirms, which does not save
        DesktopRunner.Tool("xdotool", "type", "--delay", "60", "Zed");
        game.Key("Return");
        Assert.True(game.Until(() => { }, () => !CardShows(game.Capture("name"), card)), "the name entry never closed: " + game.Log);
    }

    [WatchingWindowFact]
    public void A_name_changed_then_the_game_ended_by_SIGTERM_is_saved()
    {
        var (name, card, _) = Places();
        using var game = new RunningGame(_dir, "--window", $"{W}x{H}");
        Rename(game, name, card);
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Closing on SIGTERM", game.Log);
        Assert.Equal("Zed", SaveFile.ReadFile(Path.Combine(_dir, "saved_data.gd")).saved_games["player"]!.username);
    }

    [WatchingWindowFact]
    public void A_name_changed_then_the_quit_button_is_saved()
    {
        var (name, card, quit) = Places();
        using var game = new RunningGame(_dir, "--window", $"{W}x{H}");
        Rename(game, name, card);
        Assert.True(game.Until(() => game.Click((int)quit.X, (int)quit.Y), () => game.HasExited), "Quit did not end the game: " + game.Log);
        Assert.Equal(0, game.WaitForExit());
        Assert.Equal("Zed", SaveFile.ReadFile(Path.Combine(_dir, "saved_data.gd")).saved_games["player"]!.username);
    }
}
