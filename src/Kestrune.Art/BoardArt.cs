using System.Numerics;
using Kestrune.View;

namespace Kestrune.Art;

/// <summary>The board's tiles, frame and selection markers, and the explosion effects.</summary>
internal static class BoardArt
{
    /// <summary>Board sprites are 128 pixels to one cell.</summary>
    public const float CellPixels = 128f;

    public static SpriteImage Cell() => Cell(Looks.Default);

    public static SpriteImage Cell(Look look)
    {
        const int n = 128;
        var c = new Canvas(n, n);
        DrawTile(c, 64, 63, 58, look);
        return new SpriteImage("board/cell", n, n, c.ToRgba(), CellPixels, Vector4.Zero);
    }

    /// <summary>One raised light tile of half size h.</summary>
    public static void DrawTile(Canvas c, float cx, float cy, float h) => DrawTile(c, cx, cy, h, Looks.Default);

    public static void DrawTile(Canvas c, float cx, float cy, float h, Look look)
    {
        float k = h / 58f;
        var tile = new RoundRect(cx, cy, h, h, 22 * k);
        c.Fill(tile.Move(0, 2.5f * k), Col.Hex(look.shadow).A(0.22f), 3 * k);
        c.Fill(tile, Linear.Vertical(cy - h, cy + h, Col.Hex(look.tile_top), Col.Hex(look.tile_bottom)));
        // Raised edge: bright along the top, a deeper lip along the bottom.
        c.Fill(tile - tile.Move(0, 4 * k), Col.Hex(look.tile_lip), 0.6f);
        c.Fill(tile - tile.Move(0, -3 * k), Col.White.A(0.9f), 0.8f);
    }

    /// <summary>The recessed well that holds the tiles, for the guide pages' small boards.</summary>
    public static void DrawWell(Canvas c, float x0, float y0, float x1, float y1, float r)
    {
        var body = RoundRect.FromEdges(x0, y0, x1, y1, r);
        c.Fill(body.Move(0, 5), Palette.Shadow.A(0.4f), 6);
        c.Fill(body, Linear.Vertical(y0, y1, Col.White, Col.Hex(0xD9DDF1)));
        c.Fill(body - body.Move(0, -4), Col.Hex(0xB4BBDD), 0.8f);
        var well = body.Grow(-9);
        c.Fill(well, Col.Hex(0xCCD1EC));
        c.Fill(well - well.Move(0, 6), Col.Hex(0x5A5F9E).A(0.35f), 2.5f);
    }

    /// <summary>An axis-aligned explosion band from a to b through a fixed line, tinted.</summary>
    public static void DrawBeam(Canvas c, bool horizontal, float line, float a, float b, float half, Vector4 tint, float opacity = 1)
    {
        float len = b - a, k = half / 48f;
        var box = horizontal ? RoundRect.FromEdges(a, line - half, b, line + half, 0) : RoundRect.FromEdges(line - half, a, line + half, b, 0);
        var hot = tint.Mix(Col.White, 0.75f);
        c.Fill(box, new FuncPaint((x, y) =>
        {
            float along = (horizontal ? x : y) - a, across = (horizontal ? y : x) - line;
            float endFade = Pieces.Smooth(0, len * 0.16f, along) * Pieces.Smooth(0, len * 0.16f, len - along);
            float a2 = across * across / (k * k);
            float core = MathF.Exp(-a2 / (2 * 4.5f * 4.5f));
            float body = MathF.Exp(-a2 / (2 * 12f * 12f)) * 0.7f;
            float haze = MathF.Exp(-a2 / (2 * 24f * 24f)) * 0.35f;
            float alpha = MathF.Min(1, core + body + haze) * endFade * (1 - Pieces.Smooth(half - 6 * k, half, MathF.Abs(across)));
            return Vector4.Lerp(tint, hot, core).A(alpha * opacity);
        }));
    }

    /// <summary>
    /// The board's backing, drawn at ten cells square: a narrow raised rim around a recessed well
    /// that holds all nine by nine tiles, corners included.
    /// </summary>
    public static SpriteImage Frame() => Frame(Looks.Default);

