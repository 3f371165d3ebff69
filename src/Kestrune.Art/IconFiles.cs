using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrune.Art;

/// <summary>
/// The application icon in the containers the packages carry: an .ico for the Windows executable
/// and an .icns for the macOS bundle, each size a PNG inside (both formats take PNGs).
/// </summary>
public static class IconFiles
{
    public static readonly IReadOnlyList<int> IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // Each macOS slot and the pixel size it holds; the @2x slots reuse the bigger pictures, and
    // ic10 (512 at @2x) is the one Finder and the Dock take on a Retina screen.
    private static readonly (string type, int size)[] IcnsSlots =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];
    public static IReadOnlyList<int> IcnsSizes => IcnsSlots.Select(s => s.size).Distinct().Order().ToArray();

    /// <summary>The icon as PNG files, by size, drawn once per size.</summary>
    public static Dictionary<int, byte[]> Pngs(IEnumerable<int> sizes) => sizes.Distinct().AsParallel()
        .Select(s => (s, png: PngWriter.Encode(s, s, AppIcon.Make(s).Rgba, CompressionLevel.SmallestSize)))
        .ToDictionary(x => x.s, x => x.png);

    /// <summary>A Windows icon file holding the given square PNGs (1 to 256 pixels).</summary>
    public static byte[] Ico(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        var sizes = pngBySize.Keys.Order().ToArray();
        if (sizes.Length == 0 || sizes[0] < 1 || sizes[^1] > 256) throw new ArgumentException("an .ico holds 1 to 256 pixel pictures", nameof(pngBySize));
        int offset = 6 + 16 * sizes.Length;
        using var ms = new MemoryStream();
        var head = new byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)sizes.Length);
        ms.Write(head);
        foreach (int s in sizes)
        {
            var e = new byte[16];
            e[0] = e[1] = (byte)(s == 256 ? 0 : s); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(4), 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(6), 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(8), (uint)pngBySize[s].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(12), (uint)offset);
            ms.Write(e);
            offset += pngBySize[s].Length;
        }
        foreach (int s in sizes) ms.Write(pngBySize[s]);
        return ms.ToArray();
    }

    /// <summary>A macOS icon file; it needs a PNG for every size in <see cref="IcnsSizes"/>.</summary>
    public static byte[] Icns(IReadOnlyDictionary<int, byte[]> pngBySize)
    {
        var missing = IcnsSizes.Where(s => !pngBySize.ContainsKey(s)).ToArray();
        if (missing.Length > 0) throw new ArgumentException("an .icns needs the sizes " + string.Join(", ", missing), nameof(pngBySize));
        using var ms = new MemoryStream();
        var word = new byte[4];
        void Tag(string type, int length)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, length);
            ms.Write(word);
        }
        Tag("icns", 8 + IcnsSlots.Sum(slot => 8 + pngBySize[slot.size].Length));
        foreach (var (type, size) in IcnsSlots)
        {
            Tag(type, 8 + pngBySize[size].Length);
            ms.Write(pngBySize[size]);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Writes kestrune.ico, kestrune.icns and kestrune-SIZE.png for each desktop size into the
    /// folder, for the build of the packages; answers the paths written.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var pngs = Pngs(IcoSizes.Concat(IcnsSizes).Concat(AppIcon.Sizes));
        var written = new List<string>();
        void Put(string name, byte[] bytes)
        {
            string path = Path.Combine(folder, name);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        Put("kestrune.ico", Ico(IcoSizes.ToDictionary(s => s, s => pngs[s])));
        Put("kestrune.icns", Icns(pngs));
        foreach (int s in AppIcon.Sizes) Put($"kestrune-{s}.png", pngs[s]);
        return written;
    }
}
