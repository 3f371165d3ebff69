using System.Runtime.CompilerServices;
using System.Numerics;

namespace Kestrune.Art;

/// <summary>
/// The round glossy board pieces and their glows. Everything is drawn in units of the piece's
/// radius, so the guide pages and the logo can draw the same pieces at any size.
/// </summary>
internal static class Pieces
{
    public const int IconSize = 256;
    public const int GlowSize = 320;
    /// <summary>A piece fills about 0.92 of a board cell.</summary>
    public const float PixelsPerUnit = 256f / 0.92f;
    /// <summary>Piece radius and centre in the icon sprite; a little high so its shadow fits below.</summary>
    public const float Radius = 118f;
    public const float CentreY = 124f;

    public static SpriteImage Icon(Icon icon)
    {
        var c = new Canvas(IconSize, IconSize);
        Draw(c, icon, IconSize / 2f, CentreY, Radius);
        return new SpriteImage("icon/" + Name(icon), IconSize, IconSize, c.ToRgba(), PixelsPerUnit, Vector4.Zero);
    }

    public static string Name(Icon icon) => icon == Art.Icon.Default ? "default" : icon.ToString();

    /// <summary>Draws one piece centred at (cx, cy) with radius r.</summary>
    public static void Draw(Canvas c, Icon icon, float cx, float cy, float r, bool shadow = true)
    {
        var col = Palette.Piece(icon);
        var deep = col.Dark(0.45f);
        if (shadow)
            c.Fill(new Circle(cx, cy + 0.055f * r, r * 0.98f), Palette.Shadow.A(0.5f), 0.06f * r);

        var disc = new Circle(cx, cy, r);
        // Body lit from the upper left.
        c.Fill(disc, new Radial(cx - 0.32f * r, cy - 0.42f * r, 1.6f * r,
            new Stops((0f, col.Light(0.42f)), (0.42f, col), (1f, col.Dark(0.3f)))));
        // A darker rim gives the edge definition on any background.
        c.Fill(disc, new Radial(cx, cy, r, new Stops((0.8f, deep.A(0)), (0.97f, deep.A(0.45f)), (1f, deep.A(0.7f)))));
        // Light bouncing back into the lower edge.
        c.Fill(new Circle(cx, cy, 0.88f * r) - new Circle(cx, cy - 0.13f * r, 0.9f * r), col.Light(0.55f).A(0.55f), 0.035f * r);

        var glyph = Glyph(icon).Place(cx, cy, r).Bake(0.1f * r);
        c.Fill(glyph.Move(0, 0.045f * r), deep.Dark(0.2f).A(0.5f), 0.022f * r);
        var white = Linear.Vertical(cy - 0.6f * r, cy + 0.6f * r, Col.White, Col.Hex(0xE2E8F5));
        switch (icon)
        {
            case Art.Icon.Cube:
                // Three faces in three tones so it reads as a solid.
                var (top, left, right) = CubeFaces();
                c.Fill(top.Place(cx, cy, r), Col.White);
                c.Fill(left.Place(cx, cy, r), Linear.Vertical(cy, cy + 0.6f * r, Col.Hex(0xECF0FA), Col.Hex(0xDCE2F0)));
                c.Fill(right.Place(cx, cy, r), Linear.Vertical(cy, cy + 0.6f * r, Col.Hex(0xD4DBEC), Col.Hex(0xC6CEE4)));
                break;
            case Art.Icon.Computer:
                c.Fill(glyph, white);
                var screen = ComputerScreen().Place(cx, cy, r);
                c.Fill(screen, new Linear(cx, cy - 0.4f * r, cx, cy + 0.15f * r, col.Dark(0.25f), col.Dark(0.05f)));
                c.Fill(screen & new Polygon(-0.5f, 0.1f, -0.5f, -0.05f, 0.05f, -0.5f, 0.3f, -0.5f).Place(cx, cy, r), Col.White.A(0.28f));
                break;
            default:
                c.Fill(glyph, white);
                break;
        }

        // Glossy cap over the upper half, and a small sparkle.
        var cap = new Ellipse(cx, cy - 0.5f * r, 0.68f * r, 0.42f * r) & new Circle(cx, cy, 0.93f * r);
        c.Fill(cap, Linear.Vertical(cy - 0.93f * r, cy - 0.1f * r, Col.White.A(0.5f), Col.White.A(0.04f)), 0.015f * r);
        c.Fill(new Ellipse(0, 0, 0.1f, 0.055f).Place(cx - 0.5f * r, cy - 0.6f * r, r, -0.7f), Col.White.A(0.85f), 0.02f * r);
    }

