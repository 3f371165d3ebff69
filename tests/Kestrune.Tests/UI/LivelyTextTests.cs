/*
 * Tests two on-screen announcements: LivelyText, which times its own fade, and PlayerKillUI, which
 * replays an animation clip. Both classes build small scenes in code and let the host step the
 * frames, so elapsed time depends on the frame count and not on the machine. Visibility is read
 * from the group's alpha, separately from the label's colour and text. Both widgets are also found
 * through static Get methods, so the tests check that destroyed objects leave those registrations.
 */
using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Tests.UI;

public sealed class LivelyTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts the group on the root and the label in a child. Either label kind gets the same font
    /// size, so the size test can expect equal numbers from both.
    /// </summary>
    private static LivelyText MakeText(GameObject canvas, int id, bool rich = false, int fontSize = 40, string name = "Floating")
    {
        var go = UIBuild.Rect(canvas, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 200));
        go.AddComponent<AlphaGroup>();
        var labelObject = UIBuild.Fill(go, "Label");
        if (rich) labelObject.AddComponent<RichLabel>().fontSize = fontSize;
        else UIBuild.Text(labelObject, "", fontSize, Color.white);
        var t = go.AddComponent<LivelyText>();
        t.id = id;
        return t;
    }

    /// <summary>
    /// The list is filled when LoadScene runs the builder, in argument order, so an index in the
    /// result matches the position in the arguments.
    /// </summary>
    private List<LivelyText> Scene(params (int id, bool rich)[] texts)
    {
        var made = new List<LivelyText>();
        _host.runtime.RegisterScene("Texts", () =>
        {
            var canvas = UIBuild.Canvas("Canvas");
            foreach (var (id, rich) in texts) made.Add(MakeText(canvas, id, rich));
        });
        _host.LoadScene("Texts");
        return made;
    }

    private static float Alpha(LivelyText t) => t.canvas_group!.alpha;

    [Fact]
    public void Get_finds_the_first_text_with_the_id_and_the_registry_follows_destruction()
    {
        Assert.Empty(LivelyText.text_list); // the previous test's scene took its texts with it
        var texts = Scene((3, false), (0, false), (0, false));
        Assert.Null(LivelyText.Get(7));
        Assert.Same(texts[1], LivelyText.Get(0));
        Assert.Same(texts[0], LivelyText.Get(3));

        // Two texts share id 0; once the first is destroyed, the lookup must fall through to the
        // second and not return the dead one.
        texts[1].gameObject.Destroy();
        Assert.Same(texts[2], LivelyText.Get(0));
        Assert.Equal(2, LivelyText.text_list.Count);

        _host.runtime.LoadSceneNowEmpty();
        Assert.Empty(LivelyText.text_list);
        Assert.Null(LivelyText.Get(0));
    }

    [Fact]
    public void An_announcement_fades_in_holds_and_fades_out_in_about_two_and_a_half_seconds()
    {
        var t = Scene((0, false))[0];
        Assert.Equal(0f, Alpha(t));
        t.Show("Start!");
        Assert.Equal("Start!", t.ctext!.text);
        _host.RunFrames(30);
        // Thirty frames reach half opacity and sixty reach full, so the fade-in takes about one
        // second.
        Assert.Equal(0.5f, Alpha(t), 3);
        _host.RunFrames(30);
        Assert.Equal(1f, Alpha(t), 3);

        // the frame on which the timer first passes 2 s still shows full opacity, then the fade-out starts
        _host.RunUntil(() => t.fade, 120);
        Assert.True(_host.runtime.time > 2.0 && _host.runtime.time < 2.0 + 1.5 * _host.step);
        Assert.Equal(1f, Alpha(t));
        // The fade-out runs twice as fast: 15 frames take off half, so it ends about half a second
        // after the 2 s mark.
        _host.RunFrames(15);
        Assert.Equal(0.5f, Alpha(t), 3);
        Assert.True(t.visible);
        _host.RunUntil(() => !t.visible, 20);
        Assert.Equal(0f, Alpha(t));
        Assert.True(_host.runtime.time > 2.45 && _host.runtime.time < 2.55, $"ended at {_host.runtime.time}");

        // idle: nothing moves, the object stays up with its last text
        _host.RunFrames(10);
        Assert.Equal(0f, Alpha(t));
        Assert.True(t.gameObject.activeSelf);
        Assert.Equal("Start!", t.ctext.text);
    }

    [Fact]
    public void A_second_show_restarts_the_announcement_from_transparent_with_its_own_text()
    {
        var t = Scene((0, false))[0];
        t.Show("Start!");
        // At 1.5 s the first text is fully opaque and has a second left. If its timer were kept,
        // the new text would end about 1.5 s too early.
        _host.RunSeconds(1.5f);
        Assert.Equal(1f, Alpha(t));
        double second = _host.runtime.time;
        t.Show("+300");
        Assert.Equal("+300", t.ctext!.text);
        Assert.Equal(0f, Alpha(t));
        _host.RunUntil(() => !t.visible, 400);
        Assert.Equal(2.5, _host.runtime.time - second, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sizes_scale_from_the_labels_own_size_and_never_compound(bool rich)
    {
        var t = Scene((0, rich))[0];
        Assert.Equal(40f, t.start_font_size);
        t.Show("+100", 0.7f);
        Assert.Equal(28f, t.ctext!.size, 3);
        // The same call again must give 40 × 0.7 = 28. Scaling from the current size would give
        // 19.6.
        t.Show("+100", 0.7f);
        Assert.Equal(28f, t.ctext.size, 3);
        t.Show("Killed by Mira88", 1f);
        Assert.Equal(40f, t.ctext.size);
    }

    [Fact]
    public void Show_paints_the_label_white_so_a_colour_goes_after_it()
    {
        var t = Scene((0, false))[0];
        var red = new Color(1, 0, 0, 1);
        t.SetColor(red);
        t.Show("-100");
        Assert.Equal(Color.white, t.ctext!.color);
        t.SetColor(red);
        _host.RunFrames(5);
        // The colour holds through the following frames because the fade works on the group's
        // alpha and does not repaint the label.
        Assert.Equal(red, t.ctext.color);
    }

    [Fact]
    public void A_text_without_a_label_still_runs_its_fade_and_says_so_once()
    {
        LivelyText t = null!;
        _host.runtime.RegisterScene("Bare", () =>
        {
            var canvas = UIBuild.Canvas("Canvas");
            var go = UIBuild.Fill(canvas, "Bare");
            go.AddComponent<AlphaGroup>();
            t = go.AddComponent<LivelyText>();
        });
        _host.LoadScene("Bare");
        Assert.Single(_host.log.lines, l => l.Contains("no label"));
        // Show and SetColor must both cope with the missing label. The 200 frames leave room for
        // the whole fade of about 2.5 s.
        t.Show("hello", 2f);
        t.SetColor(Color.red);
        _host.RunUntil(() => !t.visible, 200);
    }
}

/// <summary>
/// Each test builds a banner with a short clip and counts how often the clip starts. The clip is
/// also the animator's entry, so it would play by itself unless PlayerKillUI held it back.
/// </summary>
public sealed class PlayerKillUITests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Raised by the clip's event at time 0, so it counts starts and would show a double play that
    /// the alpha alone might hide.
    /// </summary>
    private int _entryEvents;

    private PlayerKillUI BuildBanner(GameObject parent)
    {
        var go = UIBuild.Rect(parent, "Banner", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(1000, 240));
        // Starts opaque on purpose: an alpha of 0 before the first kill then shows that something
        // hid the banner.
        go.AddComponent<AlphaGroup>().alpha = 1f;
        var anim = go.AddComponent<Animator>();
        var clip = new AnimClip("Kill", 2f);
        // Fades in until 0.3 s, holds until 1.7 s and is gone at 2 s, so a sample at 0.5 s must
        // read exactly 1.
        clip.Track(AnimProperty.Alpha).Key(0, 0f).Key(0.3f, 1f).Key(1.7f, 1f).Key(2f, 0f);
        clip.Event(0f, () => _entryEvents++);
        anim.AddClip(clip);
        anim.entry = "Kill";
        var banner = go.AddComponent<PlayerKillUI>();
        banner.killed_player = UIBuild.Text(go, "Killed", "", 30, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1000, 100));
        banner.killing_player = UIBuild.Text(go, "Killer", "", 25, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1000, 100));
        return banner;
    }

    /// <summary>
    /// Kept so that a test can add another banner under the same canvas after the scene has loaded.
    /// </summary>
    private GameObject _canvas = null!;

    private PlayerKillUI Banner(int width = 1080, int height = 1920)
    {
        // The size must be set before the scene loads, so that the banner finds it when it starts.
        _host.runtime.screen.Set(width, height);
        PlayerKillUI banner = null!;
        _host.runtime.RegisterScene("Banner", () =>
        {
            _canvas = UIBuild.Canvas("Canvas");
            banner = BuildBanner(_canvas);
        });
        _host.LoadScene("Banner");
        return banner;
    }

    [Fact]
    public void The_banner_is_silent_until_the_first_kill_and_each_kill_replays_it_from_the_start()
    {
        var banner = Banner();
        Assert.Same(banner, PlayerKillUI.Get());
        _host.RunFrames(30);
        Assert.False(banner.animator!.enabled);
        Assert.Equal(0f, banner.canvas_group!.alpha);
        Assert.Equal(0, _entryEvents);

        banner.ShowKill("NovaFox", "lemon_drift");
        Assert.Equal("lemon_drift", banner.killed_player!.text);
        Assert.Equal("NovaFox", banner.killing_player!.text);
        Assert.True(banner.animator.enabled);
        Assert.Equal(1, _entryEvents);
        _host.RunSeconds(0.5f);
        Assert.Equal(1f, banner.canvas_group.alpha);

        // a second elimination inside the animation overwrites both names and starts over
        banner.ShowKill("Mira88", "TurboTofu");
        Assert.Equal("TurboTofu", banner.killed_player.text);
        Assert.Equal("Mira88", banner.killing_player.text);
        // Without a rewind the clip would stand at about 0.5 s, still opaque, and the event at 0
        // would not fire again.
        Assert.Equal(0f, banner.animator.clipTime);
        Assert.Equal(0f, banner.canvas_group.alpha);
        Assert.Equal(2, _entryEvents);
    }

    [Fact]
    public void A_banner_made_during_play_and_used_before_its_first_frame_plays_once()
    {
        // Loads the scene for its canvas, then removes the first banner so that Get can only
        // return the late one.
        Banner().gameObject.Destroy();
        var late = new Template("Banner", () => BuildBanner(_canvas).gameObject).Instantiate(_canvas);
        var banner = late.GetComponent<PlayerKillUI>()!;
        Assert.Same(banner, PlayerKillUI.Get());
        // Called before the new banner has had a frame. Its start-up work must neither cancel this
        // play nor let the entry clip start a second one, so the count stays at 1.
        banner.ShowKill("NovaFox", "Mira88");
        _host.RunFrames(2);
        Assert.Equal(1, _entryEvents);
        Assert.Equal("Kill", banner.animator!.currentClip);
        Assert.True(banner.animator.clipTime > 0f);
    }

    [Theory]
    [InlineData(1080, 2400, 24, 20)]
    [InlineData(1080, 1920, 30, 25)]
    [InlineData(1000, 2000, 30, 25)]
    public void Labels_shrink_to_four_fifths_once_on_phones_taller_than_twice_their_width(int w, int h, int killed, int killing)
    {
        var banner = Banner(w, h);
        // Several frames show that the shrink is not repeated: 30 becomes 24, and a second pass
        // would go below that. The limit is strict, since 1000 by 2000 is exactly twice as tall
        // and keeps 30 and 25.
        _host.RunFrames(3);
        Assert.Equal(killed, ((Label)banner.killed_player!).fontSize);
        Assert.Equal(killing, ((Label)banner.killing_player!).fontSize);
    }

    [Fact]
    public void The_registration_goes_with_the_banner()
    {
        Banner();
        // Unloading the scene must clear the static reference, or Get would hand a destroyed
        // banner to the next scene.
        _host.runtime.LoadSceneNowEmpty();
        Assert.Null(PlayerKillUI.Get());
    }
}
