using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrune.Art;

/// <summary>Where one sprite sits in the atlas, in level-0 pixels, with what the game needs to draw it.</summary>
public readonly record struct AtlasEntry(string Name, int X, int Y, int Width, int Height, float PixelsPerUnit, Vector4 Border);

/// <summary>
/// Every sprite packed into one RGBA8 picture with all its mipmap levels, in memory outside the
/// managed heap so it can be handed back the moment the texture is uploaded.
/// </summary>
public sealed unsafe class AtlasImage : IDisposable
{
    /// <summary>Each sprite's cell starts on a multiple of this, so mip levels up to 32:1 never mix two cells.</summary>
    public const int Align = 32;
    /// <summary>Edge pixels repeated around each sprite, so filtering and the smaller levels do not bleed.</summary>
    public const int Pad = 16;

    private byte* _data;

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    public long ByteLength { get; }
    public IReadOnlyList<AtlasEntry> Entries { get; }

    public AtlasImage(int width, int height, IReadOnlyList<AtlasEntry> entries) : this(width, height, entries, pixels: true) { }

    private AtlasImage(int width, int height, IReadOnlyList<AtlasEntry> entries, bool pixels)
    {
        Width = width;
        Height = height;
        Entries = entries;
        (ByteLength, Levels) = MipChain.Size(width, height);
        if (pixels) _data = (byte*)NativeMemory.Alloc((nuint)ByteLength);
    }

    /// <summary>Where the sprites lie, without the pixels (which went straight to the texture).</summary>
    public static AtlasImage Layout(int width, int height, IReadOnlyList<AtlasEntry> entries) => new(width, height, entries, pixels: false);

    /// <summary>False for a layout, and once the pixels are given back.</summary>
    public bool HasPixels => _data != null;

    public byte* Data => _data != null ? _data : throw new ObjectDisposedException(nameof(AtlasImage));