    /// <summary>The light pictogram of each piece, in units of the piece radius. Each has its own outline.</summary>
    public static Shape Glyph(Icon icon) => icon switch
    {
        Art.Icon.Controller => Controller(),
        Art.Icon.Hover => Hover(),
        Art.Icon.Skate => Skate(),
        Art.Icon.Cube => CubeSilhouette(),
        Art.Icon.Computer => Computer(),
        Art.Icon.Cassette => Cassette(),
        Art.Icon.Jacket => Jacket(),
        _ => Polygon.Star(0, 0.02f, 0.5f, 0.24f, 5).Grow(0.04f),
    };

    private static Shape Controller()
    {
        var body = new RoundRect(0, -0.1f, 0.5f, 0.2f, 0.19f);
        var grips = new Capsule(-0.32f, -0.06f, -0.42f, 0.2f, 0.16f) | new Capsule(0.32f, -0.06f, 0.42f, 0.2f, 0.16f);
        var pad = body.Smooth(grips, 0.12f);
        var cross = new RoundRect(-0.27f, -0.09f, 0.115f, 0.038f, 0.02f) | new RoundRect(-0.27f, -0.09f, 0.038f, 0.115f, 0.02f);
        var buttons = new Circle(0.22f, -0.03f, 0.055f) | new Circle(0.34f, -0.14f, 0.055f);
        return pad - cross - buttons;
    }

    private static Shape Hover()
    {
        var board = new Capsule(-0.52f, -0.16f, 0.52f, -0.16f, 0.125f) - new Capsule(-0.3f, -0.16f, 0.3f, -0.16f, 0.028f);
        var pods = new RoundRect(-0.27f, 0.0f, 0.14f, 0.075f, 0.07f) | new RoundRect(0.27f, 0.0f, 0.14f, 0.075f, 0.07f);
        // The lift field under it, like ripples.
        var field = new Arc(0, -0.4f, 0.62f, 0.042f, MathF.PI / 2 - 0.5f, MathF.PI / 2 + 0.5f)
                    | new Arc(0, -0.4f, 0.79f, 0.042f, MathF.PI / 2 - 0.36f, MathF.PI / 2 + 0.36f);
        return (board | pods | field).Move(0, -0.02f).Rotate(-0.08f);
    }

    private static Shape Skate()
    {
        // Seen from above, standing on end, then tipped over to the diagonal.
        var deck = new Capsule(0, -0.45f, 0, 0.45f, 0.165f);
        var grip = deck - (new Capsule(-0.2f, -0.33f, 0.2f, -0.33f, 0.022f) | new Capsule(-0.2f, 0.33f, 0.2f, 0.33f, 0.022f));
        var wheels = Shape.All(
            new RoundRect(-0.25f, -0.27f, 0.06f, 0.09f, 0.04f), new RoundRect(0.25f, -0.27f, 0.06f, 0.09f, 0.04f),
            new RoundRect(-0.25f, 0.27f, 0.06f, 0.09f, 0.04f), new RoundRect(0.25f, 0.27f, 0.06f, 0.09f, 0.04f));
        var trucks = new RoundRect(0, -0.27f, 0.22f, 0.03f, 0.02f) | new RoundRect(0, 0.27f, 0.22f, 0.03f, 0.02f);
        return (grip | ((wheels | trucks) - deck.Grow(0.03f))).Rotate(MathF.PI / 4);
    }

