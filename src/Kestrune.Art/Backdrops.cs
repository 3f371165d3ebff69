using System.Numerics;
using Kestrune.View;

namespace Kestrune.Art;

/// <summary>The sky behind the portrait column and the darker pattern either side of it, in each look.</summary>
internal static class Backdrops
{
    public const int Width = 540, Height = 960;

    public static SpriteImage Backdrop() => Backdrop(Looks.Default);

    public static SpriteImage Backdrop(Look look)
    {
        var c = new Canvas(Width, Height);
        Paint(c, look, 1);
        return new SpriteImage("bg/backdrop", Width, Height, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }

    /// <summary>The backdrop into a canvas k times its size (the Looks page shows it small).</summary>
    public static void Paint(Canvas c, Look look, float k)
    {
        float w = Width * k, h = Height * k;
        var all = new RoundRect(w / 2f, h / 2f, w / 2f + 2, h / 2f + 2, 0);
        c.Fill(all, Linear.Vertical(0, h, new Stops((0, Col.Hex(look.sky_top)), (0.55f, Col.Hex(look.sky_mid)), (1, Col.Hex(look.sky_bottom)))));
        // A light from above and another from below.
        c.Fill(new Circle(w * 0.5f, 90 * k, 460 * k), new Radial(w * 0.5f, 90 * k, 460 * k, new Stops((0, Col.Hex(look.glow_top, look.glow_top_alpha)), (1, Col.Hex(look.glow_top, 0)))));
        c.Fill(new Circle(w * 0.5f, h + 60 * k, 560 * k), new Radial(w * 0.5f, h + 60 * k, 560 * k, new Stops((0, Col.Hex(look.glow_bottom, look.glow_bottom_alpha)), (1, Col.Hex(look.glow_bottom, 0)))));

        // Large soft discs, like out-of-focus lights.
        for (int i = 0; i < 9; i++)
        {
            float x = Hash.F(i, 1) * Width, y = Hash.F(i, 2) * Height, r = 50 + Hash.F(i, 3) * 110;
            c.Fill(new Circle(x * k, y * k, r * 0.8f * k), Col.White.A(0.018f + 0.02f * Hash.F(i, 4)), r * 0.35f * k);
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
                int kind = (int)(Hash.F(gx, gy, 6) * 6);
                if (look.motif == LookMotif.Shapes) c.Fill(Motif(kind, size * k).Place(x * k, y * k, 1, angle), Col.White.A(a));
                else DrawMotif(c, look.motif, kind, x * k, y * k, size * k, angle, a, y / Height);
            }

        // Edges fall off a little so the column has a frame.
        var shadow = Col.Hex(look.shadow);
        c.Fill(all, new Radial(w / 2f, h * 0.45f, w * 0.9f, h * 0.75f,
            new Stops((0.55f, shadow.A(0)), (1.1f, shadow.A(0.45f)))));
    }

    /// <summary>
    /// One of the other looks' small shapes at (x, y): soft clouds and suns, bubbles, leaves and
    /// petals, rising embers, snowflakes. depth is 0 at the top of the backdrop, 1 at its foot.
    /// </summary>
    private static void DrawMotif(Canvas c, LookMotif motif, int kind, float x, float y, float s, float angle, float a, float depth)
    {
        var white = Col.White;
        switch (motif)
        {
            case LookMotif.Clouds:
                if (kind < 2)
                {
                    // a small cloud: three puffs on a flat foot
                    float k = s * 1.3f;
                    var cloud = new Circle(x - k * 0.55f, y + k * 0.1f, k * 0.45f) | new Circle(x, y - k * 0.15f, k * 0.62f)
                                | new Circle(x + k * 0.6f, y + k * 0.12f, k * 0.4f) | RoundRect.FromEdges(x - k, y + k * 0.05f, x + k, y + k * 0.5f, k * 0.25f);
                    c.Fill(cloud, white.A(a * 1.3f), k * 0.12f);
                }
                else if (kind == 2) c.Fill(new Circle(x, y, s * 0.9f).Outline(s * 0.2f), white.A(a));
                else if (kind == 3)
                {
                    // a little sun: a disc and short rays
                    c.Fill(new Circle(x, y, s * 0.42f), white.A(a * 1.2f), 1);
                    for (int r = 0; r < 8; r++)
                    {
                        float t = angle + r * MathF.PI / 4;
                        c.Fill(new Capsule(x + MathF.Cos(t) * s * 0.65f, y + MathF.Sin(t) * s * 0.65f, x + MathF.Cos(t) * s * 0.95f, y + MathF.Sin(t) * s * 0.95f, s * 0.07f), white.A(a));
                    }
                }
                else c.Fill(new Circle(x, y, s * 0.3f), white.A(a * 0.9f));
                break;
            case LookMotif.Bubbles:
                {
                    // rising bubbles: more and larger towards the foot
                    float r = s * (0.45f + 0.6f * depth) * (kind < 3 ? 1f : 0.55f);
                    c.Fill(new Circle(x, y, r).Outline(MathF.Max(1.2f, r * 0.16f)), white.A(a * 1.4f));
                    c.Fill(new Circle(x, y, r * 0.92f), white.A(a * 0.25f));
                    c.Fill(new Ellipse(0, 0, r * 0.28f, r * 0.16f).Place(x - r * 0.38f, y - r * 0.42f, 1, -0.7f), white.A(a * 2.2f), 0.8f);
                    break;
                }
            case LookMotif.Leaves:
                if (kind < 3)
                {
                    // a leaf: two arcs meeting at its tips, with its vein
                    float r = s * 1.1f;
                    var leaf = (new Circle(0, r * 0.55f, r) & new Circle(0, -r * 0.55f, r)).Place(x, y, 1, angle);
                    c.Fill(leaf, white.A(a * 1.3f), 0.8f);
                    c.Fill(new Capsule(-r * 0.7f, 0, r * 0.7f, 0, r * 0.06f).Place(x, y, 1, angle), Col.Hex(0x000000, a * 0.6f));
                }
                else if (kind == 3)
                {
                    // a flower: five petals round a clear heart
                    for (int p = 0; p < 5; p++)
                    {
                        float t = angle + p * MathF.Tau / 5;
                        c.Fill(new Circle(x + MathF.Cos(t) * s * 0.45f, y + MathF.Sin(t) * s * 0.45f, s * 0.32f), white.A(a * 1.1f), 0.8f);
                    }
                    c.Fill(new Circle(x, y, s * 0.2f), Col.Hex(0xFFF2A0, a * 2.5f), 0.8f);
                }
                else c.Fill(new Circle(x, y, s * 0.25f), white.A(a));
                break;
            case LookMotif.Embers:
                {
                    // embers glow brighter towards the fire at the foot
                    float glow = a * (0.6f + 1.6f * depth);
                    var warm = Col.Hex(0xFFC27A);
                    if (kind < 3)
                    {
                        c.Fill(new Circle(x, y, s * 0.9f), new Radial(x, y, s * 0.9f, new Stops((0, warm.A(glow * 1.2f)), (1, warm.A(0)))));
                        c.Fill(new Circle(x, y, s * 0.18f), Col.Hex(0xFFF0C8, MathF.Min(1, glow * 3f)), 0.8f);
                    }
                    else if (kind == 3) c.Fill(new Polygon(0, -s * 0.6f, s * 0.22f, 0, 0, s * 0.6f, -s * 0.22f, 0).Place(x, y, 1, angle * 0.3f), warm.A(glow * 1.4f), 0.8f);
                    else c.Fill(new Circle(x, y, s * 0.12f), warm.A(MathF.Min(1, glow * 2.5f)), 0.6f);
                    break;
                }
            case LookMotif.Snow:
                if (kind < 3)
                {
                    // a six-armed flake with a pair of twigs on each arm
                    float r = s;
                    Shape flake = new Circle(0, 0, r * 0.12f);
                    for (int arm = 0; arm < 6; arm++)
                    {
                        float t = arm * MathF.PI / 3;
                        float cx = MathF.Cos(t), sy = MathF.Sin(t);
                        flake |= new Capsule(0, 0, cx * r, sy * r, r * 0.07f);
                        float bx = cx * r * 0.55f, by = sy * r * 0.55f;
                        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                        {
                            float u = t + side * 0.75f;
                            flake |= new Capsule(bx, by, bx + MathF.Cos(u) * r * 0.3f, by + MathF.Sin(u) * r * 0.3f, r * 0.055f);
                        }
                    }
                    c.Fill(flake.Place(x, y, 1, angle), white.A(a * 1.4f), 0.6f);
                }
                else if (kind == 3) c.Fill(Polygon.Regular(x, y, s * 0.55f, 6, angle).Outline(s * 0.14f), white.A(a));
                else c.Fill(new Circle(x, y, s * 0.28f), white.A(a * 1.3f), s * 0.1f);
                break;
        }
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
    public static SpriteImage Side() => Side(Looks.Default);

    public static SpriteImage Side(Look look)
    {
        const int n = 512;
        var c = new Canvas(n, n);
        var baseCol = Col.Hex(look.side);
        var lineCol = Col.Hex(look.side_line);
        if (look.side_pattern != SidePattern.Diamonds)
        {
            c.Shade((x, y) =>
            {
                float mott = 0.5f + 0.25f * MathF.Sin(x * MathF.PI * 2 / n * 2) * MathF.Sin(y * MathF.PI * 2 / n * 3 + 1);
                var col = Vector4.Lerp(baseCol, baseCol.Light(0.06f), mott);
                return Vector4.Lerp(col, lineCol, SideInk(look.side_pattern, x, y));
            });
            return new SpriteImage("bg/side", n, n, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
        }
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
            return Vector4.Lerp(col, lineCol, a);
        });
        return new SpriteImage("bg/side", n, n, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }

    /// <summary>How much of the line colour the other side patterns put at (x, y); each repeats within the 512 tile.</summary>
    private static float SideInk(SidePattern pattern, float x, float y)
    {
        switch (pattern)
        {
            case SidePattern.Scales:
                {
                    // rows of overlapping arches, every other row shifted by half a scale
                    const float w = 64, h = 32;
                    int row = (int)(y / h);
                    float lx = (x + (row & 1) * w * 0.5f) % w - w * 0.5f, ly = y % h;
                    float arch = MathF.Abs(Len(lx, ly) - 30);
                    float a = (1 - Pieces.Smooth(0.5f, 1.8f, arch)) * 0.09f * (ly > 2 ? 1 : 0);
                    a += (1 - Pieces.Smooth(2.5f, 4f, Len(lx, ly - 18))) * 0.1f;
                    return a;
                }
            case SidePattern.Waves:
                {
                    // bands of waves, and a bubble now and then between them
                    float wy = y + 7 * MathF.Sin(x * MathF.PI * 2 / 128) + 3 * MathF.Sin(x * MathF.PI * 2 / 64 + 1);
                    float m = ((wy % 32) + 32) % 32, d = MathF.Min(m, 32 - m);
                    float a = (1 - Pieces.Smooth(0.5f, 1.8f, d)) * 0.09f;
                    float bx = x % 128 - 64, by = ((y + 16) % 64) - 32;
                    a += (1 - Pieces.Smooth(1, 2.2f, MathF.Abs(Len(bx, by) - 6))) * 0.08f;
                    return a;
                }
            default:
                {
                    // a honeycomb: the edges between the nearest centres of two offset lattices
                    const float w = 64, h = 512f / 14;
                    float d1 = float.MaxValue, d2 = float.MaxValue;
                    for (int k = 0; k < 2; k++)
                    {
                        float ox = k * w * 0.5f, oy = k * h * 0.5f;
                        float i0 = MathF.Floor((x - ox) / w), j0 = MathF.Floor((y - oy) / h);
                        for (int i = 0; i <= 1; i++)
                            for (int j = 0; j <= 1; j++)
                            {
                                float d = Len(x - (ox + (i0 + i) * w), (y - (oy + (j0 + j) * h)) * 1.6f);
                                if (d < d1) { d2 = d1; d1 = d; }
                                else if (d < d2) d2 = d;
                            }
                    }
                    float edge = (d2 - d1) * 0.5f;
                    float a = (1 - Pieces.Smooth(0.5f, 1.8f, edge)) * 0.1f;
                    a += (1 - Pieces.Smooth(2.5f, 4f, d1)) * 0.1f;
                    return a;
                }
        }
    }

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
    private static float Wrap(float g) => g > 64 ? 128 - g : g;
}