    public static SpriteImage Frame(Look look)
    {
        const int n = 512;
        var c = new Canvas(n, n);
        var body = RoundRect.FromEdges(6, 4, n - 6, n - 12, 40);
        c.Fill(body.Move(0, 8), Col.Hex(look.shadow).A(0.45f), 10);
        c.Fill(body, Linear.Vertical(4, n - 12, new Stops((0, Col.Hex(look.frame_top)), (0.5f, Col.Hex(look.frame_mid)), (1, Col.Hex(look.frame_bottom)))));
        c.Fill(body - body.Move(0, -7), Col.Hex(look.frame_lip), 1f);
        c.Fill(body - body.Move(0, 5), Col.White, 1f);
        c.Fill(body.Outline(2.2f), Col.Hex(look.frame_edge).A(0.55f));
        // the well is a little wider than the tiles, so no tile corner stands proud of it
        var well = RoundRect.FromEdges(18, 16, n - 18, n - 22, 20);
        c.Fill(well, Col.Hex(look.well));
        c.Fill(well - well.Move(0, 9), Col.Hex(look.well_shade).A(0.35f), 4);
        c.Fill(well - well.Move(0, -4), Col.White.A(0.7f), 1.5f);
        return new SpriteImage("board/frame", n, n, c.ToRgba(), CellPixels, new Vector4(72, 72, 72, 72));
    }

    /// <summary>A bright ring that sits just outside a piece.</summary>
    public static SpriteImage Highlight()
    {
        const int n = 300;
        var c = new Canvas(n, n);
        const float cx = n / 2f, cy = n / 2f, r = 126;
        c.Fill(new Circle(cx, cy, r).Outline(18), Col.White.A(0.6f), 9);
        c.Fill(new Circle(cx, cy, r - 6), new Radial(cx, cy, r, new Stops((0.6f, Col.White.A(0)), (1, Col.White.A(0.4f)))));
        c.Fill(new Circle(cx, cy, r).Outline(15), Col.White);
        return new SpriteImage("board/highlight", n, n, c.ToRgba(), Pieces.PixelsPerUnit, Vector4.Zero);
    }

    /// <summary>A gentler marker for the cell under the pointer.</summary>
    public static SpriteImage Highlight2()
    {
        const int n = 300;
        var c = new Canvas(n, n);
        const float cx = n / 2f, cy = n / 2f, r = 130;
        c.Fill(new Circle(cx, cy, r), new Radial(cx, cy, r, new Stops((0, Col.White.A(0.08f)), (0.75f, Col.White.A(0.18f)), (1, Col.White.A(0.42f)))), 4);
        c.Fill(new Circle(cx, cy, r - 3).Outline(4), Col.White.A(0.7f), 1.5f);
        return new SpriteImage("board/highlight2", n, n, c.ToRgba(), Pieces.PixelsPerUnit, Vector4.Zero);
    }

    /// <summary>The keyboard cursor: four corner brackets, unlike the round pick marker.</summary>
    public static SpriteImage Cursor()
    {
        const int n = 300;
        var c = new Canvas(n, n);
        const float lo = 34, hi = n - 34, arm = 62, r = 10;
        Shape brackets = new Capsule(lo, lo, lo + arm, lo, r) | new Capsule(lo, lo, lo, lo + arm, r)
            | new Capsule(hi, lo, hi - arm, lo, r) | new Capsule(hi, lo, hi, lo + arm, r)
            | new Capsule(lo, hi, lo + arm, hi, r) | new Capsule(lo, hi, lo, hi - arm, r)
            | new Capsule(hi, hi, hi - arm, hi, r) | new Capsule(hi, hi, hi, hi - arm, r);
        c.Fill(brackets.Grow(4), Col.Hex(0x1B1640).A(0.55f), 8);
        c.Fill(brackets, Col.White, 1.5f);
        return new SpriteImage("board/cursor", n, n, c.ToRgba(), Pieces.PixelsPerUnit, Vector4.Zero);
    }