    private static readonly float CubeR = 0.56f;

    private static Vector2[] Hex()
    {
        var v = new Vector2[6];
        for (int i = 0; i < 6; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 3;
            v[i] = new Vector2(CubeR * MathF.Cos(a), CubeR * MathF.Sin(a) + 0.02f);
        }
        return v;
    }

    private static Shape CubeSilhouette() => new Polygon(Hex()).Grow(0.03f);

    private static (Shape top, Shape left, Shape right) CubeFaces()
    {
        var h = Hex();
        var c = new Vector2(0, 0.02f);
        // Vertices clockwise from the top: 0 top, 1 upper right, 2 lower right, 3 bottom, 4 lower left, 5 upper left.
        Shape Face(params Vector2[] q)
        {
            var m = (q[0] + q[1] + q[2] + q[3]) / 4;
            var shrunk = q.Select(p => m + (p - m) * 0.9f).ToArray();
            return new Polygon(shrunk).Grow(0.03f);
        }
        return (Face(h[0], h[1], c, h[5]), Face(h[5], c, h[3], h[4]), Face(c, h[1], h[2], h[3]));
    }

    private static Shape ComputerScreen() => new RoundRect(0, -0.15f, 0.43f, 0.26f, 0.04f);

    private static Shape Computer()
    {
        var frame = new RoundRect(0, -0.12f, 0.54f, 0.36f, 0.09f) - ComputerScreen();
        var neck = new Polygon(-0.08f, 0.22f, 0.08f, 0.22f, 0.12f, 0.4f, -0.12f, 0.4f);
        var foot = new RoundRect(0, 0.42f, 0.28f, 0.055f, 0.05f);
        return frame | neck | foot;
    }

    private static Shape Cassette()
    {
        var body = new RoundRect(0, 0, 0.6f, 0.4f, 0.09f);
        var reels = new Circle(-0.25f, -0.06f, 0.125f) | new Circle(0.25f, -0.06f, 0.125f);
        var hubs = (new Circle(-0.25f, -0.06f, 0.06f) | new Circle(0.25f, -0.06f, 0.06f))
                   - (new Circle(-0.25f, -0.06f, 0.028f) | new Circle(0.25f, -0.06f, 0.028f));
        var window = new RoundRect(0, -0.06f, 0.075f, 0.05f, 0.02f);
        var label = new RoundRect(0, -0.07f, 0.49f, 0.22f, 0.06f).Outline(0.036f);
        var trapezoid = new Polygon(-0.3f, 0.44f, -0.22f, 0.22f, 0.22f, 0.22f, 0.3f, 0.44f).Outline(0.036f);
        var holes = new Circle(-0.11f, 0.33f, 0.035f) | new Circle(0.11f, 0.33f, 0.035f);
        return (body - reels - window - label - trapezoid - holes) | hubs;
    }

    private static Shape Jacket()
    {
        var torso = new Polygon(-0.13f, -0.47f, 0.13f, -0.47f, 0.33f, -0.4f, 0.35f, 0.45f, -0.35f, 0.45f, -0.33f, -0.4f).Grow(0.04f);
        var sleeves = new Capsule(-0.36f, -0.34f, -0.52f, 0.34f, 0.12f) | new Capsule(0.36f, -0.34f, 0.52f, 0.34f, 0.12f);
        var shape = torso | sleeves;
        var neck = new Polygon(-0.15f, -0.6f, 0.15f, -0.6f, 0, -0.2f);
        var zip = new Capsule(0, -0.2f, 0, 0.55f, 0.024f);
        var seams = new Capsule(-0.3f, -0.24f, -0.33f, 0.52f, 0.02f) | new Capsule(0.3f, -0.24f, 0.33f, 0.52f, 0.02f);
        var cuffs = new Capsule(-0.62f, 0.22f, -0.42f, 0.2f, 0.02f) | new Capsule(0.42f, 0.2f, 0.62f, 0.22f, 0.02f);
        var band = new Capsule(-0.4f, 0.37f, 0.4f, 0.37f, 0.02f);
        var pockets = new Capsule(-0.22f, 0.06f, -0.12f, 0.22f, 0.022f) | new Capsule(0.22f, 0.06f, 0.12f, 0.22f, 0.022f);
        var lapels = new Capsule(-0.15f, -0.47f, -0.02f, -0.22f, 0.018f).Move(-0.05f, 0) | new Capsule(0.15f, -0.47f, 0.02f, -0.22f, 0.018f).Move(0.05f, 0);
        return (shape - neck - zip - seams - cuffs - band - pockets - lapels).Place(0, 0.02f, 0.95f);
    }

