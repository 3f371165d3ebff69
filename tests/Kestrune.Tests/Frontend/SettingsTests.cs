/*
 * Checks the settings from three sides: the panel's controls, the file that keeps them, and what
 * they do to sound and motion. A test either assigns to the live settings or works the panel, runs
 * frames so that the change takes hold, and then reads the mixer, the panel, or a second copy
 * loaded from the data folder. The constructor brings up the start scene for them all; the pause
 * menu test then moves on to the match scene.
 */
using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.UI;

namespace Kestrune.Tests.Frontend;

/// <summary>The settings panel, the settings file behind it and what the player then hears.</summary>
public sealed class SettingsTests : GameSceneTest
{
    public SettingsTests() : base(seed: 9)
    {
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(0.6f);
    }

    /// <summary>
    /// The live settings the game itself reads, so an assignment acts without the panel being open.
    /// </summary>
    private Settings S => Services.Settings;
    private AudioMixer Mixer => _host.runtime.mixer;

    /// <summary>
    /// First throws if no live, active button has the name, so a missing row fails here and not
    /// later on a null.
    /// </summary>
    private Button Row(string name) =>
        _host.runtime.objects.First(o => !o.isDestroyed && o.name == name && o.activeInHierarchy && o.GetComponent<Button>() != null).GetComponent<Button>()!;

    private void OpenSettings()
    {
        Menu.OnClickSettings();
        _host.RunSeconds(0.6f);
    }

    [Theory]
    // music, effects, muted, focused, quiet in background -> music gain, effects gain
    [InlineData(1f, 1f, false, true, true, 1f, 1f)]
    [InlineData(0.4f, 0.8f, false, true, true, 0.4f, 0.8f)]
    [InlineData(0.4f, 0.8f, true, true, true, 0f, 0f)]
    [InlineData(0.4f, 0.8f, false, false, true, 0f, 0f)]
    [InlineData(0.4f, 0.8f, false, false, false, 0.4f, 0.8f)]
    public void The_mixer_follows_volumes_mute_and_the_window_focus(float music, float effects, bool muted, bool focused, bool quiet, float gm, float ge)
    {
        S.music_volume = music;
        S.sound_volume = effects;
        S.muted = muted;
        S.background_quiet = quiet;
        _host.focused = focused;
        // The focus gain fades and does not jump; one second is longer than the whole fade.
        _host.RunSeconds(1f);
        Assert.Equal(gm, Mixer.music, 3);
        Assert.Equal(ge, Mixer.effects, 3);
    }

    [Fact]
    public void Background_quiet_fades_out_and_back_in()
    {
        _host.focused = false;
        _host.RunSeconds(0.25f);
        // A quarter of a second is about half way through the fade, and the range allows for the
        // length of a frame. After the further 0.5 s the gain has to be exactly zero, not merely
        // small.
        Assert.InRange(Mixer.focusGain, 0.4f, 0.6f);
        _host.RunSeconds(0.5f);
        Assert.Equal(0f, Mixer.effects);
        _host.focused = true;
        _host.RunSeconds(0.6f);
        // The effects volume is at its full default, so the channel shows the focus gain alone.
        Assert.Equal(1f, Mixer.effects);
    }

    [Fact]
    public void A_source_is_heard_at_its_volume_times_its_channel()
    {
        var clicks = _host.runtime.objects.First(o => !o.isDestroyed && o.name == "Clicks").GetComponent<AudioSource>()!;
        clicks.volume = 0.6f;
        var music = new GameObject("Tune").AddComponent<AudioSource>();
        music.channel = AudioChannel.Music;
        music.volume = 0.5f;
        S.sound_volume = 0.5f;
        S.music_volume = 0.2f;
        _host.Frame();
        // Volume times channel: 0.6 * 0.5 = 0.3 for the click, 0.5 * 0.2 = 0.1 for the tune. The
        // click source is given no channel here and follows the effects volume.
        Assert.Equal(0.3f, clicks.effectiveVolume, 3);
        Assert.Equal(0.1f, music.effectiveVolume, 3);
        _host.Press(Key.M);
        Assert.True(S.muted);
        Assert.Equal(0f, clicks.effectiveVolume);
        _host.Press(Key.M);
        Assert.False(S.muted);
    }

    [Fact]
    public void The_mute_key_says_what_it_did_for_a_moment()
    {
        var notice = _host.runtime.objects.First(o => !o.isDestroyed && o.name == "Mute notice").GetComponent<MuteNotice>()!;
        // The notice is in the scene from the start and merely transparent, so it can be looked up
        // before M is pressed.
        Assert.Equal(0f, notice.group!.alpha);
        _host.Press(Key.M);
        _host.RunSeconds(0.5f);
        Assert.Equal(1f, notice.group.alpha);
        Assert.Equal("Sound off", notice.text!.text);
        // Two seconds after the key press the notice has gone again.
        _host.RunSeconds(1.5f);
        Assert.Equal(0f, notice.group.alpha);
        _host.Press(Key.M);
        _host.RunSeconds(0.5f);
        Assert.Equal("Sound on", notice.text.text);
    }

