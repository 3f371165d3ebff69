/*
 * Plays through the start screen's main paths: starting a match, the video offer, the logo's gift,
 * the guide, the name entry, About, Quit and the hearts. The constructor loads the scene and runs
 * 0.6 seconds, so input reaches a settled main panel. Tests set up the profile, the host's clock
 * or its fake video first, then act and read the menu's fields, the active scene or the save file.
 * Loading the scene again replaces its objects, so buttons are looked up afresh after it.
 */
using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;

namespace Kestrune.Tests.Frontend;

/// <summary>The start screen as a player meets it, stepped headless.</summary>
public sealed class StartScreenTests : GameSceneTest
{
    public StartScreenTests() : base(seed: 5)
    {
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
    }

    /// <summary>
    /// Fetched on each use, so a test that loads the profile again doesn't hold an old one.
    /// </summary>
    private UserData Profile => UserData.Get();

    [Fact]
    public void Play_with_a_life_spends_it_saves_and_loads_the_match()
    {
        _host.Click(ButtonNamed("Play"));
        Assert.Equal(GameScenes.Main, _host.runtime.activeScene);
        Assert.Equal(2, Profile.lives);
        // Reset and loaded again, so the 2 has to come from the save file and not from memory.
        SaveSystem.ResetForTests();
        UserData.Load();
        Assert.Equal(2, UserData.Get().lives);
    }

