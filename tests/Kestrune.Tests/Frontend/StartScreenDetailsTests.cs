/*
 * Checks the smaller behaviours of the start screen by driving a headless host. The constructor
 * loads the start scene and runs 0.6 seconds, so each test begins with the main panel up. Tests
 * then press buttons by name, or call the menu directly, and read back its public fields, the
 * stored profile and what the host recorded. Clicks and keys need frames or a short run after them
 * before a panel or a text can be checked.
 */
using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;

namespace Kestrune.Tests.Frontend;

/// <summary>The small things of the start screen: the name entry's selection, About without a browser, what the video offer says, the guide's dots.</summary>
public sealed class StartScreenDetailsTests : GameSceneTest
{
    public StartScreenDetailsTests() : base(seed: 7)
    {
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
    }

    private UserData Profile => UserData.Get();

    /// <summary>
    /// The first key decides what becomes of the selection. Backspace or Delete empties the field,
    /// End and Right drop the selection with the caret behind "Player 1", Home and Left put it in
    /// front. So End then "!" gives "Player 1!", while "Zed" with no key first replaces the whole
    /// name. Enter alone keeps the old name.
    /// </summary>
    [Theory]
    [InlineData(null, "Zed", "Zed")]
    [InlineData(Key.Backspace, "", "")]
    [InlineData(Key.Delete, "Ann", "Ann")]
    [InlineData(Key.End, "!", "Player 1!")]
    [InlineData(Key.Right, "!", "Player 1!")]
    [InlineData(Key.Home, "X", "XPlayer 1")]
    [InlineData(Key.Left, "X", "XPlayer 1")]
    [InlineData(null, "", "Player 1")]
    public void The_name_entry_opens_with_the_name_selected_so_typing_replaces_it(Key? first, string typed, string name)
    {
        _host.Click(ButtonNamed("Name"));
        _host.RunSeconds(0.6f);
        Assert.True(Menu.username_field!.allSelected);
        // The key gets a frame of its own, so the field has dealt with the selection before the
        // text arrives.
        if (first is Key k)
        {
            _host.Key(k);
            _host.Frame();
        }
        _host.TypeText(typed);
        _host.Frame();
        _host.Key(Key.Enter);
        _host.Frame();
        Assert.Equal(name, Profile.username);
    }

    /// <summary>
    /// Runs once with a browser that opens and once with one that fails. The panel stays up in both
    /// cases, so the address can still be copied.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void About_shows_its_panel_whose_Open_tries_the_browser_and_Copy_takes_the_address(bool browser)
    {
        _host.browserWorks = browser;
        _host.Click(ButtonNamed("About"));
        _host.RunSeconds(0.6f);
        Assert.True(Menu.about_panel!.IsVisible());
        Assert.Equal(Services.Settings.about_url, Menu.about_address!.text);
        Assert.Empty(_host.openedUrls);

        _host.Click(ButtonNamed("Open"));
        _host.Frame();
        // The host lists the address even when the browser fails, so this proves the attempt and
        // the status line below proves its outcome.
        Assert.Equal([Services.Settings.about_url], _host.openedUrls);
        Assert.True(Menu.about_panel.IsVisible());
        Assert.Equal(browser ? "" : "No web browser could be opened: Copy takes the address.", Menu.about_status!.text);
        _host.Click(ButtonNamed("Copy"));
        Assert.Equal(Services.Settings.about_url, _host.GetClipboard());
        Assert.Equal("Address copied.", Menu.about_status.text);
        _host.Key(Key.Escape);
        _host.RunSeconds(0.6f);
        Assert.True(Menu.main_panel!.IsVisible());
    }

    /// <summary>
    /// The reason depends on lives against the cap of 3, and the wait is written as hours, minutes
    /// and seconds: 754 s is 12 min 34 s, 4000 s is 1 h 6 min 40 s. A part of a second is dropped,
    /// as 59.2 shows 00:00:59. With full lives no wait is named.
    /// </summary>
    [Theory]
    [InlineData(0, 754, "Out of lives: next in 00:12:34")]
    [InlineData(0, 4000, "Out of lives: next in 01:06:40")]
    [InlineData(2, 59.2, "2 of 3 lives: next in 00:00:59")]
    [InlineData(3, 100, "Your lives are full.")]
    public void The_video_offer_says_why_it_is_open(int lives, double secondsToNextLife, string reason)
    {
        Profile.lives = lives;
        // The next life is due time_per_life after the last check, so the check is set back by
        // that much less the wanted wait.
        Profile.last_life_check = _host.clock.Now.AddSeconds(secondsToNextLife - UserManager.Get().time_per_life);
        Menu.OpenAdsPanel();
        _host.Frame();
        Assert.Equal(reason, Menu.ads_reason!.text);
    }

    /// <summary>
    /// A finished video fills up to the cap of 3 and the notice names the real gain: from 0 it is 3
    /// lives, from 2 only 1. Skipped and failed videos leave the count as it was, each with its own
    /// words.
    /// </summary>
    [Theory]
    [InlineData(VideoResult.Finished, 0, "+3 lives!", 3)]
    [InlineData(VideoResult.Finished, 2, "+1 life!", 3)]
    [InlineData(VideoResult.Finished, 3, StartMenu.LivesFull, 3)]    // no film for nothing
    [InlineData(VideoResult.Skipped, 1, "Video skipped: no lives this time.", 1)]
    [InlineData(VideoResult.Failed, 1, "The video could not be shown: no lives added.", 1)]
    public void After_a_video_the_screen_says_what_it_gave(VideoResult result, int lives, string said, int after)
    {
        Profile.lives = lives;
        _host.video.result = result;
        Menu.OpenAdsPanel();
        _host.RunSeconds(0.6f);
        _host.Click(ButtonNamed("Watch"));

        Assert.Equal(after, Profile.lives);
        Assert.Equal(said, Menu.notice!.text);
        Assert.True(Menu.notice_group!.gameObject.activeSelf);
        // One second more than the notice's own time, so it must have gone by then.
        _host.RunSeconds(Menu.notice_time + 1);
        Assert.False(Menu.notice_group.gameObject.activeSelf);
    }

    [Fact]
    public void The_guide_dots_follow_the_page_and_its_keys_stop_at_the_ends_like_its_buttons()
    {
        _host.Click(ButtonNamed("Guide"));
        _host.RunSeconds(0.6f);
        var m = Menu;
        int last = m.how_play_list.Length - 1;
        Assert.Equal(m.how_play_list.Length, m.how_play_dots.Length);

        _host.Key(Key.Left);
        _host.Frame();
        Assert.Equal(0, m.how_play_current);
        // Two presses more than it takes to reach the last page. If the keys wrapped round, the
        // guide would end on page 1 instead of the last.
        for (int i = 0; i < last + 2; i++)
        {
            _host.Key(Key.Right);
            _host.Frame();
        }
        Assert.Equal(last, m.how_play_current);
        Assert.False(m.how_play_right!.interactable);
        // Exactly one dot, the one at the index of the current page, has the lit colour.
        Assert.All(m.how_play_dots.Select((d, i) => (d, i)), x => Assert.Equal(x.i == last ? m.dot_on : m.dot_off, x.d!.color));
    }
}
