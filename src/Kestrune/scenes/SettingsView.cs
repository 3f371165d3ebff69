using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The settings panel as both scenes show it, and the focus marker every screen shares.</summary>
public static class SettingsView
{
    private const float RowWidth = 820, RowHeight = 118, RowGap = 132, FirstRowY = -200;

    private static Vector2 V(float x, float y) => new(x, y);

    private static Settings S => Services.Settings;

    public static SettingsPanel Build(GameObject canvas)
    {
        var (panel, card) = SceneParts.CardPanel<SettingsPanel>(canvas, "Settings", V(920, 1640 + RowGap), V(0, 0));
        SceneParts.Title(card, "Settings", 80, -50, V(820, 110));

        int row = 0;
        float Y() => FirstRowY - RowGap * row++;
        (panel.music_slider, panel.music_value) = SliderRow(card, "Music", Y());
        (panel.sound_slider, panel.sound_value) = SliderRow(card, "Effects", Y());
        SwitchRow(card, "Mute  (M)", Y(), () => S.muted, v => S.muted = v);
        SwitchRow(card, "Fullscreen  (F11)", Y(), () => S.fullscreen, v => S.fullscreen = v);
        SwitchRow(card, "Reduced motion", Y(), () => S.reduced_motion, v => S.reduced_motion = v);
        SwitchRow(card, "Hints", Y(), () => S.hints, v => S.hints = v);
        SwitchRow(card, "Frame time  (F3)", Y(), () => S.show_fps, v => S.show_fps = v);
        SwitchRow(card, "Quiet in the background", Y(), () => S.background_quiet, v => S.background_quiet = v);
        // in a wide window: the opponents' boards by rank rather than by seat
        SwitchRow(card, "Opponents by rank", Y(), () => S.field_order == "rank", v => S.field_order = v ? "rank" : "seat");
        TipsRow(card, Y());

        UIBuild.Button(card, "Done", "Done", V(0.5f, 0), V(0, 50), V(420, 130), Palette.Green, panel.OnClickDone);
        LooksEntry(canvas, card, panel);
        return panel;
    }

    /// <summary>The way to the Looks page, beside the title; the page opens over the settings and closes before them.</summary>
    private static void LooksEntry(GameObject canvas, GameObject card, SettingsPanel panel)
    {
        var looks = LooksView.Build(canvas);
        panel.looks_panel = looks;
        // level with the title and flush with the rows' right edge, clear of the title's last letters
        UIBuild.Button(card, "Looks", "Looks", V(1, 1), V(-50, -55), V(210, 100), Palette.Violet, () => looks.Show(false), fontSize: 44);
        // above the rows, yet the keys still start on the first of them
        if (card.Find("Music")?.GetComponent<Button>() is { } first) first.isDefault = true;
    }

    /// <summary>A row: a pale bar that takes the focus, its caption on the left.</summary>
    private static Button Row(GameObject card, string caption, float y)
    {
        var b = UIBuild.Button(card, caption, "", V(0.5f, 1), V(0, y), V(RowWidth, RowHeight), Palette.Tile, null, "ui/panel");
        b.colors.hovered = new Color(0.96f, 0.95f, 1.02f, 1f);
        UIBuild.Text(b.gameObject, "Caption", caption, 44, V(0, 0.5f), V(36, 0), V(480, 80), Palette.Ink, TextAnchor.MiddleLeft);
        return b;
    }

    private static (Slider, Label) SliderRow(GameObject card, string caption, float y)
    {
        var row = Row(card, caption, y).gameObject;
        var slider = Slider(row, V(1, 0.5f), V(-176, 0), 360);
        var value = UIBuild.Text(row, "Value", "100%", 42, V(1, 0.5f), V(-22, 0), V(118, 70), Palette.InkSoft, TextAnchor.MiddleRight);
        value.bold = true;
        return (slider, value);
    }

