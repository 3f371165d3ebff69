/*
 * Checks how AtlasImage.Pack lays sprites out in one image and which smaller levels it stores
 * behind it. Sprites supplies noise from a fixed seed, so a misplaced pixel is very likely to show
 * and a failure can be repeated. One test compares the packed pixels with their sources and looks
 * for overlapping cells; the other rebuilds the levels from the first one with MipChain.Build and
 * compares the bytes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kestrune.Art;

namespace Kestrune.Tests.Art;

public sealed class AtlasImageTests
{
    /// <summary>Sprites of many sizes, odd ones among them, each filled with its own noise.</summary>
    private static List<SpriteImage> Sprites()
    {
        var rng = new Random(11);
        var list = new List<SpriteImage>();
        // Three copies of each size carry different noise, so mixing up two sprites of equal size
        // is noticed too.
        foreach (var (w, h) in new[] { (256, 256), (1024, 96), (96, 1024), (540, 960), (1, 1), (4, 4), (37, 91), (300, 300), (720, 540), (128, 48) })
        for (int copy = 0; copy < 3; copy++)
        {
            var px = new byte[w * h * 4];
            rng.NextBytes(px);
            list.Add(new SpriteImage($"s{w}x{h}/{copy}", w, h, px, 100f, Vector4.Zero));
        }
        return list;
    }

    /// <summary>
    /// Reads a whole pixel as one number. The sources are cast to uint in the same way, so the
    /// comparison does not depend on byte order.
    /// </summary>
    private static uint At(AtlasImage a, int x, int y) => MemoryMarshal.Read<uint>(a.Bytes(((long)y * a.Width + x) * 4, 4));

    [Fact]
    public void Every_sprite_is_copied_whole_into_its_own_aligned_cell_with_its_edges_repeated_around_it()
    {
        var sprites = Sprites();
        using var atlas = AtlasImage.Pack(sprites);
        Assert.True(atlas.Width <= 8192 && atlas.Height <= 8192, $"{atlas.Width}x{atlas.Height}");
        var cells = new List<(int x0, int y0, int x1, int y1)>();
        // Zip relies on the entries keeping the order of the input, which the name check just
        // below confirms.
        foreach (var (s, e) in sprites.Zip(atlas.Entries))
        {
            Assert.Equal((s.Name, s.Width, s.Height), (e.Name, e.Width, e.Height));
            // The cell, not the picture, sits on the alignment grid: the picture starts Pad pixels
            // further in.
            Assert.Equal(0, (e.X - AtlasImage.Pad) % AtlasImage.Align);
            Assert.Equal(0, (e.Y - AtlasImage.Pad) % AtlasImage.Align);
            var src = MemoryMarshal.Cast<byte, uint>(s.Rgba.AsSpan());
            for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
                if (At(atlas, e.X + x, e.Y + y) != src[y * s.Width + x]) Assert.Fail($"{s.Name} differs at {x},{y}");
            // the padding repeats the nearest edge pixel, corners included
            for (int d = 1; d <= AtlasImage.Pad; d++)
            {
                Assert.Equal(src[0], At(atlas, e.X - d, e.Y - d));
                Assert.Equal(src[s.Width - 1], At(atlas, e.X + s.Width - 1 + d, e.Y));
                Assert.Equal(src[(s.Height - 1) * s.Width], At(atlas, e.X, e.Y + s.Height - 1 + d));
            }
            cells.Add((e.X - AtlasImage.Pad, e.Y - AtlasImage.Pad, e.X + e.Width + AtlasImage.Pad, e.Y + e.Height + AtlasImage.Pad));
        }
        for (int i = 0; i < cells.Count; i++)
        for (int j = i + 1; j < cells.Count; j++)
        {
            var (a, b) = (cells[i], cells[j]);
            // The far edges are exclusive, so cells may touch: one ending at 10 and one starting
            // at 10 count as apart. Padding is included, so no sprite may lie in another's border.
            bool apart = a.x1 <= b.x0 || b.x1 <= a.x0 || a.y1 <= b.y0 || b.y1 <= a.y0;
            Assert.True(apart, $"{sprites[i].Name} and {sprites[j].Name} overlap");
        }
    }

    [Fact]
    public void The_levels_behind_the_atlas_are_those_of_its_first_level()
    {
        using var atlas = AtlasImage.Pack(Sprites().Take(5).ToList());
        // The first level takes up the start of the buffer, four bytes per pixel, and is copied
        // out as input for an independent rebuild.
        var level0 = atlas.Bytes(0, atlas.Width * atlas.Height * 4).ToArray();
        var (expected, levels) = MipChain.Build(level0, atlas.Width, atlas.Height);
        Assert.Equal(levels, atlas.Levels);
        Assert.True(atlas.Bytes(0, (int)atlas.ByteLength).SequenceEqual(expected));
    }
}
