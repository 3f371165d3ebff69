/*
 * Lays out sprites, labels, bars, buttons and live widgets on one page to be checked by eye, with
 * a small repeating timer to keep some of them changing. RegisterGallery ties the scene's name to
 * BuildGallery, which builds the page in a single pass. After that, the timed changes come from
 * GalleryTicker components: each calls a lambda that captured its widget during the build and
 * picks the next state from the tick number. Blocks are placed by fixed offsets, so moving or
 * enlarging one means checking its neighbours by hand.
 */
using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>Acts at scene start and then every <see cref="period"/> seconds, so the gallery's widgets keep moving.</summary>
public sealed class GalleryTicker : Component
{
    /// <summary>
    /// Must be above zero: at 0 the wait in Update never holds, and the tick would come on every
    /// frame.
    /// </summary>
    public float period = 3f;
    /// <summary>Called with 0, 1, 2 ... on each tick.</summary>
    public Action<int>? tick;
    /// <summary>
    /// Seconds gathered towards the next tick, including what was left over from the last one.
    /// </summary>
    private float _t;
    /// <summary>
    /// The number the next tick will carry; callbacks take it modulo their table's length to go
    /// round for ever.
    /// </summary>
    private int _count;

    /// <summary>
    /// Fires tick 0 at once, so a widget has its first state without waiting a whole period. With
    /// no callback set, the argument is not evaluated and the count stays where it is.
    /// </summary>
    protected internal override void Start() => tick?.Invoke(_count++);

    protected internal override void Update(float dt)
    {
        _t += dt;
        if (_t < period) return;
        // Subtracting, rather than setting to zero, keeps the remainder so ticks do not drift:
        // with a period of 1.5, reaching 1.52 carries 0.02 over. A frame gives at most one tick,
        // so after a 5 second frame with a period of 2 the 3 seconds left bring another on the
        // next frame.
        _t -= period;
        tick?.Invoke(_count++);
    }
}

/// <summary>The visual test page: every generated sprite and every widget in its looks.</summary>
public static partial class GameScenes
{
    /// <summary>
    /// Passes the builder on without running it. C# drops calls to a partial method that has no
    /// body, so without this line RegisterAll would still build but the gallery would be missing.
    /// </summary>
    static partial void RegisterGallery(Runtime rt) => rt.RegisterScene(Gallery, BuildGallery);

