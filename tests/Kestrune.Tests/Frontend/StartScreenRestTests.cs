using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

namespace Kestrune.Tests.Frontend;

/// <summary>
/// A start screen left alone makes nothing new a frame: only a text whose second moved (the lives
/// timer, the offer's "next in") is built again. Counted on the test's own thread, which steps it.
/// </summary>
public sealed class StartScreenRestTests : GameSceneTest
{
    public StartScreenRestTests() : base(seed: 17)
    {
        _host.LoadScene(GameScenes.Start);
    }

    private void Frames(int n, double seconds)
    {
        for (int i = 0; i < n; i++)
        {
            _host.clock.Advance(TimeSpan.FromSeconds(seconds));
            _host.Frame();
        }
    }

    [Theory]
    [InlineData("main", 1)]
    [InlineData("main", 3)]
    [InlineData("guide", 1)]
    [InlineData("offer", 0)]
    [InlineData("offer", 2)]
    [InlineData("stats", 1)]
    [InlineData("settings", 1)]
    [InlineData("about", 1)]
    [InlineData("name", 1)]
    public void A_resting_start_screen_allocates_nothing_a_frame(string panel, int lives)
    {
        UserData.Get().lives = lives;
        Frames(30, 1 / 60.0);
        switch (panel)
        {
            case "guide": Menu.OnClickHowPlay(); break;
            case "offer": Menu.OpenAdsPanel(); break;
            case "stats": Menu.OnClickStats(); break;
            case "settings": Menu.OnClickSettings(); break;
            case "about": Menu.ShowAbout(); break;
            case "name": Menu.OnClickName(); break;
        }
        Services.Settings.show_fps = true;
        // the panel faded in, every text it shows built once
        Frames(180, 1 / 60.0);
        // the wall clock standing, the screen's own animations running: nothing is made
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // over a minute only the seconds' texts: far less than anything built each frame
        before = GC.GetAllocatedBytesForCurrentThread();
        Frames(3600, 1 / 60.0);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 3600 * 8);
        Assert.Equal(UserData.Get().lives, lives);
    }
}