    [Fact]
    public void Every_switch_flips_its_setting_and_the_file_keeps_it()
    {
        OpenSettings();
        (string row, Func<Settings, bool> read)[] rows =
        [
            ("Mute  (M)", s => s.muted), ("Fullscreen  (F11)", s => s.fullscreen), ("Reduced motion", s => s.reduced_motion),
            ("Hints", s => s.hints), ("Frame time  (F3)", s => s.show_fps), ("Quiet in the background", s => s.background_quiet),
            ("Opponents by rank", s => s.field_order == "rank"),
        ];
        // Each row is compared with its own earlier value, so the test holds whatever the defaults
        // are. The order of opponents is stored as text and counts as on when it is "rank".
        var before = rows.Select(r => r.read(S)).ToArray();
        foreach (var (row, _) in rows) _host.Click(Row(row));
        // A second copy read from the file, so the loop below checks both the live value and the
        // saved one.
        var reloaded = Settings.Load(_host.DataFolder);
        for (int i = 0; i < rows.Length; i++)
        {
            Assert.Equal(!before[i], rows[i].read(S));
            Assert.Equal(!before[i], rows[i].read(reloaded));
        }
    }

    [Fact]
    public void The_tips_row_switches_tips_and_shows_them_again_once_one_was_shown()
    {
        OpenSettings();
        var again = Row("Show tips again");
        // Other rows may have a child called Switch too, so the parent's name picks the right one.
        var tipsSwitch = _host.runtime.objects.First(o => !o.isDestroyed && o.name == "Switch" && o.parent?.name == "Tips");
        Assert.True(S.tips);
        // nothing shown yet: nothing to show again
        _host.Frame();
        Assert.False(again.interactable);

        // Names of shown tips, separated by commas; the button can be pressed only while this is
        // not empty.
        S.tips_seen = "danger,cut";
        _host.Frame();
        Assert.True(again.interactable);
        _host.Click(again);
        Assert.Equal("", Settings.Load(_host.DataFolder).tips_seen);
        Assert.True(S.tips); // the button is not the switch
        Assert.False(again.interactable);

        // The row holds both the button and the switch, so the tap aims at the centre of the
        // switch itself.
        _host.Tap(_host.CenterOf(tipsSwitch));
        Assert.False(S.tips);
        Assert.False(Settings.Load(_host.DataFolder).tips);
    }

    [Fact]
    public void Dragging_a_slider_sets_the_volume_in_steps_and_the_file_keeps_it()
    {
        OpenSettings();
        var panel = Menu.settings_panel!;
        var track = panel.music_slider!.gameObject.GetComponent<UIRect>()!;
        _host.runtime.ui.Layout();
        // Turns a share of the track, 0 at its left end and 1 at its right, into a screen point at
        // half its height. It reads the track's rectangle, so the layout has to run first.
        Vector2 At(float t) => _host.runtime.ui.CanvasToScreen(track.canvasMin + new Vector2(track.canvasSize.X * t, track.canvasSize.Y * 0.5f));
        _host.Drag(At(0.9f), At(0.32f));
        // Let go at 0.32, the slider settles on the step at 0.3.
        Assert.Equal(0.3f, S.music_volume, 3);
        Assert.Equal("30%", panel.music_value!.text);
        Assert.Equal(0.3f, Settings.Load(_host.DataFolder).music_volume, 3);
        // a value written by hand between steps shows as it stands
        S.sound_volume = 0.33f;
        _host.Frame();
        Assert.Equal("33%", panel.sound_value!.text);
    }

    [Fact]
    public void An_older_file_with_one_volume_keeps_it_for_music_and_effects()
    {
        // The file holds the single old key and neither of the newer ones, so both volumes have to
        // come from it.
        File.WriteAllText(Path.Combine(_host.DataFolder, Settings.FileName), "volume=0.4\n");
        var s = Settings.Load(_host.DataFolder);
        Assert.Equal((0.4f, 0.4f), (s.music_volume, s.sound_volume));
        s.music_volume = 0.9f;
        // No save is called in between: assigning the music volume is enough to write the file,
        // and the effects keep their 0.4 in it.
        Assert.Equal((0.9f, 0.4f), (Settings.Load(_host.DataFolder).music_volume, Settings.Load(_host.DataFolder).sound_volume));
    }

    [Fact]
    public void Reduced_motion_holds_the_Play_button_still_at_once()
    {
        var play = _host.runtime.objects.First(o => !o.isDestroyed && o.name == "Play" && o.GetComponent<Button>() != null);
        _host.RunSeconds(0.5f);
        // Shows that the button does move by default; without this the checks for stillness would
        // prove nothing.
        Assert.NotEqual(1f, play.localScale.X);
        OpenSettings();
        _host.Click(Row("Reduced motion"));
        _host.Frame();
        // One frame after the click the scale is exactly 1, wherever in its movement the button
        // was. The check half a second later shows that the movement does not start again.
        Assert.Equal(1f, play.localScale.X);
        _host.RunSeconds(0.5f);
        Assert.Equal(1f, play.localScale.X);
    }

    [Fact]
    public void The_pause_menu_opens_the_settings_over_it()
    {
        _host.LoadScene(GameScenes.Main);
        _host.RunFrames(5);
        var menu = MenuPanel.Get();
        menu.Show(true);
        _host.Click(menu.settings_button!);
        Assert.True(SettingsPanel.Get()!.IsVisible());
        // The settings lie over the pause menu and do not replace it, so both are visible.
        Assert.True(menu.IsVisible());
    }
}