    public static void BuildGallery()
    {
        var rt = Runtime.Current;
        rt.camera.position = Vector3.Zero;
        rt.camera.orthographicSize = 8f;

        var canvas = UIBuild.Canvas("Canvas");
        // the backdrop is drawn in the world, so that the world sprites below show in front of it
        var bg = new GameObject("Backdrop");
        var bsr = bg.AddComponent<SpriteRenderer>();
        bsr.sprite = Assets.GetSprite("bg/backdrop");
        bsr.size = new Vector2(12.5f, 16.2f);
        // Far below the orders 1 and 2 used by the glows and icons further down, so new world
        // sprites have room in between.
        bsr.order = -100;

        var top = new Vector2(0.5f, 1f);
        UIBuild.Text(canvas, "Title", "Kestrune gallery", 72, top, new Vector2(0, -30), new Vector2(1000, 100)).bold = true;

        // every sprite, on light tiles so that white art still shows
        var sprites = Assets.AllSprites.Where(s => !s.onDemand).OrderBy(s => s.name, StringComparer.Ordinal).ToList();
        // The ordinal sort above fixes each tile's place by sprite name alone, whatever the load
        // order or the system's language.
        var sheet = UIBuild.Rect(canvas, "Sprites", top, new Vector2(0, -120), new Vector2(1040, 750));
        // as many columns as it takes to keep the sheet within six rows
        int cols = Math.Max(8, (sprites.Count + 5) / 6);
        // The column count is a sixth of the sprites, rounded up, but at least 8. For example 100
        // sprites give 105 / 6 = 17 columns of about 61 units, and so 6 rows.
        float cell = 1040f / cols;
        for (int i = 0; i < sprites.Count; i++)
        {
            int cx = i % cols, cy = i / cols;
            // Anchor and pivot are both the top left corner, so y goes negative downwards. Each
            // row steps by the cell plus 20, room for the name under the picture, and the tile is
            // 6 smaller than its step both ways, which leaves even gaps.
            var tile = UIBuild.Rect(sheet, "Tile " + sprites[i].name, new Vector2(0, 1), new Vector2(cx * cell + 3, -cy * (cell + 20) - 3),
                new Vector2(cell - 6, cell + 14), new Vector2(0, 1));
            UIBuild.Image(tile, Assets.GetSprite("ui/white"), new Color(0.2f, 0.18f, 0.32f, 0.45f));
            var pic = UIBuild.Rect(tile, "Picture", new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(cell - 24, cell - 30));
            // A sprite with a border is sliced and stretched over the whole box; one without keeps
            // its proportions instead. The two settings must agree, so both test the border.
            var img = UIBuild.Image(pic, sprites[i], Color.white, sprites[i].border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple);
            img.preserveAspect = sprites[i].border == Vector4.Zero;
            UIBuild.Text(tile, "Name", sprites[i].name, 16, new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(cell - 8, 20), Color.white);
        }

        // labels at several sizes and colours
        var labels = UIBuild.Rect(canvas, "Labels", new Vector2(0, 0), new Vector2(30, 560), new Vector2(500, 330), new Vector2(0, 0));
        int[] sizes = [28, 40, 56, 80];
        Color[] colours = [Color.white, Color.FromHex(0xFFD166), Color.FromHex(0x6EE7B7), Color.FromHex(0xFF6B8B)];
        // Height of the next label's lower edge. Boxes are 1.2 times the font size and steps 1.25
        // times, so the labels start at 0, 35, 85 and 155, and the last ends at 251 of the 330
        // available.
        float y = 0;
        for (int i = 0; i < sizes.Length; i++)
        {
            var l = UIBuild.Text(labels, "Size " + sizes[i], $"Label {sizes[i]}", sizes[i], new Vector2(0, 0), new Vector2(0, y), new Vector2(500, sizes[i] * 1.2f), colours[i], TextAnchor.MiddleLeft);
            l.outline = new Color(0, 0, 0, 0.35f);
            y += sizes[i] * 1.25f;
        }

        // images with fill amounts
        var bars = UIBuild.Rect(canvas, "Fills", new Vector2(1, 0), new Vector2(-30, 560), new Vector2(480, 330), new Vector2(1, 0));
        // Includes both ends, so an empty and a full bar show beside the partial ones. Rows step
        // by 80 from the bottom up, and the fourth ends at 296 of 330.
        float[] fills = [0f, 0.25f, 0.6f, 1f];
        for (int i = 0; i < fills.Length; i++)
        {
            var row = UIBuild.Rect(bars, "Fill " + fills[i], new Vector2(0, 0), new Vector2(0, i * 80), new Vector2(480, 56), new Vector2(0, 0));
            UIBuild.Image(row, Assets.GetSprite("ui/bar_bg"), Color.FromHex(0x1E1A3A, 0.85f), ImageType.Sliced);
            var f = UIBuild.Fill(row, "Fill", 6);
            var fi = UIBuild.Image(f, Assets.GetSprite("ui/bar_fill"), Color.FromHex(0x5BE37D), ImageType.Sliced);
            fi.fillMethod = FillMethod.Horizontal;
            fi.fillAmount = fills[i];
            UIBuild.Text(row, "Caption", $"{fills[i] * 100:0}%", 32, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 56), Color.white).outline = new Color(0, 0, 0, 0.5f);
        }

        // buttons in their four looks
        var buttons = UIBuild.Rect(canvas, "Buttons", new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(1040, 120), new Vector2(0.5f, 0));
        (string name, ButtonState st)[] looks = [("Normal", ButtonState.Normal), ("Hovered", ButtonState.Hovered), ("Pressed", ButtonState.Pressed), ("Disabled", ButtonState.Disabled)];
        for (int i = 0; i < looks.Length; i++)
        {
            // A step of 262 for a width of 240 leaves 22 between buttons; the fourth runs from 796
            // to 1036 and just fits the row of 1040.
            var b = UIBuild.Button(buttons, looks[i].name, looks[i].name, new Vector2(0, 0.5f), new Vector2(i * 262 + 10, 0), new Vector2(240, 110),
                Palette.Blue, fontSize: 40);
            b.previewState = looks[i].st;
            // The disabled look is paired with a button that really is disabled; the other three
            // still take input.
            b.interactable = looks[i].st != ButtonState.Disabled;
        }

