/*
 * Covers the player's lives as the menus show them: the Lives button and its film offer, the film
 * that follows Play again with no lives left, the level on each locked heart, and the texts for
 * lengths of time. The tests write numbers straight into the profile, click, and run frames so
 * that the menu can follow. The headless video player lists the films it was asked for in shown
 * and ends them with result, so no real film is needed.
 */
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;

namespace Kestrune.Tests.Frontend;

/// <summary>The Lives button, the film after Play again, and the padlocked hearts.</summary>
public sealed class LivesButtonTests : GameSceneTest
{
    public LivesButtonTests() : base(seed: 59) { }

    /// <summary>
    /// Asked for on each use, so a test does not hold on to a profile from before a scene load.
    /// </summary>
    private static UserData Profile => UserData.Get();

    private void StartScreen()
    {
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
    }

    [Fact]
    public void With_full_lives_the_lives_button_says_so_and_plays_no_film_and_with_one_missing_it_offers_one()
    {
        StartScreen();
        _host.Click(ButtonNamed("Lives"));
        _host.RunSeconds(0.6f);
        Assert.False(Menu.ads_panel!.IsVisible());
        Assert.Equal(StartMenu.LivesFull, Menu.notice!.text);
        Assert.Empty(_host.video.shown);

        Profile.lives = 2;
        _host.Click(ButtonNamed("Lives"));
        _host.RunSeconds(0.6f);
        Assert.True(Menu.ads_panel!.IsVisible());
        // the lives came back while the offer stood open: Watch plays nothing either
        Profile.lives = 3;
        _host.Click(ButtonNamed("Watch"));
        Assert.Empty(_host.video.shown);
        Assert.Equal(StartMenu.LivesFull, Menu.notice!.text);
    }

    [Theory]
    [InlineData(VideoResult.Finished, true)]
    [InlineData(VideoResult.Skipped, false)]
    public void After_a_film_watched_from_play_again_the_match_starts(VideoResult result, bool plays)
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunUntil(() => Kestrune.Match.GameClient.Get().IsConnected(), 120, "the link connects");
        Profile.lives = 0;
        // With no lives left, Play again leads to the start scene with the offer open instead of
        // into a match.
        EndGamePanel.Get().OnClickRestart();
        _host.Frame();
        Assert.Equal(GameScenes.Start, _host.runtime.activeScene);
        _host.RunSeconds(0.6f);
        Assert.True(Menu.ads_panel!.IsVisible());

        // Set before the click, since that click plays the film.
        _host.video.result = result;
        _host.Click(ButtonNamed("Watch"));
        _host.Frame();
        Assert.Equal(plays ? GameScenes.Main : GameScenes.Start, _host.runtime.activeScene);
        // the match spent one of the three the film gave, and saved
        Assert.Equal(plays ? 2 : 0, Profile.lives);
    }

    [Fact]
    public void A_film_watched_from_the_lives_button_only_adds_lives()
    {
        StartScreen();
        Profile.lives = 0;
        _host.Click(ButtonNamed("Lives"));
        _host.RunSeconds(0.6f);
        _host.Click(ButtonNamed("Watch"));
        _host.Frame();
        Assert.Equal(GameScenes.Start, _host.runtime.activeScene);
        // No match starts from here, so none of the three lives is spent.
        Assert.Equal(3, Profile.lives);
    }

    /// <summary>
    /// Three hearts are open from the start and the others open at 5, 10 and 15. At level 12 two of
    /// those are passed and only the last lock remains; at 20 there is nothing left to announce, so
    /// the line is empty and hidden.
    /// </summary>
    [Theory]
    [InlineData(0, "More lives at level 5", new[] { "", "", "", "Lv 5", "Lv 10", "Lv 15" })]
    [InlineData(12, "More lives at level 15", new[] { "", "", "", "", "", "Lv 15" })]
    [InlineData(20, "", new[] { "", "", "", "", "", "" })]
    public void The_padlocked_hearts_say_at_which_level_each_opens(int level, string next, string[] locks)
    {
        StartScreen();
        Profile.level = level;
        Profile.max_lives = UserManager.MaxLivesAt(level);
        // Lives at the maximum mean none is on its way, which leaves the place free for the line
        // about the next level.
        Profile.lives = Profile.max_lives;
        _host.RunFrames(2);
        Assert.Equal(locks, Menu.hearts_level.Select(l => l!.text).ToArray());
        Assert.Equal(next, Menu.lives_next!.text);
        Assert.Equal(next.Length > 0, Menu.lives_next.gameObject.activeInHierarchy);
        // while a life is coming, the timer has the place
        Profile.lives = Profile.max_lives - 1;
        _host.RunFrames(2);
        Assert.False(Menu.lives_next.gameObject.activeInHierarchy);
    }
}

/// <summary>Every length of time on screen reads one way: the lives clock, the video offer, the end panel.</summary>
public sealed class TimeTextTests : GameSceneTest
{
    public TimeTextTests() : base(seed: 61) { }

    [Fact]
    public void The_lives_clock_and_the_offer_read_the_same_time_as_h_mm_ss()
    {
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
        var profile = UserData.Get();
        profile.lives = 0;
        // Sets the last check back so that the next life is due in 754.6 s, which is 12 min 34.6
        // s. The fraction is cut for display and leaves room for the frame run below: up to 0.6 s
        // may pass before the text would drop to 00:12:33.
        profile.last_life_check = _host.clock.Now.AddSeconds(754.6 - UserManager.Get().time_per_life);
        Menu.OpenAdsPanel();
        _host.Frame();
        Assert.Equal("00:12:34", Menu.lives_timer!.text);
        Assert.Equal("Out of lives: next in 00:12:34", Menu.ads_reason!.text);
    }

    /// <summary>
    /// Parts of a second are cut, so 65.9 reads 00:01:05 and not 00:01:06; 3725 is one hour, two
    /// minutes and five seconds. Negative lengths and NaN read as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(65.9f, "00:01:05")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(-3f, "00:00:00")]
    [InlineData(float.NaN, "00:00:00")]
    public void A_length_of_time_reads_h_mm_ss(float seconds, string text)
    {
        Assert.Equal(text, TimeText.Clock(seconds));
        // The end panel has its own entry point, held here to the same texts.
        Assert.Equal(text, EndFigures.Clock(seconds));
    }
}
