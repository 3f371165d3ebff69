/*
 * Holds the generated sprites and sounds to what can be measured in their pixels and samples.
 * ArtFixture runs ArtLibrary.Generate once and xUnit hands that instance to the tests, so they
 * must read its arrays without changing them. Catalogue, Stretched and Clips feed the theories,
 * and Catalogue and Clips double as the complete lists of permitted names. The private helpers at
 * the end reduce a sprite or clip to a number or a mask, which the tests compare with thresholds.
 * One test generates everything again and compares it with the fixture's copy.
 */
using System.Numerics;
using Kestrune.Art;

namespace Kestrune.Tests.Art;

/// <summary>The art and sound are made once for all tests of this class.</summary>
public sealed class ArtFixture
{
    public readonly IReadOnlyList<SpriteImage> sprites;
    public readonly IReadOnlyList<SoundWave> clips;

    public ArtFixture() => (sprites, clips) = ArtLibrary.Generate();

    /// <summary>
    /// Single throws when the name is missing and also when two sprites carry it.
    /// </summary>
    public SpriteImage Sprite(string name) => sprites.Single(s => s.Name == name);
    public SoundWave Clip(string name) => clips.Single(c => c.Name == name);
}

public class ArtTests(ArtFixture art) : IClassFixture<ArtFixture>
{
    private static readonly string[] IconNames = ["Controller", "Hover", "Skate", "Cube", "Computer", "Cassette", "Jacket"];