        // a text field
        var field = UIBuild.Rect(canvas, "Field", new Vector2(0.5f, 0), new Vector2(-250, 290), new Vector2(520, 96), new Vector2(0.5f, 0));
        UIBuild.Image(field, Assets.GetSprite("ui/input"), Color.white, ImageType.Sliced);
        var input = field.AddComponent<InputField>();
        var textBox = UIBuild.Fill(field, "Text", 20);
        // The typed text and the hint are separate labels with the same inset, size and alignment,
        // so the hint lies just where the typing will appear.
        input.textComponent = UIBuild.Text(textBox, "", 44, Palette.Ink, TextAnchor.MiddleLeft);
        var ph = UIBuild.Fill(field, "Placeholder", 20);
        input.placeholder = UIBuild.Text(ph, "Type a name", 44, Palette.InkFaint.WithAlpha(0.45f), TextAnchor.MiddleLeft);
        input.characterLimit = 14;

        // the game's own widgets, each driven by a ticker on an object that never hides
        var drivers = new GameObject("Gallery drivers");

        // a panel shown and hidden in turn
        var panelObject = UIBuild.Rect(canvas, "Panel", new Vector2(0.5f, 0), new Vector2(270, 260), new Vector2(480, 150), new Vector2(0.5f, 0));
        panelObject.AddComponent<AlphaGroup>();
        var panel = panelObject.AddComponent<UIPanel>();
        UIBuild.Image(panelObject, Assets.GetSprite("ui/panel"), Color.white, ImageType.Sliced);
        UIBuild.Text(UIBuild.Fill(panelObject, "Caption", 20), "Fading panel", 44, Palette.Ink).bold = true;
        // Even ticks show and odd ones hide, so a full cycle takes 4 seconds, starting with the
        // panel shown.
        drivers.AddComponent(new GalleryTicker { period = 2f, tick = n => { if (n % 2 == 0) panel.Show(); else panel.Hide(); } });

        var widgets = UIBuild.Rect(canvas, "Widgets", new Vector2(0.5f, 0), new Vector2(0, 900), new Vector2(1040, 130), new Vector2(0.5f, 0));

        // a floating text that announces again every few seconds
        var floatingObject = UIBuild.Rect(widgets, "Floating text", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(600, 130));
        floatingObject.AddComponent<AlphaGroup>();
        var floatingLabel = UIBuild.Text(UIBuild.Fill(floatingObject, "Text"), "", 72, Color.white);
        floatingLabel.bold = true;
        floatingLabel.outline = new Color(0, 0, 0, 0.45f);
        var floating = floatingObject.AddComponent<LivelyText>();
        floating.id = 1;
        (string text, float size, Color color)[] announcements =
        [
            ("Start!", 1f, Color.white),
            ("+300", 1f, Color.FromHex(0x5BE37D)),
            ("-100", 0.7f, Color.FromHex(0xFF6B8B)),
            ("Killed by NovaFox", 0.7f, Color.white),
        ];
        drivers.AddComponent(new GalleryTicker
        {
            period = 3f,
            tick = n =>
            {
                // Wraps round the table: tick 5 with four entries gives index 1, the "+300".
                var a = announcements[n % announcements.Length];
                floating.Show(a.text, a.size);
                floating.SetColor(a.color);
            },
        });

        // a counter that rolls to a new score every few seconds
        var counterObject = UIBuild.Rect(widgets, "Counter", new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(420, 100));
        var counterLabel = UIBuild.Text(counterObject, "", 60, Color.FromHex(0xFFD166), TextAnchor.MiddleRight);
        counterLabel.outline = new Color(0, 0, 0, 0.35f);
        var counter = counterObject.AddComponent<NumberRollFX>();
        counter.prefix = "Score ";
        int[] scores = [1250, 4800, 320, 9990];
        // The scores go up, down, up and down again as they wrap, so the roll is seen in both
        // directions.
        drivers.AddComponent(new GalleryTicker { period = 2.5f, tick = n => counter.SetRoll(scores[n % scores.Length]) });

