/*
 * The looks page is driven as a player would reach it, and its locks, its picks and the way Esc
 * closes it are checked. The constructor opens the start screen, then the settings, then the page,
 * letting time pass after each step, so each test begins with the page up. Entry finds a look or
 * set by its key. The current look is static state shared by all tests, so Dispose resets it.
 */
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.UI;

/// <summary>The Looks page from the start screen's settings, for a player at level 9.</summary>
public sealed class LooksPageTests : GameSceneTest
{
    public LooksPageTests() : base(seed: 3)
    {
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
        // Set before the settings and the page are opened, so that the page is filled for level 9.
        UserData.Get().level = 9;
        Menu.OnClickSettings();
        _host.RunSeconds(0.6f);
        ButtonNamed("Looks").Click();
        _host.RunSeconds(0.6f);
    }

    public override void Dispose()
    {
        // Without this a look picked here would carry over into whichever test runs next.
        Looks.Reset();
        base.Dispose();
    }

    private LooksPanel Page => Menu.settings_panel!.looks_panel!;

    private LooksPanel.Entry Entry(string key) => Page.entries.Single(e => e.key == key);

    [Fact]
    public void Every_look_and_set_is_there_the_locked_ones_under_a_lock_with_their_level()
    {
        Assert.True(Page.IsVisible());
        Assert.Equal(Looks.all.Count + Looks.piece_sets.Count, Page.entries.Count);
        foreach (var e in Page.entries)
        {
            // Locked means strictly above the player's level: an entry of level 9 is open, one of
            // level 10 is not.
            Assert.Equal(e.level > 9, e.locked!.activeSelf);
            var labels = new List<Label>();
            e.locked.GetComponentsInChildren(labels);
            Assert.Contains(labels, l => l.text == "Level " + e.level);
        }
        Assert.True(Entry("night").chosen!.activeSelf);
        Assert.True(Entry("pictograms").chosen!.activeSelf);
        Assert.False(Entry("dawn").chosen!.activeSelf);
    }

    [Fact]
    public void A_click_picks_an_unlocked_look_at_once_and_a_locked_one_not_at_all()
    {
        ButtonNamed("Lagoon").Click();
        _host.RunFrames(2);
        Assert.Equal("lagoon", Looks.current.key);
        // The pick must be stored in the settings too, not only applied to the running game.
        Assert.Equal("lagoon", Services.Settings.Get("look", ""));
        Assert.True(Entry("lagoon").chosen!.activeSelf);
        Assert.False(Entry("night").chosen!.activeSelf);

        ButtonNamed("Meadow").Click();
        ButtonNamed("Gems").Click();
        _host.RunFrames(2);
        // Meadow and Gems are both above level 9, so after the two clicks the look is still the
        // one picked before and the piece set still the first.
        Assert.Equal(("lagoon", "pictograms"), (Looks.current.key, Looks.pieces.key));
        Assert.False(Entry("meadow").chosen!.activeSelf);
    }

    [Fact]
    public void Esc_closes_the_page_first_then_the_settings()
    {
        _host.Press(Key.Escape);
        // The page gets time to close before the next press, so the second Esc is meant for the
        // settings alone.
        _host.RunSeconds(0.6f);
        Assert.False(Page.IsVisible());
        Assert.True(Menu.settings_panel!.IsVisible());
        _host.Press(Key.Escape);
        _host.RunSeconds(0.6f);
        Assert.False(Menu.settings_panel!.IsVisible());
    }
}
