using System.Numerics;

namespace Kestrune.Art;

/// <summary>The sky behind the portrait column and the darker pattern either side of it.</summary>
internal static class Backdrops
{
    public const int Width = 540, Height = 960;

    public static SpriteImage Backdrop()
    {
        var c = new Canvas(Width, Height);
        var all = new RoundRect(Width / 2f, Height / 2f, Width / 2f + 2, Height / 2f + 2, 0);
        c.Fill(all, Linear.Vertical(0, Height, new Stops((0, Palette.SkyTop), (0.55f, Palette.SkyMid), (1, Palette.SkyBottom))));
        // A cool light from above and a warm one from below.
        c.Fill(new Circle(Width * 0.5f, 90, 460), new Radial(Width * 0.5f, 90, 460, new Stops((0, Col.Hex(0x6F86FF, 0.32f)), (1, Col.Hex(0x6F86FF, 0)))));
        c.Fill(new Circle(Width * 0.5f, Height + 60, 560), new Radial(Width * 0.5f, Height + 60, 560, new Stops((0, Col.Hex(0xE46FD6, 0.3f)), (1, Col.Hex(0xE46FD6, 0)))));

        // Large soft discs, like out-of-focus lights.
        for (int i = 0; i < 9; i++)
        {
            float x = Hash.F(i, 1) * Width, y = Hash.F(i, 2) * Height, r = 50 + Hash.F(i, 3) * 110;
            c.Fill(new Circle(x, y, r * 0.8f), Col.White.A(0.018f + 0.02f * Hash.F(i, 4)), r * 0.35f);
        }

        // A scattering of faint shapes on a jittered grid, so they spread evenly without lining up.
        const int step = 78;
        for (int gy = -1; gy <= Height / step + 1; gy++)
            for (int gx = -1; gx <= Width / step + 1; gx++)
            {
                float x = (gx + 0.15f + 0.7f * Hash.F(gx, gy, 1)) * step + (gy & 1) * step * 0.5f;
                float y = (gy + 0.15f + 0.7f * Hash.F(gx, gy, 2)) * step;
                float size = 7 + 13 * Hash.F(gx, gy, 3);
                float angle = Hash.F(gx, gy, 4) * MathF.PI;
                // Fainter near the top, where the title sits.
                float a = (0.05f + 0.06f * Hash.F(gx, gy, 5)) * (0.55f + 0.45f * y / Height);
                c.Fill(Motif((int)(Hash.F(gx, gy, 6) * 6), size).Place(x, y, 1, angle), Col.White.A(a));
            }

        // Edges fall off a little so the column has a frame.
        c.Fill(all, new Radial(Width / 2f, Height * 0.45f, Width * 0.9f, Height * 0.75f,
            new Stops((0.55f, Palette.Shadow.A(0)), (1.1f, Palette.Shadow.A(0.45f)))));
        return new SpriteImage("bg/backdrop", Width, Height, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }

    /// <summary>The small shapes of the backdrop: rings, rounded squares, pluses, diamonds, sparkles, dots.</summary>
    private static Shape Motif(int kind, float s) => kind switch
    {
        0 => new Circle(0, 0, s).Outline(s * 0.28f),
        1 => new RoundRect(0, 0, s * 0.8f, s * 0.8f, s * 0.3f),
        2 => new RoundRect(0, 0, s, s * 0.28f, s * 0.14f) | new RoundRect(0, 0, s * 0.28f, s, s * 0.14f),
        3 => new Polygon(0, -s, s * 0.7f, 0, 0, s, -s * 0.7f, 0).Outline(s * 0.26f),
        4 => Polygon.Star(0, 0, s, s * 0.3f, 4).Grow(s * 0.05f),
        _ => new Circle(0, 0, s * 0.45f),
    };

    /// <summary>Tiles seamlessly: a lattice of faint diamonds with small runes, period 128 in a 512 tile.</summary>
    public static SpriteImage Side()
    {
        const int n = 512;
        var c = new Canvas(n, n);
        var baseCol = Palette.Side;
        c.Shade((x, y) =>
        {
            float gx = x % 128f, gy = y % 128f;
            // Diamond outlines.
            float line = MathF.Abs(MathF.Abs(gx - 64) + MathF.Abs(gy - 64) - 64) * 0.7071f;
            float a = (1 - Pieces.Smooth(0.4f, 1.6f, line)) * 0.07f;
            // Dots where the lines cross.
            float nd = MathF.Min(MathF.Min(Len(gx - 64, gy), Len(gx - 64, gy - 128)), MathF.Min(Len(gx, gy - 64), Len(gx - 128, gy - 64)));
            a += (1 - Pieces.Smooth(3, 4.5f, nd)) * 0.12f;
            // A four-point rune in the middle of every diamond, a ring in every other.
            float sx = MathF.Abs(gx - 64), sy = MathF.Abs(gy - 64);
            float rune = MathF.Min(sx * 4 + sy, sy * 4 + sx) - 26;
            a += (1 - Pieces.Smooth(-1, 1, rune)) * 0.06f;
            float cd = Len(Wrap(gx), Wrap(gy));
            a += (1 - Pieces.Smooth(1, 2.2f, MathF.Abs(cd - 14))) * 0.06f;
            // Slow mottling, periodic in the tile.
            float mott = 0.5f + 0.25f * MathF.Sin(x * MathF.PI * 2 / n * 2) * MathF.Sin(y * MathF.PI * 2 / n * 3 + 1);
            var col = Vector4.Lerp(baseCol, baseCol.Light(0.06f), mott);
            return Vector4.Lerp(col, Col.Hex(0x8C88E8), a);
        });
        return new SpriteImage("bg/side", n, n, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
    private static float Wrap(float g) => g > 64 ? 128 - g : g;
}
