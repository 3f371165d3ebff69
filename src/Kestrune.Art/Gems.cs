using System.Numerics;
using Kestrune.View;

namespace Kestrune.Art;

/// <summary>
/// The second piece set: cut gems, each of its own outline (heart, drop, star, triangle, diamond,
/// hexagon, square), so a piece is told by its shape as well as its colour. Same size, centre and
/// colours as the round pieces, so everything that places a piece places a gem alike.
/// </summary>
internal static class Gems
{
    /// <summary>Whether a piece set is this one.</summary>
    public static bool Are(PieceSet set) => set.key == "gems";

    public static SpriteImage Icon(Icon icon)
    {
        var c = new Canvas(Pieces.IconSize, Pieces.IconSize);
        Draw(c, icon, Pieces.IconSize / 2f, Pieces.CentreY, Pieces.Radius);
        return new SpriteImage("icon/" + Pieces.Name(icon), Pieces.IconSize, Pieces.IconSize, c.ToRgba(), Pieces.PixelsPerUnit, Vector4.Zero);
    }

    private const float Scale = 1.06f;

    /// <summary>Light falls from the upper left, as on the round pieces.</summary>
    private static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.55f, -0.83f));

    public static void Draw(Canvas c, Icon icon, float cx, float cy, float r)
    {
        var col = Palette.Piece(icon);
        var deep = col.Dark(0.5f);
        var (outline, facets, turn, tableInset) = Cut(icon);
        // the gems stand a little larger than the round pieces, whose whole disc fills the cell
        var body = outline.Place(cx, cy, r * Scale).Bake(0.1f * r);
        c.Fill(body.Move(0, 0.06f * r), Palette.Shadow.A(0.5f), 0.06f * r);

        // The crown: facets round the centre, each lit by how it faces the light, with a fine bright seam between them.
        float step = MathF.Tau / facets;
        var dark = col.Dark(0.42f);
        var bright = col.Light(0.32f);
        c.Fill(body, new FuncPaint((x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float ang = MathF.Atan2(dy, dx) - turn;
            float u = ang / step;
            float sector = MathF.Floor(u), f = u - sector;
            float mid = (sector + 0.5f) * step + turn;
            float lit = 0.5f + 0.5f * (MathF.Cos(mid) * Light.X + MathF.Sin(mid) * Light.Y);
            // every other facet a shade apart, which is what makes a cut stone glint
            lit = Math.Clamp(lit + (((int)sector & 1) == 0 ? 0.07f : -0.05f), 0, 1);
            var shade = Vector4.Lerp(dark, bright, lit);
            float seam = MathF.Min(f, 1 - f) * step * d;
            float edge = 1 - Pieces.Smooth(0.4f, 1.6f, seam);
            return Vector4.Lerp(shade, col.Light(0.6f), edge * 0.45f * Pieces.Smooth(0.2f * r, 0.5f * r, d));
        }));
        // a dark rim gives the edge definition on any tile
        c.Fill(body - body.Grow(-0.045f * r), deep.A(0.6f), 0.015f * r);

        // The table: the flat top, lighter towards the light, with a bright edge.
        var table = body.Grow(-tableInset * r);
        c.Fill(table, new Linear(cx - 0.5f * r, cy - 0.6f * r, cx + 0.4f * r, cy + 0.5f * r, col.Light(0.55f), col.Light(0.08f)), 0.01f * r);
        c.Fill(table.Outline(0.035f * r), Col.White.A(0.5f), 0.01f * r);
        c.Fill(table - table.Move(0.05f * r, 0.06f * r), Col.White.A(0.35f), 0.02f * r);

        // A glint and a small sparkle.
        c.Fill(new Ellipse(0, 0, 0.2f, 0.085f).Place(cx - 0.26f * r, cy - 0.3f * r, r, -0.7f) & table, Col.White.A(0.75f), 0.02f * r);
        c.Fill(Polygon.Star(cx + 0.28f * r, cy - 0.4f * r, 0.17f * r, 0.035f * r, 4), Col.White.A(0.9f), 0.01f * r);
        c.Fill(new Circle(cx + 0.28f * r, cy - 0.4f * r, 0.045f * r), Col.White, 0.01f * r);
    }

    /// <summary>Each gem's outline in units of the piece radius, its number of facets, where they start, and how deep its table sits.</summary>
    private static (Shape outline, int facets, float turn, float tableInset) Cut(Icon icon) => icon switch
    {
        Art.Icon.Controller => (Heart(), 10, -MathF.PI / 2, 0.3f),
        Art.Icon.Hover => (Drop(), 10, -MathF.PI / 2, 0.28f),
        Art.Icon.Skate => (Polygon.Star(0, 0.06f, 0.92f, 0.46f, 5).Grow(0.05f), 10, -MathF.PI / 2, 0.17f),
        Art.Icon.Cube => (Polygon.Regular(0, 0.17f, 0.9f, 3).Grow(0.07f), 6, -MathF.PI / 2, 0.24f),
        Art.Icon.Computer => (new Polygon(0, -0.95f, 0.7f, 0, 0, 0.95f, -0.7f, 0).Grow(0.04f), 8, -MathF.PI / 2, 0.24f),
        Art.Icon.Cassette => (Polygon.Regular(0, 0, 0.9f, 6, 0).Grow(0.04f), 12, 0, 0.3f),
        Art.Icon.Jacket => (new Polygon(-0.56f, -0.8f, 0.56f, -0.8f, 0.8f, -0.56f, 0.8f, 0.56f, 0.56f, 0.8f, -0.56f, 0.8f, -0.8f, 0.56f, -0.8f, -0.56f).Grow(0.03f), 8, -MathF.PI / 2 + MathF.PI / 8, 0.3f),
        _ => (new RoundRect(0, 0, 0.55f, 0.55f, 0.2f), 8, 0, 0.2f),
    };

    private static Shape Heart()
    {
        var lobes = new Circle(-0.38f, -0.24f, 0.44f) | new Circle(0.38f, -0.24f, 0.44f);
        var point = new Polygon(-0.78f, -0.06f, 0.78f, -0.06f, 0, 0.82f).Grow(0.05f);
        return lobes.Smooth(point, 0.1f).Move(0, 0.02f);
    }

    private static Shape Drop()
    {
        var bulb = new Circle(0, 0.28f, 0.6f);
        var tip = new Polygon(-0.48f, 0.05f, 0.48f, 0.05f, 0, -0.9f).Grow(0.04f);
        return bulb.Smooth(tip, 0.14f);
    }
}