    /// <summary>
    /// A soft white halo around a piece, bright at the rim and clear in the middle; the game tints
    /// it with the bomb's colour. Same pixels per unit as the icon, so it reaches past the piece.
    /// </summary>
    public static SpriteImage Glow(Icon icon)
    {
        var c = new Canvas(GlowSize, GlowSize);
        // A few soft rays, turned differently per piece so neighbouring bombs do not look stamped.
        DrawGlow(c, GlowSize / 2f, CentreY + (GlowSize - IconSize) / 2f, Radius, Col.White, 8 + (int)icon % 3 * 2, (int)icon * 0.37f, GlowSize / 2f - 5);
        return new SpriteImage("glow/" + Name(icon), GlowSize, GlowSize, c.ToRgba(), PixelsPerUnit, Vector4.Zero);
    }

    /// <summary>The halo of a piece of radius r, reaching out to edge from the centre.</summary>
    public static void DrawGlow(Canvas c, float cx, float cy, float r, Vector4 tint, int rays, float turn, float edge)
    {
        // The halo only depends on the distance from the centre, so it is worked out once per
        // step of distance; only the rays need the angle.
        const int n = 512;
        var glow = new float[n + 2];
        var ray = new float[n + 2];
        var mix = new float[n + 2];
        for (int i = 0; i <= n + 1; i++)
        {
            float d = edge * i / n;
            float inner = d < r ? Smooth(0.55f * r, r, d) : 1;
            inner *= inner;
            float outer = d < r ? 1 : MathF.Exp(-MathF.Pow((d - r) / (0.13f * r), 1.4f));
            float halo = d < r ? 0 : MathF.Exp(-(d - r) / (0.3f * r)) * 0.45f;
            float fade = 1 - Smooth(edge - 0.06f * edge, edge - 1, d);
            glow[i] = (inner * outer + halo) * fade;
            ray[i] = d < r ? 0 : 0.3f * Smooth(r, r * 1.08f, d) * MathF.Exp(-(d - r) / (0.32f * r)) * fade;
            mix[i] = Smooth(r, edge, d);
        }
        var warm = tint.Mix(Col.White, 0.5f);
        float pc = MathF.Cos(rays * turn), ps = MathF.Sin(rays * turn);
        float scale = n / edge;
        c.Fill(new Circle(cx, cy, edge), new FuncPaint([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float t = MathF.Min(d * scale, n);
            int i = (int)t;
            float f = t - i;
            float a = glow[i] + (glow[i + 1] - glow[i]) * f;
            float rw = ray[i] + (ray[i + 1] - ray[i]) * f;
            if (rw > 0 && d > 0)
            {
                // cos(rays * (angle + turn)) by raising the unit direction to the power rays.
                float ur = dx / d, ui = dy / d, zr = 1, zi = 0;
                for (int k = 0; k < rays; k++) (zr, zi) = (zr * ur - zi * ui, zr * ui + zi * ur);
                float cosv = MathF.Max(0, zr * pc - zi * ps);
                float c2 = cosv * cosv;
                a += c2 * rw;
            }
            var col = Vector4.Lerp(warm, tint, mix[i] + (mix[i + 1] - mix[i]) * f);
            return col.A(MathF.Min(1, a) * tint.W);
        }));
    }

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
