using System.Buffers.Binary;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// A small but complete TrueType font made in code (an empty glyph and a square for "A" to "Z"),
/// so font checks can be tried on a real layout and on precise damage to it.
/// </summary>
internal static class TinyFont
{
    /// <summary>The font's tables by tag, in file order, so that tests can damage one and rebuild.</summary>
    public static SortedDictionary<string, byte[]> Tables()
    {
        var square = new Be()
            .I16(1).I16(100).I16(0).I16(700).I16(700)   // one contour and its bounds
            .U16(3).U16(0)                             // last point 3, no instructions
            .U8(1).U8(1).U8(1).U8(1)                   // four points on the curve, long coordinates
            .I16(100).I16(600).I16(0).I16(-600)        // x deltas
            .I16(0).I16(0).I16(700).I16(0)             // y deltas
            .Bytes();
        var glyf = square;
        var loca = new Be().U32(0).U32(0).U32((uint)square.Length).Bytes(); // glyph 0 empty, glyph 1 the square

        const int segs = 2;
        var cmapSub = new Be()
            .U16(4).U16(16 + 8 * segs).U16(0).U16(2 * segs).U16(4).U16(1).U16(0)
            .U16('Z').U16(0xFFFF).U16(0)               // segment ends, reserved pad
            .U16('A').U16(0xFFFF)                      // segment starts
            .U16(0).U16(1)                             // deltas (the first segment looks up instead)
            .U16(4).U16(0)                             // range offsets: the first points at its glyph ids
            .Bytes();
        var ids = new Be();
        for (int c = 'A'; c <= 'Z'; c++) ids.U16(1);
        cmapSub = [.. cmapSub, .. ids.Bytes()];
        BinaryPrimitives.WriteUInt16BigEndian(cmapSub.AsSpan(2), (ushort)cmapSub.Length);
        var cmap = new Be().U16(0).U16(1).U16(3).U16(1).U32(12).Bytes().Concat(cmapSub).ToArray();

        var head = new Be().U32(0x00010000).U32(0x00010000).U32(0).U32(0x5F0F3CF5).U16(0).U16(1000)
            .Zero(16).I16(0).I16(0).I16(700).I16(700).U16(0).U16(8).I16(2).I16(1).I16(0).Bytes();
        var hhea = new Be().U32(0x00010000).I16(800).I16(-200).I16(0).U16(800).I16(0).I16(100).I16(700)
            .I16(1).I16(0).I16(0).Zero(8).I16(0).U16(2).Bytes();
        var maxp = new Be().U32(0x00010000).U16(2).Zero(26).Bytes();
        var hmtx = new Be().U16(500).I16(0).U16(800).I16(100).Bytes();

        return new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = cmap, ["glyf"] = glyf, ["head"] = head, ["hhea"] = hhea, ["hmtx"] = hmtx, ["loca"] = loca, ["maxp"] = maxp,
        };
    }

    public static byte[] Build() => Build(Tables());

    /// <summary>The offset table, the directory and the tables, each on a four-byte boundary.</summary>
    public static byte[] Build(IDictionary<string, byte[]> tables)
    {
        var dir = new Be().U32(0x00010000).U16((ushort)tables.Count).U16(0).U16(0).U16(0);
        int offset = 12 + 16 * tables.Count;
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            dir.U8((byte)tag[0]).U8((byte)tag[1]).U8((byte)tag[2]).U8((byte)tag[3]).U32(0).U32((uint)(offset + body.Count)).U32((uint)data.Length);
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        return [.. dir.Bytes(), .. body];
    }

    /// <summary>Big-endian writer.</summary>
    private sealed class Be
    {
        private readonly List<byte> _b = new();
        public Be U8(byte v) { _b.Add(v); return this; }
        public Be U16(int v) { _b.Add((byte)(v >> 8)); _b.Add((byte)v); return this; }
        public Be I16(int v) => U16(v & 0xFFFF);
        public Be U32(uint v) { U16((int)(v >> 16)); return U16((int)(v & 0xFFFF)); }
        public Be Zero(int n) { for (int i = 0; i < n; i++) _b.Add(0); return this; }
        public byte[] Bytes() => _b.ToArray();
    }
}
