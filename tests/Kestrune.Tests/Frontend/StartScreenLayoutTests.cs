/*
 * Checks that parts of the start screen and its settings don't cover each other, at two upright
 * and two wide window sizes. Open sets the window size, then loads the scene, so the layout is
 * made for that size. BoxOf and TextOf turn laid-out objects into Box values in canvas units,
 * which the tests compare with Overlaps. The canvas has to be laid out before a box is read, which
 * is why the tests call Layout first.
 */
using System.Numerics;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.UI;

namespace Kestrune.Tests.Frontend;

/// <summary>What sits where on the start screen and its settings, at the window sizes players use.</summary>
public sealed class StartScreenLayoutTests : GameSceneTest
{
    public StartScreenLayoutTests() : base(seed: 11) { }

    private readonly record struct Box(Vector2 min, Vector2 max, string name)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge don't overlap: 0..10 and
        /// 10..20 are clear of each other.
        /// </summary>
        public bool Overlaps(Box o) => min.X < o.max.X && o.min.X < max.X && min.Y < o.max.Y && o.min.Y < max.Y;
        public override string ToString() => $"{name} {min}..{max}";
    }

    /// <summary>
    /// The rectangle as last laid out, in canvas units, with the object's name for the failure
    /// messages.
    /// </summary>
    private static Box BoxOf(GameObject go)
    {
        var r = go.GetComponent<UIRect>()!;
        return new(r.canvasMin, r.canvasMin + r.canvasSize, go.name);
    }

    /// <summary>What a centred line of text covers of its box: its measured width (no wider than the box), the box's height.</summary>
    private static Box TextOf(Label label)
    {
        var r = label.GetComponent<UIRect>()!;
        // The ratio of laid-out width to the label's own width carries any scaling above it over
        // to the measured text. It needs a label whose own width is not zero.
        float scale = r.canvasSize.X / r.sizeDelta.X;
        float width = MathF.Min(r.canvasSize.X, Services.Text.Width(label.text, label.fontSize) * scale);
        float mid = r.canvasMin.X + r.canvasSize.X / 2;
        return new(new(mid - width / 2, r.canvasMin.Y), new(mid + width / 2, r.canvasMin.Y + r.canvasSize.Y), label.gameObject.name + " text");
    }

    /// <summary>
    /// The size is set before the load. Pass zero seconds to catch something at the start of its
    /// animation, as the toast test does.
    /// </summary>
    private void Open(int width, int height, float seconds = 0.6f)
    {
        _host.runtime.screen.Set(width, height);
        _host.LoadScene(GameScenes.Start);
        _host.RunSeconds(seconds);
    }

    private GameObject Main => Menu.main_panel!.gameObject;

    /// <summary>
    /// The title is measured by its text and not its whole box, since the button may stand over the
    /// empty end of the title's box.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_Looks_button_stays_clear_of_the_settings_title(int width, int height)
    {
        Open(width, height);
        _host.Click(ButtonNamed("Settings"));
        _host.RunSeconds(0.6f);
        // Brings the rectangles up to date before they are read.
        _host.runtime.ui.Layout();
        var card = SettingsPanel.Get()!.gameObject;
        var title = TextOf(card.Find("Title")!.GetComponent<Label>()!);
        var looks = BoxOf(card.Find("Looks")!);
        Assert.False(title.Overlaps(looks), $"{title} under {looks}");
        // and inside the card, above the first row
        var face = BoxOf(card.Find("Card")!);
        var music = BoxOf(card.Find("Music")!);
        Assert.True(looks.min.X >= face.min.X && looks.max.X <= face.max.X && looks.max.Y <= face.max.Y, $"{looks} outside {face}");
        Assert.False(looks.Overlaps(music), $"{looks} over {music}");
    }

    /// <summary>
    /// The toast is followed through 30 frames, since it could cross a button on its way in and
    /// still come to rest clear of everything.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_badge_toast_covers_neither_the_logo_nor_a_button(int width, int height)
    {
        // Recorded before the scene loads, so that the start screen has a badge to announce when
        // it opens.
        Progress.Record(new MatchRecord(_host.clock.Now, 5, 900, 60, 10, 1, 100, 0, null));
        Open(width, height, seconds: 0);
        _host.Frame();
        var toast = Main.GetComponentInChildren<BadgeToast>()!;
        Assert.True(toast.showing);
        var names = new HashSet<string> { "Logo", "Title", "Tagline", "Profile", "Today", "Settings", "Play", "Guide", "Lives", "Stats", "About", "Quit" };
        var shown = new List<GameObject>();
        // Collects the named parts at any depth, and the caption of each as a box of its own,
        // since a caption can reach outside its button. The toast's own children are left out.
        void Walk(GameObject go)
        {
            foreach (var c in go.children)
            {
                if (names.Contains(c.name) && c.GetComponent<UIRect>() != null) shown.Add(c);
                if (c.Find("Caption") is { } caption && names.Contains(c.name)) shown.Add(caption);
                if (c != toast.gameObject) Walk(c);
            }
        }
        Walk(Main);
        // Twelve names must give thirteen objects, captions aside, as one name occurs twice. A
        // renamed or missing part fails here instead of silently going unchecked.
        Assert.Equal(names.Count + 1, shown.Count(g => g.name != "Caption"));

        // every step of its way in, and where it stays
        for (int frame = 0; frame < 30; frame++)
        {
            _host.runtime.ui.Layout();
            var at = BoxOf(toast.gameObject);
            foreach (var other in shown)
                Assert.False(at.Overlaps(BoxOf(other)), $"frame {frame}: {at} over {BoxOf(other)} of {other.parent?.name}");
            // Canvas units are pixels divided by height over ReferenceHeight, so the right edge
            // lies at the window's width in those units: at 1280 by 720 it is 16/9 of the
            // reference height.
            Assert.True(at.min.Y >= 0 && at.min.X >= 0 && at.max.X <= width / (height / Canvas.ReferenceHeight), $"frame {frame}: {at} off the screen");
            _host.Frame();
        }
    }
}