        // the settings' slider and switch, moving by themselves, and a button with the keyboard focus
        var controls = UIBuild.Rect(canvas, "Controls", new Vector2(0.5f, 0), new Vector2(0, 1034), new Vector2(1040, 80), new Vector2(0.5f, 0));
        var slider = SettingsView.Slider(controls, new Vector2(0, 0.5f), new Vector2(400, 0), 360);
        float[] volumes = [0.25f, 0.7f, 1f, 0f];
        drivers.AddComponent(new GalleryTicker { period = 1.5f, tick = n => slider.value = volumes[n % volumes.Length] });
        // One variable shared by the switch's getter, its setter and the ticker below; the lambdas
        // keep it alive after this method returns. A player's change therefore lasts only until
        // the next tick writes over it.
        bool on = false;
        SettingsView.Switch(controls, new Vector2(0, 0.5f), new Vector2(600, 0), () => on, v => on = v);
        drivers.AddComponent(new GalleryTicker { period = 1.5f, tick = n => on = n % 2 == 0 });
        var focused = UIBuild.Button(controls, "Focused", "Focus", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(300, 76), Palette.Violet, fontSize: 38);
        SettingsView.FocusRing();
        Runtime.Current.ui.FocusButton(focused);

        // frame time in the top-right corner; F3 shows or hides it
        new GameObject("Frame time").AddComponent<fps>();

        // world sprites: the seven icons with their glows, seen through the camera
        string[] icons = ["Controller", "Hover", "Skate", "Cube", "Computer", "Cassette", "Jacket"];
        Color[] tints = [Color.FromHex(0xFF5A36), Color.FromHex(0x36C5FF), Color.FromHex(0xB45CFF)];
        for (int i = 0; i < icons.Length; i++)
        {
            // Subtracting 3, the middle index of seven, centres the row: x runs from -3.15 to
            // 3.15.
            var p = new Vector3((i - 3) * 1.05f, -6.35f, 0);
            // Only icons at even places get a glow: Controller, Skate, Computer and Jacket.
            // Halving the index counts the glows 0 to 3, and the modulo gives the fourth the first
            // tint again.
            if (i % 2 == 0)
            {
                var glow = new GameObject("Glow " + icons[i]) { localPosition = p };
                var g = glow.AddComponent<SpriteRenderer>();
                g.sprite = Assets.GetSprite("glow/" + icons[i]);
                g.color = tints[i / 2 % tints.Length];
                g.order = 1;
            }
            // Shares the glow's position, so the higher order is what keeps the icon in front.
            var icon = new GameObject("Icon " + icons[i]) { localPosition = p };
            var sr = icon.AddComponent<SpriteRenderer>();
            sr.sprite = Assets.GetSprite("icon/" + icons[i]);
            sr.order = 2;
        }
        // one icon breathes through an animation clip
        var pulse = new GameObject("Pulse") { localPosition = new Vector3(0, -7.45f, 0), localScale = new Vector3(0.8f, 0.8f, 1) };
        var psr = pulse.AddComponent<SpriteRenderer>();
        psr.sprite = Assets.GetSprite("icon/default");
        var anim = pulse.AddComponent<Animator>();
        var clip = new AnimClip("Breathe", 1.6f, loop: true);
        // The first and last keys hold the same scale, and the last falls at the clip's length of
        // 1.6, so the loop has no jump. Change the length and the keys together.
        clip.Track(AnimProperty.LocalScale).Key(0, new Vector3(0.7f, 0.7f, 1)).Key(0.8f, new Vector3(0.9f, 0.9f, 1), Ease.InOut).Key(1.6f, new Vector3(0.7f, 0.7f, 1), Ease.InOut);
        anim.AddClip(clip);
        // Refers to the clip by its name, so the two strings must stay the same.
        anim.entry = "Breathe";
    }
}