    /// <summary>A long soft band with a hot core; about ten cells long, tinted by the bomb colour.</summary>
    public static SpriteImage Beam(bool horizontal)
    {
        const int len = 1024, thick = 96;
        int w = horizontal ? len : thick, h = horizontal ? thick : len;
        var c = new Canvas(w, h);
        // The band is the product of a profile across it and a fade along it.
        var core = new float[thick]; var body = new float[thick]; var haze = new float[thick]; var edge = new float[thick];
        for (int i = 0; i < thick; i++)
        {
            float across = i + 0.5f - thick / 2f, a2 = across * across;
            core[i] = MathF.Exp(-a2 / (2 * 4.5f * 4.5f));
            body[i] = MathF.Exp(-a2 / (2 * 12f * 12f)) * 0.65f;
            haze[i] = MathF.Exp(-a2 / (2 * 24f * 24f)) * 0.3f;
            edge[i] = 1 - Pieces.Smooth(thick / 2f - 8, thick / 2f, MathF.Abs(across));
        }
        var endFade = new float[len]; var coreFade = new float[len]; var streak = new float[len];
        for (int i = 0; i < len; i++)
        {
            float along = i + 0.5f;
            endFade[i] = Pieces.Smooth(0, 170, along) * Pieces.Smooth(0, 170, len - along);
            coreFade[i] = Pieces.Smooth(0, 70, along) * Pieces.Smooth(0, 70, len - along);
            // Faint streaks along the band so it reads as energy rather than a bar.
            streak[i] = 0.82f + 0.18f * MathF.Sin(along * 0.045f + 1.3f * MathF.Sin(along * 0.011f));
        }
        c.Shade((x, y) =>
        {
            int along = (int)(horizontal ? x : y), across = (int)(horizontal ? y : x);
            float a = core[across] * coreFade[along] + (body[across] * streak[along] + haze[across]) * endFade[along];
            return new Vector4(1, 1, 1, MathF.Min(1, a) * edge[across]);
        });
        return new SpriteImage(horizontal ? "fx/beam_h" : "fx/beam_v", w, h, c.ToRgba(), len / 10f, Vector4.Zero);
    }

    public static SpriteImage Spark()
    {
        const int n = 128;
        var c = new Canvas(n, n);
        const float m = n / 2f;
        c.Fill(new Circle(m, m, 40), new Radial(m, m, 40, new Stops((0, Col.White.A(0.8f)), (0.3f, Col.White.A(0.3f)), (1, Col.White.A(0)))));
        c.Fill(Polygon.Star(m, m, 60, 7, 4), Col.White.A(0.95f), 2);
        c.Fill(Polygon.Star(m, m, 30, 5, 4, MathF.PI / 4), Col.White.A(0.6f), 2);
        c.Fill(new Circle(m, m, 9), Col.White, 3);
        return new SpriteImage("fx/spark", n, n, c.ToRgba(), CellPixels, Vector4.Zero);
    }

    /// <summary>A shockwave: crisp bright outer edge, soft trailing inside.</summary>
    public static SpriteImage Ring()
    {
        const int n = 256;
        var c = new Canvas(n, n);
        const float m = n / 2f, r = 104;
        c.Shade((x, y) =>
        {
            float d = MathF.Sqrt((x - m) * (x - m) + (y - m) * (y - m));
            float a = d < r ? MathF.Exp(-MathF.Pow((r - d) / 26f, 2)) * 0.85f : MathF.Exp(-MathF.Pow((d - r) / 4.5f, 2));
            a += MathF.Exp(-MathF.Pow((d - r + 3) / 2.2f, 2)) * 0.4f;
            a *= 1 - Pieces.Smooth(m - 10, m - 1, d);
            return new Vector4(1, 1, 1, MathF.Min(1, a));
        });
        return new SpriteImage("fx/ring", n, n, c.ToRgba(), CellPixels, Vector4.Zero);
    }
}
