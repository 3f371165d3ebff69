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
        using var game = new RunningGame(_dir, "--window", "540x960");
        Assert.True(game.WaitForLog("First frame"), "the start screen never drew: " + game.Log);
        game.FindWindow();
        // the Play button's centre sits 1260 layout units below the top, centred
        float unit = game.height / 1920f;
        int px = game.width / 2, py = (int)(Kestrune.Scenes.StartScene.PlayButtonY * unit);
        // a click the game missed on a busy machine is made again; one it took leaves the screen
        Assert.True(game.Until(() => game.Click(px, py), () => game.Log.Contains("Scene Main")), "no match started: " + game.Log);
        bool started = game.WaitForLog(RunningGame.MatchStarted);
        Assert.False(game.HasExited, "the game stopped during the match");
        Assert.True(started, "the match never began: " + game.Log);

        var saved = SaveFile.ReadFile(Path.Combine(_dir, "saved_data.gd"));
        Assert.Equal("player", saved.last_save);
        Assert.Equal(2, saved.saved_games["player"]!.lives);
    }
}
