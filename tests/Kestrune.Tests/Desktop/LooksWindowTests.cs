using System.Text.RegularExpressions;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Tests.Desktop;

/// <summary>A look picked on the Looks page: the screens change in the open window, within a second.</summary>
public sealed class LooksWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-looks-" + Guid.NewGuid().ToString("N"));

    public LooksWindowTests()
    {
        Directory.CreateDirectory(_dir);
        // a player at level 20, who has every look
        var me = UserData.Blank();
        me.username = "Tester";
        me.level = 20;
        me.max_lives = me.lives = 5;
        var save = new SaveData { last_save = "player" };
        save.saved_games["player"] = me;
        SaveFile.WriteFile(Path.Combine(_dir, "saved_data.gd"), save);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WatchingWindowFact]
    public void A_look_picked_on_the_page_is_drawn_into_the_open_window_within_a_second()
    {
        using var game = new RunningGame(_dir, "--scene", "Stage/Looks", "--window", "540x960");
        game.FindWindow();
        Assert.True(game.WaitForLog("Looks page pictures made"), game.Log);
        string window = game.id;
        // the dimmed sky above the card, in the game's own look
        var before = game.Capture("before").Pixel(10, 10);

        // the second small screen of the first row: Dawn
        Assert.True(game.Until(() => game.Click(270, 270), () => game.Log.Contains("Look Dawn with Pictograms drawn in")), game.Log);
        var ms = int.Parse(Regex.Match(game.Log, @"Look Dawn with Pictograms drawn in (\d+) ms").Groups[1].Value);
        Assert.InRange(ms, 0, 999);
        var (changed, _) = game.WaitForPicture("after", p => p.Pixel(10, 10) != before, TimeSpan.FromSeconds(5));
        Assert.True(changed, "the sky behind the page kept its colour");
        game.FindWindow();
        Assert.Equal(window, game.id);
        Assert.Contains("look=dawn", File.ReadAllText(Path.Combine(_dir, Settings.FileName)));
    }
}
