/*
 * Checks how a frame recorded in a DrawList is compared with an earlier one to find what must be
 * drawn again. The tests record frames whose differences are known, call Difference on the newer
 * with the older as its argument, and hold the result against window coordinates. One overload
 * returns a single Area; the other fills a Patches, on which Pixels is called with the window size
 * before the patches are read. The last test also passes an OpaqueInside, which tells Difference
 * how much of a quad hides what lies below it.
 */
using System.Numerics;
using Kestrune.Desktop;
using Raylib_cs;

namespace Kestrune.Tests.Desktop;

public sealed class DrawListTests
{
    private static readonly Texture2D Atlas = new() { Id = 3, Width = 64, Height = 64 };
    private static readonly Rectangle Src = new(0, 0, 8, 8);

    /// <summary>
    /// The frame the change tests start from. The text's last argument is the width it covers: 120
    /// from x 100 and a size of 40 from y 200 give the box (100, 200) to (220, 240) that Changes
    /// expects.
    /// </summary>
    private static DrawList Scene()
    {
        var l = new DrawList();
        l.Clip(new Rectangle(0, 0, 540, 960));
        l.Quad(Atlas, Src, new Rectangle(10, 10, 20, 20), Color.White);
        l.Text("Score\0"u8.ToArray(), new Vector2(100, 200), 40, 0, Color.White, 120);
        l.Quad(Atlas, Src, new Rectangle(300, 500, 50, 50), Color.White);
        return l;
    }

    /// <summary>
    /// The area has to hold the old place, to be wiped, and the new one. The moved quad goes from
    /// (300, 500)-(350, 550) to (310, 510)-(360, 560), so its row asks for (300, 500)-(360, 560).
    /// </summary>
    public static TheoryData<string, float, float, float, float> Changes() => new()
    {
        // what changes, and the window area it must at least cover (x0, y0, x1, y1)
        { "a quad moves", 300, 500, 360, 560 },
        { "a text's words change", 100, 200, 220, 240 },
        { "a quad is added", 400, 700, 420, 720 },
    };

    /// <summary>
    /// The rows' names choose the change by string comparison, so a name altered in Changes alone
    /// matches no branch here and leaves the second frame equal to Scene().
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_the_part_that_changed_is_drawn_again_old_and_new_places_both(string change, float x0, float y0, float x1, float y1)
    {
        var before = Scene();
        var after = new DrawList();
        after.Clip(new Rectangle(0, 0, 540, 960));
        after.Quad(Atlas, Src, new Rectangle(10, 10, 20, 20), Color.White);
        after.Text((change == "a text's words change" ? "Scorf\0"u8 : "Score\0"u8).ToArray(), new Vector2(100, 200), 40, 0, Color.White, 120);
        after.Quad(Atlas, Src, change == "a quad moves" ? new Rectangle(310, 510, 50, 50) : new Rectangle(300, 500, 50, 50), Color.White);
        if (change == "a quad is added") after.Quad(Atlas, Src, new Rectangle(400, 700, 20, 20), Color.White);

        var area = after.Difference(before);
        Assert.True(area.x0 <= x0 && area.y0 <= y0 && area.x1 >= x1 && area.y1 >= y1, $"{area} misses the change");
        // and it leaves alone what did not change
        Assert.False(area.Overlaps(new Area(10, 10, 30, 30)), $"{area} takes in the still quad");
    }

    [Fact]
    public void The_same_frame_again_draws_nothing_and_a_changed_clip_draws_everything()
    {
        Assert.True(Scene().Difference(Scene()).isEmpty);
        Assert.True(Scene().SameAs(Scene()));
        // The same quads and text as Scene() under a clip 40 narrower: the answer must be
        // Area.Everything, not just the strip the clip lost.
        var other = new DrawList();
        other.Clip(new Rectangle(0, 0, 500, 960));
        other.Quad(Atlas, Src, new Rectangle(10, 10, 20, 20), Color.White);
        other.Text("Score\0"u8.ToArray(), new Vector2(100, 200), 40, 0, Color.White, 120);
        other.Quad(Atlas, Src, new Rectangle(300, 500, 50, 50), Color.White);
        Assert.Equal(Area.Everything, other.Difference(Scene()));
    }

    /// <summary>
    /// Each three numbers are x, y and side of a square. The side-by-side pieces span x 100 to 148
    /// and 150 to 198, a gap of 2, and must share a patch. The generated row makes three times as
    /// many squares as there may be patches, so some must be joined; the remainders keep each
    /// within 540 x 960, as x ends at 531 at most and y at 931.
    /// </summary>
    public static TheoryData<string, float[], int> Spread() => new()
    {
        // changes (x, y and size of each), and how many patches at most they may take
        { "a score at the top and a piece in the middle", [400, 100, 30, 100, 480, 50], 2 },
        { "two pieces side by side", [100, 300, 48, 150, 300, 48], 1 },
        { "one box over another", [100, 100, 200, 150, 150, 20], 1 },
        { "more changes than patches", [.. Enumerable.Range(0, 3 * Patches.Most).SelectMany(i => new float[] { 20 + i * 61 % 500, 20 + i * 137 % 900, 12 })], Patches.Most },
    };