    /// <summary>
    /// The save is made on the way out of the start screen, so its failure has to be carried over
    /// and shown in the match scene. It must not stop the match from loading either.
    /// </summary>
    [Fact]
    public void A_save_that_fails_on_the_way_into_the_match_is_told_there_and_fades()
    {
        // Every save stream fails from here on with a full disk, and the notice is expected to put
        // that into its own words.
        SaveSystem.wrap_stream = _ => throw new IOException("No space left on device", 28);
        _host.Click(ButtonNamed("Play"));
        _host.Frame();
        Assert.Equal(GameScenes.Main, _host.runtime.activeScene);
        // Single also demands that just one live notice exists in the match scene.
        var notice = _host.runtime.objects.Single(o => !o.isDestroyed && o.GetComponent<SaveNotice>() != null).GetComponent<SaveNotice>()!;
        Assert.True(notice.group.gameObject.activeInHierarchy);
        Assert.Equal("Progress could not be saved: the disk is full", notice.text.text);
        _host.RunSeconds(5f);
        Assert.False(notice.group.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// With 0 lives the same button opens the offer, the scene stays and the count doesn't fall
    /// below zero.
    /// </summary>
    [Fact]
    public void Play_without_lives_offers_the_video_and_spends_nothing()
    {
        Profile.lives = 0;
        _host.Click(ButtonNamed("Play"));
        _host.RunSeconds(0.6f);
        Assert.Equal(GameScenes.Start, _host.runtime.activeScene);
        Assert.True(Menu.ads_panel!.IsVisible());
        Assert.Equal(0, Profile.lives);
    }

    [Theory]
    [InlineData(VideoResult.Finished, 3)]
    [InlineData(VideoResult.Skipped, 0)]
    [InlineData(VideoResult.Failed, 0)]
    public void The_video_grants_lives_only_when_watched_to_the_end(VideoResult result, int gained)
    {
        Profile.lives = 0;
        _host.video.result = result;
        Menu.OpenAdsPanel();
        _host.RunSeconds(0.6f);
        _host.Click(ButtonNamed("Watch"));
        Assert.Equal(gained, Profile.lives);
        // The list shows that exactly one video was asked for, under this placement name, whatever
        // its result.
        Assert.Equal(["rewardedVideo"], _host.video.shown);
        Assert.False(Menu.ads_panel!.IsVisible());
    }

    /// <summary>
    /// Nothing is shown and the panel stays, so the player can try again.
    /// </summary>
    [Fact]
    public void A_video_that_is_not_ready_leaves_the_offer_open()
    {
        Profile.lives = 1;
        _host.video.ready = false;
        Menu.OpenAdsPanel();
        _host.RunSeconds(0.6f);
        _host.Click(ButtonNamed("Watch"));
        Assert.True(Menu.ads_panel!.IsVisible());
        Assert.Empty(_host.video.shown);
    }

    /// <summary>
    /// The gift is tied to the clock and outlives a scene load, so going back to the start screen
    /// doesn't renew it.
    /// </summary>
    [Fact]
    public void Five_logo_taps_grant_three_lives_once_a_day()
    {
        Profile.lives = 0;
        var logo = ButtonNamed("Logo");
        // Ten clicks hold two full sets of five, yet the count ends at 3.
        for (int i = 0; i < 10; i++) _host.Click(logo);
        Assert.Equal(3, Profile.lives);

        Profile.lives = 0;
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
        for (int i = 0; i < 5; i++) _host.Click(ButtonNamed("Logo"));
        Assert.Equal(0, Profile.lives);

        // 24.01 hours is 36 seconds past a full day, just enough for the gift to be due again.
        _host.clock.Advance(TimeSpan.FromHours(24.01));
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
        // Emptied after the clock moved and the scene loaded, so lives regained through waiting
        // can't pass for the gift.
        Profile.lives = 0;
        for (int i = 0; i < 5; i++) _host.Click(ButtonNamed("Logo"));
        Assert.Equal(3, Profile.lives);
    }

    /// <summary>
    /// Buttons stop at the ends, as the left one is disabled on page 0 and the right one on the
    /// last page, while swipes go round from the last page to the first and back.
    /// </summary>
    [Fact]
    public void The_guide_pages_with_buttons_swipes_and_arrows_and_wraps_around()
    {
        _host.Click(ButtonNamed("Guide"));
        _host.RunSeconds(0.6f);
        var m = Menu;
        int last = m.how_play_list.Length - 1;
        // Guards the steps below: page 2 must not be the last page, or the swipe from it would
        // wrap to 0.
        Assert.True(last >= 3);
        Assert.Equal(0, m.how_play_current);
        Assert.False(m.how_play_left!.interactable);
        Assert.True(m.how_play_right!.interactable);
        Assert.False(m.how_play_start!.gameObject.activeSelf);

        _host.Click(m.how_play_right);
        Assert.Equal(1, m.how_play_current);
        _host.Key(Key.Right);
        _host.Frame();
        Assert.Equal(2, m.how_play_current);

        // a swipe to the left goes forward, to the right back; swipes wrap
        m.OnSwipeHow(new Vector2(-1, 0));
        // One step on from page 2 is the last page, which holds for a guide of four pages, 0 to 3.
        Assert.Equal(last, m.how_play_current);
        // The start button and the arrows are brought up to date on the next frame, not by the
        // swipe itself.
        _host.Frame();
        Assert.True(m.how_play_start.gameObject.activeSelf);
        Assert.False(m.how_play_right.interactable);
        m.OnSwipeHow(new Vector2(-1, 0));
        Assert.Equal(0, m.how_play_current);
        m.OnSwipeHow(new Vector2(1, 0));
        Assert.Equal(last, m.how_play_current);
        // A swipe straight up has no sideways part and must leave the page alone.
        m.OnSwipeHow(new Vector2(0, 1));
        Assert.Equal(last, m.how_play_current);
        Assert.Same(m.how_play_list[last], m.how_play_img!.sprite);
    }

    /// <summary>
    /// Sends a drag through the input path, where the test above calls OnSwipeHow itself. The drag
    /// runs 600 to the left at one height, so page 0 turns to page 1.
    /// </summary>
    [Fact]
    public void A_real_swipe_on_the_guide_reaches_the_pager()
    {
        _host.Click(ButtonNamed("Guide"));
        _host.RunSeconds(0.6f);
        _host.Drag(new Vector2(800, 900), new Vector2(200, 900));
        Assert.Equal(1, Menu.how_play_current);
    }

    /// <summary>
    /// The limit has to count whole characters. Fifteen letters and one emoji make 16, but 17 in
    /// 16-bit units, so a cut after 16 units would leave half an emoji in the name.
    /// </summary>
    [Fact]
    public void A_full_name_ending_in_an_emoji_survives_the_entry_and_the_save_whole()
    {
        const string name = "abcdefghijklmno\U0001F600"; // sixteen characters, seventeen 16-bit units
        Profile.username = name;
        _host.Click(ButtonNamed("Name"));
        _host.RunSeconds(0.6f);
        // End keeps the selected name and puts the caret behind it
        _host.Key(Key.End);
        _host.Frame();
        // The name is already full, so this second emoji must be refused and not push out or split
        // the first.
        _host.TypeText("\U0001F601");
        _host.Frame();
        _host.Key(Key.Enter);
        _host.Frame();
        Assert.Equal(name, Profile.username);

        Profile.Save();
        // Read straight from the file, so it also covers how the emoji is written and read back.
        Assert.Equal(name, Kestrune.Profile.SaveFile.ReadFile(Kestrune.Profile.SaveSystem.FilePath).saved_games["player"]!.username);
    }

    [Fact]
    public void The_name_is_typed_confirmed_with_enter_and_kept_on_escape()
    {
        _host.Click(ButtonNamed("Name"));
        _host.RunSeconds(0.6f);
        var field = Menu.username_field!;
        Assert.Equal("Player 1", field.text);
        Assert.True(field.isFocused);
        // "Player 1" has eight characters. The name opens selected, so the first press already
        // clears it and the others must do no harm on an empty field.
        for (int i = 0; i < 8; i++)
        {
            _host.Key(Key.Backspace);
            _host.Frame();
        }
        Assert.Equal("", field.text);
        _host.TypeText("Wren the Bold Adventurer");
        _host.Frame();
        // The typed name is 24 characters long and is cut after 16, which leaves "Wren the Bold
        // Ad".
        Assert.Equal(StartScene.NameLimit, field.text.Length);
        _host.Key(Key.Enter);
        _host.Frame();
        Assert.Equal("Wren the Bold Ad", Profile.username);

        _host.Click(ButtonNamed("Name"));
        _host.RunSeconds(0.6f);
        // This replaces the selected name in the field only. Escape drops it, and the profile
        // keeps the old one.
        _host.TypeText("zzz");
        _host.Frame();
        _host.Key(Key.Escape);
        _host.Frame();
        Assert.Equal("Wren the Bold Ad", Profile.username);
        _host.RunSeconds(0.6f);
        Assert.False(Menu.name_panel!.IsVisible());
    }

    [Fact]
    public void About_opens_the_address_from_the_settings_and_quit_ends_the_application()
    {
        _host.Click(ButtonNamed("About"));
        _host.RunSeconds(0.6f);
        _host.Click(ButtonNamed("Open"));
        Assert.Equal([Services.Settings.about_url], _host.openedUrls);
        Assert.EndsWith("/about", _host.openedUrls[0]);
        // About is closed and the main panel given time to return before Quit is clicked.
        _host.Click(ButtonNamed("OK"));
        _host.RunSeconds(0.6f);
        _host.Click(ButtonNamed("Quit"));
        Assert.True(_host.quitRequested);
    }

    [Fact]
    public void A_clicked_button_taps_once()
    {
        var clicks = _host.runtime.objects.First(o => !o.isDestroyed && o.name == "Clicks").GetComponent<AudioSource>()!;
        // Silent beforehand, so the sound found playing below must come from the click.
        Assert.False(clicks.isPlaying);
        _host.Click(ButtonNamed("Guide"));
        Assert.True(clicks.isPlaying);
        Assert.Equal("click", clicks.clip!.name);
    }

    /// <summary>
    /// The hearts are read from the profile on each frame, so changing it and stepping once is
    /// enough.
    /// </summary>
    [Fact]
    public void The_hearts_follow_lives_and_the_cap()
    {
        Profile.lives = 2;
        Profile.max_lives = 4;
        _host.Frame();
        var m = Menu;
        // Six places are there for hearts. Lives fill them from the left, so 2 lives light the
        // first two.
        Assert.Equal([true, true, false, false, false, false], m.hearts.Select(h => h!.enabled));
        // The cap decides how many places show the normal empty heart: 4 of the 6 here.
        Assert.Equal(4, m.hearts_empty.Count(h => h!.sprite == m.empty_normal));
        Assert.Equal("2", m.lives!.text);
        Assert.Matches(@"^\d+:\d\d:\d\d$", m.lives_timer!.text);
        Assert.True(m.lives_clock!.activeSelf);
        Profile.lives = 4;
        _host.Frame();
        // At the cap no life is on its way, so the timer's text is empty and its clock hidden.
        Assert.Equal("", m.lives_timer.text);
        Assert.False(m.lives_clock.activeSelf);
        Assert.Equal("LEVEL 0", m.level!.text);
    }
}
