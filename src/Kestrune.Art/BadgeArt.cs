using System.Numerics;

namespace Kestrune.Art;

/// <summary>
/// The badges' medals: a gold rim round a coloured disc, and an emblem of what the badge asks.
/// One per badge id of the profile's list; the Badges tab tints the ones not yet earned grey.
/// </summary>
internal static class BadgeArt
{
    private static SpriteImage Make(string id, uint disc, Action<Canvas, Pen> emblem) =>
        new("badge/" + id, 128, 128, Draw(disc, emblem), ArtLibrary.UiPixelsPerUnit, default);

    private static byte[] Draw(uint disc, Action<Canvas, Pen> emblem)
    {
        var c = new Canvas(128, 128);
        Interface.Gold(c, Pen.Identity, new Circle(64, 62, 54), 3, 4);
        var face = Col.Hex(disc);
        Interface.Candy(c, Pen.Identity, new Circle(64, 62, 44), new Stops((0, face.Light(0.35f)), (1, face.Dark(0.25f))), face.Dark(0.55f), 2.5f, 0);
        // the emblem at three fifths of the medal, on its centre
        emblem(c, new Pen(64 - 64 * 0.62f, 62 - 64 * 0.62f, 0.62f));
        return c.ToRgba();
    }

    private static Action<Canvas, Pen> Glyph(Shape s) => (c, p) => Interface.Glyph(c, p, s);

    public static IEnumerable<Func<SpriteImage>> All() =>
    [
        () => Make("first_match", 0x4C8DFF, Glyph(Interface.Play())),
        () => Make("first_win", 0x8A5CFF, (c, p) => Interface.Trophy(c, new Pen(p.x + 6, p.y + 4, p.s * 0.9f))),
        () => Make("top10", 0x2EC27E, Glyph(Polygon.Star(64, 68, 50, 22, 5))),
        () => Make("top3", 0xFF8A3D, Glyph(Podium())),
        () => Make("survive5", 0x3FB6E8, Glyph(Interface.Clock())),
        () => Make("chain4", 0x1FC2A9, Glyph(Links(4))),
        () => Make("chain6", 0x2B7BD9, Glyph(Falls())),
        () => Make("bombs3", 0xFF5470, Glyph(Bomb())),
        () => Make("outlast50", 0x6B63C9, Glyph(Half())),
        () => Make("score", 0xE0457B, (c, p) => Interface.Star(c, p)),
        () => Make("matches10", 0x4CAF50, Glyph(Interface.Chart())),
        () => Make("matches50", 0x5D4DB3, Glyph(Chevrons())),
        () => Make("wins5", 0xC2185B, (c, p) => Interface.Crown(c, p)),
        () => Make("lines500", 0x00A0B0, Glyph(Rows())),
        () => Make("daily1", 0xF2A100, Glyph(Calendar())),
        () => Make("daily_top10", 0xD9822B, Glyph(Calendar() - Polygon.Star(64, 80, 20, 9, 5))),
        () => Make("streak7", 0xFF6B2C, Glyph(Flame())),
    ];

    // ---- Emblems, in a 128 grid ----

    /// <summary>A page of a calendar: rings at the top, a band, the days' grid below.</summary>
    public static Shape Calendar()
    {
        var page = new RoundRect(64, 70, 44, 40, 10);
        var band = new RoundRect(64, 44, 40, 3, 1.5f);
        var rings = new Capsule(44, 22, 44, 38, 6) | new Capsule(84, 22, 84, 38, 6);
        Shape holes = new Circle(40, 62, 5);
        foreach (var (x, y) in new[] { (64f, 62f), (88f, 62f), (40f, 84f), (64f, 84f), (88f, 84f) }) holes = holes | new Circle(x, y, 5);
        return (page - band - holes) | rings;
    }

    private static Shape Podium() =>
        new RoundRect(64, 74, 16, 34, 4) | new RoundRect(30, 86, 16, 22, 4) | new RoundRect(98, 92, 16, 16, 4)
        | Polygon.Star(64, 24, 14, 6, 5);

    private static Shape Links(int n)
    {
        Shape s = new Circle(20, 64, 14).Outline(8);
        for (int i = 1; i < n; i++) s = s | new Circle(20 + i * 29, 64, 14).Outline(8);
        return s;
    }

    /// <summary>Three chevrons stacked downwards: a cascade.</summary>
    private static Shape Falls() => Stacked(new Capsule(34, 24, 64, 44, 8) | new Capsule(94, 24, 64, 44, 8), 32);

    private static Shape Bomb() =>
        new Circle(58, 76, 34) | new RoundRect(82, 44, 10, 8, 3)
        | new Capsule(84, 40, 98, 24, 4) | Polygon.Star(104, 18, 14, 5, 6);

    /// <summary>A ring half filled: half the field behind you.</summary>
    private static Shape Half() => new Circle(64, 64, 44).Outline(10) | (new Circle(64, 64, 40) & new HalfPlane(-1, 0, -64));

    private static Shape Chevrons() => Stacked(new Capsule(30, 54, 64, 30, 9) | new Capsule(98, 54, 64, 30, 9), 28);

    /// <summary>A chevron and two copies of it, each <paramref name="step"/> below the last.</summary>
    private static Shape Stacked(Shape chevron, float step) =>
        chevron | chevron.Move(0, step) | chevron.Move(0, 2 * step);

    /// <summary>Three rows of three dots: lines made.</summary>
    private static Shape Rows()
    {
        Shape s = new Circle(30, 34, 11);
        for (int r = 0; r < 3; r++)
        for (int i = 0; i < 3; i++)
            if (r + i > 0) s = s | new Circle(30 + i * 34, 34 + r * 30, 11);
        return s;
    }

    private static Shape Flame() =>
        new Circle(64, 82, 30).Smooth(new Polygon(40, 74, 66, 12, 90, 70), 8) - new Circle(64, 92, 12).Smooth(new Polygon(54, 90, 66, 58, 76, 90), 4);
}