    public Span<byte> Bytes(long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > ByteLength) throw new ArgumentOutOfRangeException(nameof(offset));
        return new Span<byte>(Data + offset, length);
    }

    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
    }

    /// <summary>
    /// Packs the sprites (largest first, each into the lowest place along a skyline), copies them in
    /// with their edges repeated into the padding, and makes the mipmap levels, all on every core.
    /// </summary>
    public static AtlasImage Pack(IReadOnlyList<SpriteImage> sprites)
    {
        var cells = new (int w, int h)[sprites.Count];
        for (int i = 0; i < sprites.Count; i++)
            cells[i] = (Up(sprites[i].Width + 2 * Pad), Up(sprites[i].Height + 2 * Pad));
        // of the shapes within 4096 a side (every desktop driver takes that), the one that wastes
        // least; 8192 wide only when neither fits
        (int x, int y)[]? at = null;
        int width = 0, height = 0;
        foreach (int w in (ReadOnlySpan<int>)[2048, 4096])
        {
            var place = Skyline(cells, w, out int h);
            if (h <= 4096 && (at == null || (long)w * h < (long)width * height)) (at, width, height) = (place, w, h);
        }
        if (at == null)
        {
            width = 8192;
            at = Skyline(cells, width, out height);
        }
        var entries = new AtlasEntry[sprites.Count];
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            entries[i] = new AtlasEntry(s.Name, at[i].x + Pad, at[i].y + Pad, s.Width, s.Height, s.PixelsPerUnit, s.Border);
        }
        var img = new AtlasImage(width, height, entries);
        // the gaps no cell covers are cleared so the file and the levels are the same every time
        new Span<byte>(img.Data, width * height * 4).Clear();
        Parallel.For(0, sprites.Count, i => img.Blit(sprites[i], at[i].x, at[i].y, cells[i].w, cells[i].h));
        MipChain.Fill(img.Data, width, height);
        return img;
    }

    private static int Up(int v) => (v + Align - 1) / Align * Align;

    private void Blit(SpriteImage s, int cx, int cy, int cw, int ch) => Blit(s, (uint*)Data + (long)cy * Width + cx, Width, cw, ch);

    /// <summary>A sprite into its cell, edges repeated into the padding, rows <paramref name="stride"/> pixels apart.</summary>
    private static void Blit(SpriteImage s, uint* dst, int stride, int cw, int ch)
    {
        var src = MemoryMarshal.Cast<byte, uint>(s.Rgba.AsSpan());
        for (int y = 0; y < ch; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, s.Height - 1);
            var row = new Span<uint>(dst + (long)y * stride, cw);
            src.Slice(sy * s.Width, s.Width).CopyTo(row.Slice(Pad));
            row.Slice(0, Pad).Fill(src[sy * s.Width]);
            row.Slice(Pad + s.Width).Fill(src[sy * s.Width + s.Width - 1]);
        }
    }

    /// <summary>Levels whose texels never mix two cells (the cells' alignment is 2 to this power).</summary>
    public const int CellLevels = 6;

    /// <summary>
    /// A sprite's whole cell as <see cref="Pack"/> lays it, with its first <see cref="CellLevels"/>
    /// levels one after the other, for drawing a sprite again at its place in an atlas already
    /// made: those levels come out as the whole atlas's would. The cell's top left lies
    /// <see cref="Pad"/> above and left of the sprite.
    /// </summary>
    public static (byte[] levels, int width, int height) Cell(SpriteImage s)
    {
        int cw = Up(s.Width + 2 * Pad), ch = Up(s.Height + 2 * Pad);
        var rgba = new byte[cw * ch * 4];
        fixed (byte* p = rgba) Blit(s, (uint*)p, cw, cw, ch);
        var (all, _) = MipChain.Build(rgba, cw, ch);
        long keep = 0;
        for (int l = 0, w = cw, h = ch; l < CellLevels; l++, w /= 2, h /= 2) keep += (long)w * h * 4;
        return (all.AsSpan(0, (int)keep).ToArray(), cw, ch);
    }

    /// <summary>Bottom-left skyline packing of cells (multiples of <see cref="Align"/>) into a fixed width.</summary>
    private static (int x, int y)[] Skyline((int w, int h)[] cells, int width, out int height)
    {
        var order = Enumerable.Range(0, cells.Length)
            .OrderByDescending(i => cells[i].h).ThenByDescending(i => cells[i].w).ThenBy(i => i).ToArray();
        var sky = new List<(int x, int y, int w)> { (0, 0, width) };
        var at = new (int x, int y)[cells.Length];
        height = 0;
        foreach (int i in order)
        {
            var (w, h) = cells[i];
            if (w > width) throw new InvalidOperationException($"a sprite is wider than the atlas ({w} > {width})");
            int bestY = int.MaxValue, bestX = 0;
            for (int s = 0; s < sky.Count; s++)
            {
                int x = sky[s].x;
                if (x + w > width) break;
                int top = 0;
                for (int k = s, covered = 0; covered < w; k++)
                {
                    top = Math.Max(top, sky[k].y);
                    covered = sky[k].x + sky[k].w - x;
                }
                if (top < bestY) { bestY = top; bestX = x; }
            }
            at[i] = (bestX, bestY);
            height = Math.Max(height, bestY + h);
            // the new cell's top replaces the skyline under it
            var next = new List<(int x, int y, int w)>(sky.Count + 2);
            foreach (var seg in sky)
            {
                int end = seg.x + seg.w;
                if (end <= bestX || seg.x >= bestX + w) { next.Add(seg); continue; }
                if (seg.x < bestX) next.Add((seg.x, seg.y, bestX - seg.x));
                if (end > bestX + w) next.Add((bestX + w, seg.y, end - bestX - w));
            }
            next.Add((bestX, bestY + h, w));
            next.Sort((a, b) => a.x.CompareTo(b.x));
            // neighbours at one height merge, so later cells see one wide ledge
            sky.Clear();
            foreach (var seg in next)
            {
                if (sky.Count > 0 && sky[^1].y == seg.y) sky[^1] = (sky[^1].x, seg.y, sky[^1].w + seg.w);
                else sky.Add(seg);
            }
        }
        return at;
    }
}
