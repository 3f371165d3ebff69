/*
 * Checks how UIPanel shows, hides and fades through its alpha group, and when it switches its
 * object off. Panel<T> builds a scene with one panel, optionally with a StartHook that acts on it
 * at scene start; ShownPanel goes on to a fully visible one. Frames are 1/60 s and the default
 * display speed is 2 alpha per second, so a full fade takes 30 frames. A hide ends in AfterHide,
 * which CountingPanel overrides to count the calls.
 */
using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Tests.UI;

/// <summary>A derived panel that keeps its object up and counts the hides, as the match panels may.</summary>
internal sealed class CountingPanel : UIPanel
{
    public int afterHides;
    /// <summary>
    /// The base is not called, so the object stays active after the fade.
    /// </summary>
    public override void AfterHide() => afterHides++;
}

public sealed class UIPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private T Panel<T>(Action<T>? onStart = null, bool withGroup = true) where T : UIPanel, new()
    {
        T panel = null!;
        _host.runtime.RegisterScene("Panel", () =>
        {
            var canvas = UIBuild.Canvas("Canvas");
            var go = UIBuild.Rect(canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
            // Starts opaque, so an alpha of 0 after loading shows that the panel itself cleared
            // it.
            if (withGroup) go.AddComponent<AlphaGroup>().alpha = 1f;
            panel = go.AddComponent<T>();
            // The hook runs during LoadScene, once panel has been assigned, so its action can use
            // the panel before the first frame.
            if (onStart != null) go.AddComponent(new StartHook(() => onStart(panel)));
        });
        _host.LoadScene("Panel");
        return panel;
    }

    private UIPanel ShownPanel()
    {
        var panel = Panel<UIPanel>();
        // Must come before the first frame, which would otherwise switch the unshown panel off.
        panel.Show(true);
        _host.Frame();
        return panel;
    }

    [Fact]
    public void A_panel_nobody_shows_is_inactive_after_its_first_frame_and_one_shown_at_scene_start_stays_up()
    {
        var idle = Panel<UIPanel>();
        Assert.Equal(0f, idle.GetAlpha());
        Assert.True(idle.gameObject.activeSelf);
        _host.Frame();
        Assert.False(idle.gameObject.activeSelf);

        var loading = Panel<UIPanel>(p => p.Show(true));
        _host.RunFrames(3);
        Assert.True(loading.gameObject.activeSelf);
        Assert.True(loading.IsVisible());
        Assert.Equal(1f, loading.GetAlpha());
    }

    [Fact]
    public void Show_fades_in_over_half_a_second_and_a_second_show_changes_nothing()
    {
        var panel = Panel<UIPanel>();
        _host.Frame();
        panel.Show();
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(0f, panel.GetAlpha());
        // 15 frames * 2 / 60 = 0.5.
        _host.RunFrames(15);
        Assert.Equal(0.5f, panel.GetAlpha(), 3);
        _host.RunFrames(15);
        Assert.Equal(1f, panel.GetAlpha(), 4);

        panel.Show();
        Assert.Equal(1f, panel.GetAlpha(), 4);
        // After 30 steps the sum is only close to 1; this further frame settles it at exactly 1.
        _host.Frame();
        Assert.Equal(1f, panel.GetAlpha());
    }

    /// <summary>
    /// The frame count is the one on which the object goes inactive. At speed 0.5 a frame takes off
    /// 1/120: after 118 frames 2/120 = 0.0167 is still above 0.01, and after 119 it is 0.0083.
    /// </summary>
    [Theory]
    [InlineData(2f, 30)]     // 0.5 s
    [InlineData(0.5f, 119)]  // one frame short of 2 s: 1/120 is already below the line
    public void Hide_deactivates_on_the_first_frame_that_comes_out_below_one_hundredth(float speed, int frames)
    {
        var panel = ShownPanel();
        panel.display_speed = speed;
        panel.Hide();
        Assert.False(panel.IsVisible());
        _host.RunFrames(frames - 1);
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(panel.GetAlpha() > 0.01f);
        _host.Frame();
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(panel.GetAlpha() < 0.01f);
    }

    [Fact]
    public void An_instant_hide_drops_the_alpha_at_once_and_deactivates_on_the_next_frame()
    {
        var panel = ShownPanel();
        panel.Hide(true);
        Assert.Equal(0f, panel.GetAlpha());
        // The object outlives the call because switching it off is left to the panel's next
        // update.
        Assert.True(panel.gameObject.activeSelf);
        _host.Frame();
        Assert.False(panel.gameObject.activeSelf);

        // Showing works on an inactive object too, and the instant form needs no frame.
        panel.Show(true);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(1f, panel.GetAlpha());
    }

    [Fact]
    public void Showing_a_panel_that_fades_out_turns_the_fade_round_from_where_it_is()
    {
        var panel = ShownPanel();
        panel.Hide();
        _host.RunFrames(15);
        float half = panel.GetAlpha();
        Assert.Equal(0.5f, half, 3);

        panel.Show();
        Assert.Equal(half, panel.GetAlpha());
        _host.Frame();
        Assert.True(panel.GetAlpha() > half);
        // 21 frames upward from 0.5 would add 0.7, so ending at exactly 1 also proves the clamp.
        _host.RunFrames(20);
        Assert.Equal(1f, panel.GetAlpha());
        Assert.True(panel.gameObject.activeSelf);
    }

    /// <summary>
    /// Speeds of 0 and 0.005 switch instantly without a word; a negative or NaN speed does the same
    /// but is logged.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.005f, false)]
    [InlineData(-1f, true)]
    [InlineData(float.NaN, true)]
    public void A_panel_slower_than_one_hundredth_switches_both_ways_without_fading(float speed, bool logs)
    {
        var panel = Panel<UIPanel>(p => p.display_speed = speed);
        panel.Show();
        Assert.Equal(1f, panel.GetAlpha());
        _host.RunFrames(10);
        Assert.Equal(1f, panel.GetAlpha());
        Assert.True(panel.gameObject.activeSelf);

        panel.Hide();
        Assert.Equal(0f, panel.GetAlpha());
        _host.Frame();
        Assert.False(panel.gameObject.activeSelf);
        // The message appears once per panel, even though a show, a hide and eleven frames have
        // all passed with that speed.
        Assert.Equal(logs ? 1 : 0, _host.log.lines.Count(l => l.Contains("display_speed")));
    }

    [Fact]
    public void The_fade_reaches_a_derived_panels_after_hide_through_the_base()
    {
        var panel = Panel<CountingPanel>(p => p.Show(true));
        UIPanel asBase = panel;
        // Called through the base type, so the count rises only if AfterHide is dispatched
        // virtually.
        asBase.Hide(true);
        _host.RunFrames(3);
        // the override keeps the object up, so every faded-out frame reports again
        Assert.Equal(3, panel.afterHides);
        Assert.True(panel.gameObject.activeSelf);
    }

    [Fact]
    public void A_panel_without_an_alpha_group_gets_one_and_says_so()
    {
        var panel = Panel<UIPanel>(p => p.Show(true), withGroup: false);
        Assert.NotNull(panel.GetComponent<AlphaGroup>());
        Assert.Same(panel.GetComponent<AlphaGroup>(), panel.canvas_group);
        Assert.Contains(_host.log.lines, l => l.Contains("no alpha group"));
        // The added group must also work: the fade has to run through it to switch the object off
        // within 30 frames.
        panel.Hide();
        _host.RunFrames(30);
        Assert.False(panel.gameObject.activeSelf);
    }
}

/// <summary>Runs an action at scene start, after every object's creation step.</summary>
internal sealed class StartHook : Component
{
    private readonly Action _action;
    public StartHook() : this(() => { }) { }
    public StartHook(Action action) => _action = action;
    protected internal override void Start() => _action();
}