    [Theory]
    [MemberData(nameof(Spread))]
    public void Changes_far_apart_are_drawn_again_as_separate_patches_that_never_share_a_pixel(string changes, float[] at, int most)
    {
        var boxes = Enumerable.Range(0, at.Length / 3).Select(i => new Area(at[i * 3], at[i * 3 + 1], at[i * 3] + at[i * 3 + 2], at[i * 3 + 1] + at[i * 3 + 2])).ToArray();
        var before = new DrawList();
        var after = new DrawList();
        // Only the tint differs between the frames, so the area each change touches is exactly its
        // box.
        foreach (var b in boxes)
        {
            before.Quad(Atlas, Src, b.rect, Color.White);
            after.Quad(Atlas, Src, b.rect, Color.Red);
        }
        var patches = new Patches();
        after.Difference(before, patches);
        patches.Pixels(540, 960);
        Assert.InRange(patches.count, 1, most);
        foreach (var b in boxes)
            Assert.True(Enumerable.Range(0, patches.count).Any(i => patches[i].Intersect(b) == b), $"{changes}: {b} is in no patch");
        // Each pair is looked at once. The areas summed in the opaque quad test rely on this rule
        // too, since a shared pixel would count twice there.
        for (int i = 0; i < patches.count; i++)
        for (int j = i + 1; j < patches.count; j++)
            Assert.False(patches[i].Overlaps(patches[j]), $"{changes}: {patches[i]} and {patches[j]} share pixels");
        // two small changes far apart draw again far less than the box around both
        if (boxes.Length == 2 && most == 2) Assert.True(patches.Share(540, 960) < patches.bounds.area / (540f * 960f) / 10f, changes);
    }

    /// <summary>Quads of texture 7 are opaque but for a border of 4 pixels.</summary>
    private sealed class OpaqueInside : IOpaqueCover
    {
        /// <summary>
        /// The cover is set whatever the texture, and the return value says whether it counts. It
        /// knows nothing of tint or clip, so for a faded or clipped panel of texture 7 it still
        /// answers true and Difference itself has to discount the cover.
        /// </summary>
        public bool Cover(Texture2D texture, Rectangle src, Rectangle dst, out Area cover)
        {
            cover = Area.Of(dst).Grow(-4);
            return texture.Id == 7;
        }
    }

    public static TheoryData<string, bool> Covers() => new()
    {
        // what is drawn over the pulsing ring, and whether it hides the ring's middle
        { "an opaque panel", true },
        { "the panel faded", false },
        { "the panel of a sprite with see-through parts", false },
        { "the panel cut away by a clip", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_change_under_an_opaque_quad_is_drawn_again_only_where_it_shows(string over, bool hides)
    {
        // Two frames from this function differ only in the ring's alpha. The clip in the cut-away
        // case ends at y 100 while the panel starts at y 210, so none of the panel is drawn and
        // the ring shows in full.
        DrawList Frame(byte ringAlpha)
        {
            var l = new DrawList();
            l.Quad(Atlas, Src, new Rectangle(0, 0, 540, 960), Color.White);
            // the ring pulses
            l.Quad(Atlas, Src, new Rectangle(100, 200, 300, 300), new Color((byte)255, (byte)80, (byte)80, ringAlpha));
            if (over == "the panel cut away by a clip") l.Clip(new Rectangle(0, 0, 540, 100));
            var panel = new Texture2D { Id = over == "the panel of a sprite with see-through parts" ? 3u : 7u, Width = 64, Height = 64 };
            l.Quad(panel, Src, new Rectangle(110, 210, 280, 280), over == "the panel faded" ? new Color((byte)255, (byte)255, (byte)255, (byte)200) : Color.White);
            l.NoClip();
            return l;
        }
        var patches = new Patches();
        Frame(140).Difference(Frame(150), patches, new OpaqueInside());
        patches.Pixels(540, 960);
        // The ring covers (100, 200) to (400, 500); the patches may reach one pixel further on
        // each side, but no more. The panel's opaque part is (110, 210) to (390, 490) less 4 all
        // round, so (114, 214) to (386, 486), which leaves the four strips 14 wide that are
        // checked next.
        var ring = new Area(99, 199, 401, 501);
        Assert.True(ring.Contains(patches.bounds) && patches.bounds.Contains(new Area(100, 200, 400, 500)), $"{over}: {patches.bounds}");
        // the ring's edge is drawn again all round; its middle only when nothing opaque hides it
        foreach (var edge in new[] { new Area(100, 200, 400, 214), new Area(100, 486, 400, 500), new Area(100, 200, 114, 500), new Area(386, 200, 400, 500) })
            Assert.Equal(edge.area, Enumerable.Range(0, patches.count).Sum(i => patches[i].Intersect(edge).area));
        // Lies 6 pixels inside the panel's opaque part, so a hidden middle must give exactly 0,
        // and one that shows must be drawn in full, 260 x 260.
        var middle = new Area(120, 220, 380, 480);
        float drawn = Enumerable.Range(0, patches.count).Sum(i => patches[i].Intersect(middle).area);
        Assert.Equal(hides ? 0f : middle.area, drawn);
    }
}
