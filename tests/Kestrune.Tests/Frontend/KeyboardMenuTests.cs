/*
 * Drives the start screen with key and gamepad presses and reads back the focused button, the open
 * panel and the running scene. The constructor brings up the start scene and lets it settle, and
 * no button has the focus at first. The key sequences are routes across the button layout: the
 * first arrow only shows the focus on Play and later ones move it, so moving a button on the
 * screen changes the routes of several tests. A press that opens or closes a panel is followed by
 * 0.6 s before the focus is read.
 */
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

namespace Kestrune.Tests.Frontend;

/// <summary>The start screen's panels from the keyboard and the gamepad alone.</summary>
public sealed class KeyboardMenuTests : GameSceneTest
{
    public KeyboardMenuTests() : base(seed: 8)
    {
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
    }

    /// <summary>
    /// The name of the focused button's object, or null without a focus. Names are not unique: the
    /// main panel and the guide both have a Play.
    /// </summary>
    private string? Focused => _host.runtime.ui.focusedButton?.gameObject.name;

    private void Keys(params Key[] keys)
    {
        foreach (var k in keys) _host.Press(k);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_on_the_start_screen_plays_even_as_it_comes_up(Key key)
    {
        _host.LoadScene(GameScenes.Start);
        // Three frames instead of the constructor's 0.6 s, so the key arrives while the screen is
        // still coming up.
        _host.RunFrames(3);
        _host.Press(key);
        Assert.Equal(GameScenes.Main, _host.runtime.activeScene);
        // The three lives of a new profile less the one a match costs.
        Assert.Equal(2, UserData.Get().lives);
    }

    [Theory]
    [InlineData(PadButton.A)]
    [InlineData(PadButton.Start)]
    public void The_gamepad_plays_too(PadButton button)
    {
        _host.Press(button);
        Assert.Equal(GameScenes.Main, _host.runtime.activeScene);
    }

    [Fact]
    public void Start_plays_only_from_the_main_panel()
    {
        // Opens the guide by a direct call, so no key or focus is involved before Start is
        // pressed.
        Menu.OnClickHowPlay();
        _host.RunSeconds(0.6f);
        _host.Press(PadButton.Start);
        Assert.Equal(GameScenes.Start, _host.runtime.activeScene);
    }

    [Fact]
    public void The_first_arrow_shows_the_focus_on_Play_and_arrows_move_it_by_place()
    {
        Assert.Null(Focused);
        // Down does not leave Play here: the first arrow only makes the focus visible.
        _host.Press(Key.Down);
        Assert.Equal("Play", Focused);
        _host.Press(Key.Up);
        Assert.Equal("Name", Focused);
        // The first Down returns from Name to Play, the second goes on to Stats in the row below.
        _host.Press(Key.Down);
        _host.Press(Key.Down);
        Assert.Equal("Stats", Focused);
        Keys(Key.Left, Key.Left);
        Assert.Equal("Guide", Focused);
        // The row reads Guide, Lives, Stats, About, Quit, so four steps reach Quit and the fifth
        // has to leave the focus there.
        Keys(Key.Right, Key.Right, Key.Right, Key.Right, Key.Right);
        Assert.Equal("Quit", Focused);
        // straight up from the corner lies the name, not Play off to the side
        _host.Press(Key.Up);
        Assert.Equal("Name", Focused);
        // the logo's secret taps are no stop on the way up
        Keys(Key.Up, Key.Up);
        // The settings test gets from Name to Settings with a single Up, so the second one here
        // must not move the focus on.
        Assert.Equal("Settings", Focused);
    }

    [Fact]
    public void Tab_goes_round_in_reading_order_and_Shift_Tab_back()
    {
        // Nine stops, so nine more Tabs make one full round and end on Play again. The list
        // expected below is this order begun after Play, with the wrap from Quit to Today in its
        // middle.
        string[] order = ["Today", "Settings", "Name", "Play", "Guide", "Lives", "Stats", "About", "Quit"];
        _host.Press(Key.Tab);
        Assert.Equal("Play", Focused);
        var seen = new List<string>();
        for (int i = 0; i < order.Length; i++)
        {
            _host.Press(Key.Tab);
            seen.Add(Focused!);
        }
        Assert.Equal(["Guide", "Lives", "Stats", "About", "Quit", "Today", "Settings", "Name", "Play"], seen);
        _host.Press(Key.BackTab);
        Assert.Equal("Name", Focused);
    }

    [Fact]
    public void A_click_takes_the_focus_away()
    {
        _host.Press(Key.Down);
        Assert.Equal("Play", Focused);
        _host.Tap(new System.Numerics.Vector2(20, 20));
        Assert.Null(Focused);
        // The ring stays as an object and is only switched off, so losing the focus has to hide it
        // too.
        Assert.False(_host.runtime.ui.focusRing!.activeSelf);
    }

    [Fact]
    public void The_guide_pages_with_Left_and_Right_while_the_focus_moves_up_and_down()
    {
        // Down shows Play, Down goes to Stats, and two steps left reach Guide.
        Keys(Key.Down, Key.Down, Key.Left, Key.Left);
        Assert.Equal("Guide", Focused);
        _host.Press(Key.Enter);
        _host.RunSeconds(0.6f);
        Assert.True(Menu.how_play_panel!.IsVisible());
        Assert.Equal("Next", Focused);
        _host.Press(Key.Right);
        Assert.Equal(1, Menu.how_play_current);
        // Right turned the page and left the focus on Next; in the main panel the same key would
        // have moved it.
        Assert.Equal("Next", Focused);
        _host.Press(PadButton.Right);
        Assert.Equal(2, Menu.how_play_current);
        _host.Press(Key.Down);
        Assert.Equal("Back", Focused);
        _host.Press(PadButton.B);
        _host.RunSeconds(0.6f);
        Assert.False(Menu.how_play_panel!.IsVisible());
        // Closing a panel gives the focus back to the button that opened it.
        Assert.Equal("Guide", Focused);
    }

    [Fact]
    public void Enter_on_the_guide_turns_the_pages_and_on_the_last_one_plays()
    {
        Keys(Key.Down, Key.Down, Key.Left, Key.Left, Key.Enter);
        _host.RunSeconds(0.6f);
        // Pages count from 0, so this many presses of Next lead from the first page to the last.
        int last = Menu.how_play_list.Length - 1;
        for (int i = 1; i <= last; i++)
        {
            _host.Press(Key.Enter);
            Assert.Equal(i, Menu.how_play_current);
        }
        // Next is spent at the end, so the focus moves on to the button that plays
        _host.Frame();
        Assert.Equal("Play", Focused);
        // The name alone would also fit the main panel's Play, so the object itself is compared.
        Assert.Same(Menu.how_play_start, _host.runtime.ui.focusedButton);
        _host.Press(Key.Enter);
        Assert.Equal(GameScenes.Main, _host.runtime.activeScene);
    }

    [Fact]
    public void The_stats_page_opens_and_closes_from_the_keys()
    {
        Keys(Key.Down, Key.Down);
        Assert.Equal("Stats", Focused);
        _host.Press(Key.Enter);
        _host.RunSeconds(0.6f);
        Assert.True(Menu.stats_panel!.IsVisible());
        Assert.Equal("Back", Focused);
        // Back took the focus as the page opened, so the key that opened the page also closes it.
        _host.Press(Key.Enter);
        _host.RunSeconds(0.6f);
        Assert.False(Menu.stats_panel!.IsVisible());
        Assert.Equal("Stats", Focused);
    }

    [Fact]
    public void The_video_offer_opens_on_Watch_and_Esc_closes_it()
    {
        // a life short, or the Lives button only says they are full
        UserData.Get().lives = 2;
        Keys(Key.Down, Key.Down, Key.Left);
        Assert.Equal("Lives", Focused);
        _host.Press(Key.Enter);
        _host.RunSeconds(0.6f);
        Assert.Equal("Watch", Focused);
        _host.Press(Key.Down);
        Assert.Equal("No", Focused);
        _host.Press(Key.Escape);
        _host.RunSeconds(0.6f);
        Assert.False(Menu.ads_panel!.IsVisible());
        // Esc must close the offer without starting a film.
        Assert.Empty(_host.video.shown);
        // The focus is back on Lives, so one Enter reopens the offer and the next picks Watch.
        Keys(Key.Enter);
        _host.RunSeconds(0.6f);
        _host.Press(Key.Enter);
        Assert.Equal(["rewardedVideo"], _host.video.shown);
    }

    [Fact]
    public void The_name_field_owns_the_keys_until_Tab_leaves_it_for_the_buttons()
    {
        Keys(Key.Down, Key.Up);
        _host.Press(Key.Enter);
        Assert.True(Menu.username_field!.isFocused);
        // While the field takes the typing no button has the focus, so Enter cannot also press
        // one.
        Assert.Null(Focused);
        // Space and M are letters here, not a pick or the mute
        _host.Press(Key.M);
        Assert.False(Services.Settings.muted);
        Keys(Key.Down, Key.Tab);
        Assert.False(Menu.username_field!.isFocused);
        // Which button Tab lands on is left open; it only has to be one of them.
        Assert.NotNull(Focused);
        _host.Press(Key.Escape);
        _host.RunSeconds(0.6f);
        Assert.False(Menu.name_panel!.IsVisible());
        Assert.Equal("Name", Focused);
    }

    [Fact]
    public void The_settings_open_from_the_gear_and_take_keys_row_by_row()
    {
        Keys(Key.Down, Key.Up, Key.Up);
        Assert.Equal("Settings", Focused);
        _host.Press(Key.Enter);
        _host.RunSeconds(0.6f);
        Assert.True(Menu.settings_panel!.IsVisible());
        Assert.Equal("Music", Focused);
        Keys(Key.Left, Key.Left, Key.Left);
        // Three steps of a tenth down from full volume: 1.0 to 0.7.
        Assert.Equal(0.7f, Services.Settings.music_volume, 3);
        Keys(Key.Down, Key.Left);
        Assert.Equal("Effects", Focused);
        Assert.Equal(0.9f, Services.Settings.sound_volume, 3);
        // Down moves on to the mute row, and Enter flips its switch.
        Keys(Key.Down, Key.Enter);
        Assert.True(Services.Settings.muted);
        _host.Press(Key.Escape);
        _host.RunSeconds(0.6f);
        Assert.False(Menu.settings_panel!.IsVisible());
        Assert.True(Menu.main_panel!.IsVisible());
        // the focus is back where it was before the panel opened
        Assert.Equal("Settings", Focused);
    }
}