    /// <summary>A volume slider: a bar that fills, a round knob; anchored by its right end.</summary>
    public static Slider Slider(GameObject parent, Vector2 anchor, Vector2 position, float width)
    {
        // the slider's own rectangle is taller than its bar, so it is easy to grab
        var area = UIBuild.Rect(parent, "Slider", anchor, position, V(width, 100), V(1, 0.5f));
        UIBuild.Image(area, Assets.GetSprite("ui/white"), Color.clear);
        var slider = area.AddComponent<Slider>();
        var bar = UIBuild.Rect(area, "Bar", V(0.5f, 0.5f), Vector2.Zero, V(width, 40));
        UIBuild.Image(bar, Assets.GetSprite("ui/bar_bg"), Palette.TrackLight, ImageType.Sliced);
        var fill = UIBuild.Image(UIBuild.Fill(bar, "Fill", 4), Assets.GetSprite("ui/bar_fill"), Palette.Violet, ImageType.Sliced);
        fill.fillMethod = FillMethod.Horizontal;
        slider.fill = fill;
        var knob = UIBuild.Rect(area, "Knob", V(1, 0.5f), Vector2.Zero, V(70, 70), V(0.5f, 0.5f));
        UIBuild.Image(knob, Assets.GetSprite("ui/button_round"), Color.white);
        slider.handle = knob.GetComponent<UIRect>();
        return slider;
    }

    private static void SwitchRow(GameObject card, string caption, float y, Func<bool> read, Action<bool> write)
    {
        var b = Row(card, caption, y);
        var sw = Switch(b.gameObject, V(1, 0.5f), V(-30, 0), read, write);
        b.AddClick(sw.OnClick);
    }

    /// <summary>
    /// The tips switch, and beside it the button that shows every tip again in the next matches;
    /// the button rests greyed while no tip has been shown yet.
    /// </summary>
    private static void TipsRow(GameObject card, float y)
    {
        var b = Row(card, "Tips", y);
        var sw = Switch(b.gameObject, V(1, 0.5f), V(-30, 0), () => S.tips, v => S.tips = v);
        b.AddClick(sw.OnClick);
        var again = UIBuild.Button(b.gameObject, "Show tips again", "Show tips again", V(1, 0.5f), V(-200, 0), V(360, 84),
            Palette.Violet, View.MatchTips.ShowTipsAgain, fontSize: 34);
        again.gameObject.GetComponent<UIRect>()!.pivot = V(1, 0.5f);
        again.gameObject.AddComponent<TipsAgainButton>().button = again;
    }

    /// <summary>An on/off switch showing a setting; anchored by its right end. A click on its row flips it.</summary>
    public static SettingSwitch Switch(GameObject parent, Vector2 anchor, Vector2 position, Func<bool> read, Action<bool> write)
    {
        var sw = parent.AddComponent<SettingSwitch>();
        sw.read = read;
        sw.write = write;
        sw.on_color = Palette.Green;
        sw.off_color = Color.FromHex(0xC4BEDD);
        var track = UIBuild.Rect(parent, "Switch", anchor, position, V(150, 76), V(1, 0.5f));
        sw.track = UIBuild.Image(track, Assets.GetSprite("ui/bar_bg"), sw.off_color, ImageType.Sliced);
        var inner = UIBuild.Fill(track, "Inner", 8);
        var knob = UIBuild.Rect(inner, "Knob", V(0, 0.5f), Vector2.Zero, V(60, 60), V(0, 0.5f));
        UIBuild.Image(knob, Assets.GetSprite("ui/circle"), Color.white);
        sw.knob = knob.GetComponent<UIRect>();
        return sw;
    }

    /// <summary>"Sound off" or "Sound on" near the top of the screen when the mute changes.</summary>
    public static MuteNotice MuteNotice(GameObject canvas)
    {
        var pill = UIBuild.Rect(canvas, "Mute notice", V(0.5f, 1), V(0, -330), V(420, 100));
        var group = pill.AddComponent<AlphaGroup>();
        UIBuild.Image(pill, Assets.GetSprite("ui/panel"), Palette.HudGlass.WithAlpha(0.85f), ImageType.Sliced);
        var notice = pill.AddComponent<MuteNotice>();
        notice.group = group;
        notice.text = UIBuild.Text(UIBuild.Fill(pill, "Text", 10), "Sound off", 48, Color.white);
        notice.text.bold = true;
        return notice;
    }

    /// <summary>
    /// The marker the keyboard and gamepad focus draws around the focused button: a bright ring
    /// a little outside it. The interface moves it from button to button.
    /// </summary>
    public static GameObject FocusRing()
    {
        var ring = new GameObject("Focus");
        ring.AddComponent<UIRect>().Stretch(-14);
        UIBuild.Image(ring, Assets.GetSprite("ui/focus"), Palette.Gold, ImageType.Sliced);
        ring.SetActive(false);
        Runtime.Current.ui.focusRing = ring;
        return ring;
    }
}