    /// <summary>Every sprite the game asks for by name, with the size it is made at.</summary>
    public static TheoryData<string, int, int> Catalogue()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var n in IconNames.Append("default"))
        {
            d.Add("icon/" + n, 256, 256);
            d.Add("glow/" + n, 320, 320);
        }
        d.Add("board/cell", 128, 128); d.Add("board/frame", 512, 512);
        d.Add("board/highlight", 300, 300); d.Add("board/highlight2", 300, 300); d.Add("board/cursor", 300, 300);
        d.Add("fx/beam_h", 1024, 96); d.Add("fx/beam_v", 96, 1024); d.Add("fx/spark", 128, 128); d.Add("fx/ring", 256, 256);
        d.Add("bg/backdrop", 540, 960); d.Add("bg/side", 512, 512);
        d.Add("ui/panel", 160, 160); d.Add("ui/panel_header", 160, 112); d.Add("ui/button", 256, 128);
        d.Add("ui/button_round", 128, 128); d.Add("ui/bar_bg", 128, 48); d.Add("ui/bar_fill", 128, 48);
        d.Add("ui/input", 160, 96); d.Add("ui/shadow", 128, 128); d.Add("ui/white", 4, 4); d.Add("ui/circle", 128, 128);
        d.Add("ui/dot", 32, 32); d.Add("ui/dot_player", 64, 64); d.Add("ui/trophy", 256, 256); d.Add("ui/logo", 512, 512);
        foreach (var n in new[] { "heart", "heart_empty", "heart_lock", "star", "crown", "skull", "pause", "play", "close",
                     "arrow_left", "arrow_right", "video", "info", "clock", "chart", "pencil", "hand", "gear", "focus", "focus_round", "calendar" })
            d.Add("ui/" + n, 128, 128);
        for (int i = 1; i <= 4; i++) d.Add("guide/" + i, 720, 540);
        // Badge icons are read from the game's own list, so a new badge is expected here without
        // an edit to this catalogue.
        foreach (var b in Kestrune.Profile.Badges.All) d.Add(b.Icon, 128, 128);
        return d;
    }

    /// <summary>The sprites that are stretched and therefore need a nine-slice border.</summary>
    public static TheoryData<string> Stretched() =>
        ["board/frame", "ui/panel", "ui/panel_header", "ui/button", "ui/bar_bg", "ui/bar_fill", "ui/input", "ui/shadow", "ui/focus"];

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Every_sprite_is_made_once_at_its_size_with_something_drawn(string name, int width, int height)
    {
        // Filtering into a list, rather than calling art.Sprite, lets a missing or doubled name
        // fail as an assertion on the count.
        var matches = art.sprites.Where(s => s.Name == name).ToList();
        Assert.Single(matches);
        var s = matches[0];
        Assert.Equal((width, height), (s.Width, s.Height));
        Assert.Equal(width * height * 4, s.Rgba.Length);
        Assert.True(s.PixelsPerUnit > 0);
        // For a 128 by 128 sprite this means at least 492 of the 16384 pixels with an alpha of 64
        // or more.
        Assert.True(Coverage(s) >= 0.03, $"{name} covers only {Coverage(s):P1}");
    }

    [Fact]
    public void Nothing_is_made_that_the_game_does_not_ask_for()
    {
        // The catalogue theory proves that each listed name exists; this is the other direction,
        // so together they make the two sets of names equal.
        var expected = Catalogue().Select(row => (string)row[0]).ToHashSet();
        Assert.DoesNotContain(art.sprites, s => !expected.Contains(s.Name));
    }

    [Fact]
    public void Pieces_fill_their_cell_and_their_glows_reach_beyond_them()
    {
        foreach (var n in IconNames.Append("default"))
        {
            var icon = art.Sprite("icon/" + n);
            var glow = art.Sprite("glow/" + n);
            // That is about 278.3 pixels per unit, so a 256-pixel icon spans 0.92 of a unit. The
            // glow must share the scale to line up with its piece: its 320 pixels then span 1.15
            // units.
            Assert.Equal(256f / 0.92f, icon.PixelsPerUnit, 3);
            Assert.Equal(icon.PixelsPerUnit, glow.PixelsPerUnit, 3);
            // The body is probed around row 124, four rows short of the sprite's middle; the glow
            // test uses row 156 of 320 in the same way.
            Assert.Equal(255, Alpha(icon, 128, 124));
            Assert.Equal(0, Alpha(icon, 2, 2));
            // Round: the middle of each edge is covered, the corners are not.
            Assert.True(Alpha(icon, 128, 10) > 200 && Alpha(icon, 12, 124) > 200);
            Assert.True(glow.Width > icon.Width);
        }
    }

    [Fact]
    public void Pictograms_are_tellable_apart_without_colour()
    {
        var masks = IconNames.Select(n => LightMask(art.Sprite("icon/" + n))).ToArray();
        // Each mask needs more than 3276 light pixels. This also keeps the union below from being
        // zero when the masks are compared.
        foreach (var (m, n) in masks.Zip(IconNames))
            Assert.True(m.Count(b => b) > 0.05 * 256 * 256, $"{n}'s pictogram is too small");
        for (int a = 0; a < masks.Length; a++)
            for (int b = a + 1; b < masks.Length; b++)
            {
                int both = 0, either = 0;
                for (int i = 0; i < masks[a].Length; i++)
                {
                    if (masks[a][i] && masks[b][i]) both++;
                    if (masks[a][i] || masks[b][i]) either++;
                }
                // One minus shared area over combined area: 0 for identical masks, 1 for masks
                // that never meet. With 3000 pixels shared out of 6000 covered by either, the
                // result is 0.5 and passes.
                double apart = 1 - both / (double)either;
                Assert.True(apart > 0.3, $"{IconNames[a]} and {IconNames[b]} overlap too much ({apart:0.00} apart)");
            }
    }

    [Fact]
    public void Pieces_have_hues_of_their_own()
    {
        var hues = IconNames.Select(n => BodyHue(art.Sprite("icon/" + n))).ToArray();
        for (int a = 0; a < hues.Length; a++)
            for (int b = a + 1; b < hues.Length; b++)
            {
                double d = Math.Abs(hues[a] - hues[b]);
                // Hue is a circle, so the shorter way round counts: 350 and 10 differ by 340 one
                // way and 20 the other, and 20 is still too close.
                d = Math.Min(d, 360 - d);
                Assert.True(d > 20, $"{IconNames[a]} and {IconNames[b]} are {d:0} degrees apart");
            }
    }

    [Fact]
    public void Glows_are_white_clear_in_the_middle_bright_at_the_rim_and_fade_out()
    {
        foreach (var n in IconNames.Append("default"))
        {
            var g = art.Sprite("glow/" + n);
            Assert.True(Alpha(g, 160, 156) < 10);
            // Icon and glow share one scale, so 118 pixels from the centre is about where the
            // piece's edge lies; the icon test probes that edge at 116.
            Assert.True(Alpha(g, 160 + 118, 156) > 200 && Alpha(g, 160, 156 - 118) > 200);
            // Any alpha left on the border would show as a straight cut. Glows are square, so the
            // width can bound both the row and the column walk.
            for (int i = 0; i < g.Width; i++)
            {
                Assert.Equal(0, Alpha(g, i, 0));
                Assert.Equal(0, Alpha(g, 0, i));
            }
            for (int i = 0; i < g.Width * g.Height; i++)
                if (g.Rgba[i * 4 + 3] > 128)
                    Assert.True(g.Rgba[i * 4] > 230 && g.Rgba[i * 4 + 1] > 230 && g.Rgba[i * 4 + 2] > 230, $"{n} has a tinted pixel");
        }
    }

    [Theory]
    [InlineData("ui/circle")]
    [InlineData("ui/white")]
    [InlineData("fx/beam_h")]
    [InlineData("fx/ring")]
    public void White_sprites_stay_white_at_their_soft_edges(string name)
    {
        // With straight alpha a half-covered white pixel is still white; a dark fringe here
        // would mean premultiplied colour leaked out.
        var s = art.Sprite(name);
        // Pixels with zero alpha are skipped because their colour is not seen; at alpha 1 the
        // colour must already be white.
        for (int i = 0; i < s.Width * s.Height; i++)
            if (s.Rgba[i * 4 + 3] > 0)
                Assert.True(s.Rgba[i * 4] >= 250 && s.Rgba[i * 4 + 1] >= 250 && s.Rgba[i * 4 + 2] >= 250);
    }

    [Fact]
    public void Nine_slice_borders_fit_inside_every_sprite()
    {
        foreach (var s in art.sprites)
        {
            // X and Z are taken from the width, Y and W from the height. If a pair exceeded its
            // side, no middle would be left to stretch.
            var b = s.Border;
            Assert.True(b.X >= 0 && b.Y >= 0 && b.Z >= 0 && b.W >= 0, s.Name);
            Assert.True(b.X + b.Z <= s.Width && b.Y + b.W <= s.Height, $"{s.Name}'s border {b} does not fit");
        }
    }

    [Theory]
    [MemberData(nameof(Stretched))]
    public void Stretched_sprites_keep_their_rounded_corners_inside_the_border(string name)
    {
        var s = art.Sprite(name);
        var b = s.Border;
        Assert.True(b.X > 0 && b.Y > 0 && b.Z > 0 && b.W > 0, $"{name} has no border");
        // The middle stretches sideways, so it must look the same all along a row: all the
        // shape's detail sits in the border. Compared as seen (colour times alpha).
        int x0 = (int)b.X, x1 = s.Width - (int)b.Z;
        for (int y = 0; y < s.Height; y++)
            for (int x = x0 + 1; x < x1; x++)
            {
                // Each pixel is compared with the one at column x0 of its own row, not with its
                // neighbour, so a slow gradient cannot creep through in small steps.
                int i = (y * s.Width + x) * 4, j = (y * s.Width + x0) * 4;
                Assert.True(Math.Abs(s.Rgba[i + 3] - s.Rgba[j + 3]) <= 3, $"{name} changes across its middle at ({x}, {y})");
                // At full alpha the tolerance of 765 allows three colour levels. At alpha 10 it
                // allows a colour difference of 76, since such a pixel is hardly visible.
                for (int k = 0; k < 3; k++)
                    Assert.True(Math.Abs(s.Rgba[i + k] * s.Rgba[i + 3] - s.Rgba[j + k] * s.Rgba[j + 3]) <= 3 * 255,
                        $"{name} changes across its middle at ({x}, {y})");
            }
    }

    public static TheoryData<string, float> Clips() => new()
    {
        { "swap", 0.15f }, { "match", 0.3f }, { "bomb", 0.6f }, { "victory", 1.5f },
        { "click", 0.05f }, { "levelup", 0.8f }, { "kill", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Sounds_have_their_length_stay_below_clipping_and_start_and_end_quietly(string name, float seconds)
    {
        var c = art.Clip(name);
        Assert.Equal(44100, c.SampleRate);
        // The tolerance is one sample: 0.15 seconds should give 6615 samples, give or take one.
        Assert.Equal(seconds * 44100, c.Samples.Length, 1.0);
        // This must be tested separately, because Max ranks NaN below other numbers and a stray
        // NaN would slip past the peak check.
        Assert.All(c.Samples, v => Assert.True(float.IsFinite(v)));
        float peak = c.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.5f, 0.9f);
        // A clip that starts or stops away from zero makes the output jump, which is heard as a
        // click.
        Assert.True(MathF.Abs(c.Samples[0]) < 0.02f && MathF.Abs(c.Samples[^1]) < 0.02f, $"{name} clicks at an end");
    }

    [Fact]
    public void Sounds_are_clearly_different_from_each_other()
    {
        // Matching the sorted names first catches a missing, extra or doubled clip before the
        // sounds are compared.
        Assert.Equal(Clips().Select(r => (string)r[0]).Order(), art.clips.Select(c => c.Name).Order());
        // Length, brightness and where the energy sits in time; on a log scale, so that twice as
        // long or twice as bright count the same.
        var features = art.clips.Select(c => (c.Name, f: new[]
        {
            Math.Log(c.Samples.Length / (double)c.SampleRate),
            Math.Log(MeanFrequency(c)),
            3 * EnergyCentre(c),
        })).ToList();
        for (int a = 0; a < features.Count; a++)
            for (int b = a + 1; b < features.Count; b++)
            {
                // Straight-line distance over the three features. One feature can be enough: a
                // length ratio of 1.5 gives ln 1.5 = 0.405, and an energy centre shifted by 0.14
                // gives 0.42 after its weight of 3.
                double d = Math.Sqrt(features[a].f.Zip(features[b].f, (x, y) => (x - y) * (x - y)).Sum());
                Assert.True(d > 0.4, $"{features[a].Name} and {features[b].Name} are too alike ({d:0.00})");
            }
    }

    [Fact]
    public void The_same_art_and_sound_come_out_every_time()
    {
        var (sprites, clips) = ArtLibrary.Generate();
        // The names are compared first because Zip pairs by position and stops at the shorter
        // list, so a missing or reordered sprite would otherwise go unnoticed or be blamed on its
        // pixels.
        Assert.Equal(art.sprites.Select(s => s.Name), sprites.Select(s => s.Name));
        foreach (var (a, b) in art.sprites.Zip(sprites)) Assert.True(a.Rgba.AsSpan().SequenceEqual(b.Rgba), a.Name);
        foreach (var (a, b) in art.clips.Zip(clips)) Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples), a.Name);
    }

    /// <summary>Set KESTRUNE_ART_SHEET to a PNG path to get every sprite laid out for looking at.</summary>
    [Fact]
    public void Writes_a_contact_sheet_when_asked()
    {
        var path = Environment.GetEnvironmentVariable("KESTRUNE_ART_SHEET");
        // Without the variable the test passes and writes nothing.
        if (string.IsNullOrEmpty(path)) return;
        var (w, h, rgba) = ContactSheet.Build(art.sprites);
        PngWriter.Write(path, w, h, rgba);
        Assert.True(new FileInfo(path).Length > 1000);
    }

    // ---- measurements ----

    private static int Alpha(SpriteImage s, int x, int y) => s.Rgba[(y * s.Width + x) * 4 + 3];

    private static double Coverage(SpriteImage s)
    {
        int n = 0;
        // Starting at 3 and stepping by 4 visits the alpha bytes alone; 64 is about a quarter of
        // full cover.
        for (int i = 3; i < s.Rgba.Length; i += 4) if (s.Rgba[i] >= 64) n++;
        return n / (double)(s.Width * s.Height);
    }

    /// <summary>Where the piece is near-white whatever its colour: the pictogram.</summary>
    private static bool[] LightMask(SpriteImage s)
    {
        var m = new bool[s.Width * s.Height];
        for (int i = 0; i < m.Length; i++)
        {
            int r = s.Rgba[i * 4], g = s.Rgba[i * 4 + 1], b = s.Rgba[i * 4 + 2], a = s.Rgba[i * 4 + 3];
            // The weakest channel decides: a strong yellow has high red and green, but its low
            // blue keeps it out of the mask.
            m[i] = a > 200 && Math.Min(r, Math.Min(g, b)) > 190;
        }
        return m;
    }

    /// <summary>The hue of the piece's coloured body (opaque, saturated pixels), in degrees.</summary>
    private static double BodyHue(SpriteImage s)
    {
        // Hues are summed as unit vectors because a plain average breaks at the wrap: 350 and 10
        // would average to 180, while their vectors add up to a direction of 0.
        double x = 0, y = 0;
        for (int i = 0; i < s.Width * s.Height; i++)
        {
            float r = s.Rgba[i * 4] / 255f, g = s.Rgba[i * 4 + 1] / 255f, b = s.Rgba[i * 4 + 2] / 255f;
            float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
            // Besides leaving out the pictogram and the soft edges, the lower limit on max - min
            // keeps the division below away from zero.
            if (s.Rgba[i * 4 + 3] < 250 || max - min < 0.3f) continue;
            // Here h counts sixths of the circle, from -1 to 5, so multiplying by pi / 3 gives
            // radians. Pure green yields 2, which is 120 degrees.
            double h = max == r ? (g - b) / (max - min) : max == g ? 2 + (b - r) / (max - min) : 4 + (r - g) / (max - min);
            x += Math.Cos(h * Math.PI / 3); y += Math.Sin(h * Math.PI / 3);
        }
        double deg = Math.Atan2(y, x) * 180 / Math.PI;
        // Atan2 answers between -180 and 180, so a negative angle is moved up by a full turn: -30
        // becomes 330.
        return deg < 0 ? deg + 360 : deg;
    }

    /// <summary>Power-weighted mean frequency over half-overlapping windows.</summary>
    private static double MeanFrequency(SoundWave c)
    {
        const int n = 1024;
        var power = new double[n / 2];
        var s = c.Samples;
        // The start == 0 case gives a clip shorter than 1024 samples one window, whose remainder
        // stays zero.
        for (int start = 0; start + n <= s.Length || start == 0; start += n / 2)
        {
            var buf = new Complex[n];
            // The raised cosine fades each window to zero at both ends, since a hard cut would
            // spread energy into frequencies the clip does not have. The half overlap makes up for
            // samples that one window fades.
            for (int i = 0; i < n && start + i < s.Length; i++)
                buf[i] = s[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
            Fft(buf);
            // For real input the upper half of the spectrum mirrors the lower, so 512 bins are
            // enough.
            for (int k = 0; k < n / 2; k++) power[k] += buf[k].Magnitude * buf[k].Magnitude;
            if (start + n >= s.Length) break;
        }
        double num = 0, den = 0;
        // Bin k stands for k * 44100 / 1024 Hz, about 431 Hz for k = 10. Bin 0 is left out because
        // a constant offset is not a pitch.
        for (int k = 1; k < n / 2; k++) { num += k * (double)c.SampleRate / n * power[k]; den += power[k]; }
        return num / den;
    }

    /// <summary>When the energy arrives, as a fraction of the clip: early for a hit, late for a swell.</summary>
    private static double EnergyCentre(SoundWave c)
    {
        double sum = 0, weighted = 0;
        for (int i = 0; i < c.Samples.Length; i++)
        {
            double e = c.Samples[i] * (double)c.Samples[i];
            sum += e; weighted += e * i;
        }
        // Dividing by the total energy gives a mean sample index, and dividing by the length makes
        // it independent of duration: with four samples and all the energy in the last, the result
        // is 3 / 4.
        return weighted / sum / c.Samples.Length;
    }

    /// <summary>
    /// Transforms the array in place by repeated halving, so its length must be a power of two;
    /// MeanFrequency passes 1024.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Reorders the input by reversed index bits, with j kept as the reversal of i: for n = 8,
        // index 3 (011) trades places with 6 (110). The i < j test swaps each pair once; a second
        // swap would undo the first.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Merges transforms of half the length into ones of length len, doubling until the whole
        // array is one. This depends on the reordering above having placed the halves side by
        // side.
        for (int len = 2; len <= n; len <<= 1)
        {
            var wl = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex w = 1;
                for (int j = 0; j < len / 2; j++)
                {
                    // Both inputs are read before either slot is overwritten, because each output
                    // needs both of them.
                    var u = a[i + j];
                    var v = a[i + j + len / 2] * w;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
