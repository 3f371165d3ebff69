using System.Buffers.Binary;

namespace Kestrune.Desktop;

/// <summary>
/// Checks a TrueType or OpenType file before the font library parses it. That parser trusts every
/// offset in the file, so a junk or cut-off file crashes the game; here every table it reads
/// must exist and lie inside the file, and the lookups it follows must stay inside their tables.
/// </summary>
internal static class FontFile
{
    /// <summary>Far above any font the game would use; bigger files are refused unread.</summary>
    public const long MaxBytes = 64L << 20;

    private readonly record struct Table(int offset, int length);

    /// <summary>Null when the library can read the font safely, else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "too short for a font";
        uint version = U32(f, 0);
        if (version == Tag("ttcf")) return "a font collection, not a single font";
        bool cff = version == Tag("OTTO");
        if (version != 0x00010000 && version != Tag("true") && !cff) return "not a TrueType or OpenType font";

        int numTables = U16(f, 4);
        if (12L + 16L * numTables > f.Length) return "its table directory runs past the end of the file";
        var tables = new Dictionary<uint, Table>();
        for (int i = 0; i < numTables; i++)
        {
            int at = 12 + 16 * i;
            uint tag = U32(f, at);
            long offset = U32(f, at + 8), length = U32(f, at + 12);
            if (offset + length > f.Length) return $"its \"{TagText(tag)}\" table lies outside the file";
            tables.TryAdd(tag, new Table((int)offset, (int)length));
        }

        foreach (var need in cff ? new[] { "cmap", "head", "hhea", "hmtx", "maxp", "CFF " } : ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"])
            if (!tables.ContainsKey(Tag(need))) return $"it has no \"{need.Trim()}\" table";

        var head = tables[Tag("head")];
        var maxp = tables[Tag("maxp")];
        var hhea = tables[Tag("hhea")];
        var hmtx = tables[Tag("hmtx")];
        if (head.length < 54 || maxp.length < 6 || hhea.length < 36) return "its header tables are too short";
        int glyphs = U16(f, maxp.offset + 4);
        int metrics = U16(f, hhea.offset + 34);
        if (glyphs == 0 || metrics == 0 || metrics > glyphs) return "its glyph counts do not agree";
        if (4L * metrics + 2L * (glyphs - metrics) > hmtx.length) return "its \"hmtx\" table is too short for its glyphs";

        if (!cff)
        {
            int locFormat = U16(f, head.offset + 50);
            if (locFormat > 1) return "its \"head\" table names an unknown glyph index format";
            string? glyf = CheckGlyphs(f, tables[Tag("loca")], tables[Tag("glyf")], glyphs, locFormat == 1);
            if (glyf != null) return glyf;
        }
        return CheckCmap(f, tables[Tag("cmap")]);
    }

    private static string? CheckGlyphs(ReadOnlySpan<byte> f, Table loca, Table glyf, int glyphs, bool longOffsets)
    {
        if ((long)(glyphs + 1) * (longOffsets ? 4 : 2) > loca.length) return "its \"loca\" table is too short for its glyphs";
        long previous = 0;
        for (int i = 0; i <= glyphs; i++)
        {
            long at = longOffsets ? U32(f, loca.offset + 4 * i) : 2L * U16(f, loca.offset + 2 * i);
            if (at < previous || at > glyf.length) return "its glyph offsets run outside the \"glyf\" table";
            // a glyph that is not empty starts with a ten-byte header the parser always reads
            if (i > 0 && at != previous && at - previous < 10) return "a glyph is shorter than its header";
            previous = at;
        }
        return null;
    }

    /// <summary>The character map subtables the parser may pick, each inside the table with its lookups.</summary>
    private static string? CheckCmap(ReadOnlySpan<byte> f, Table cmap)
    {
        if (cmap.length < 4) return "its \"cmap\" table is too short";
        int count = U16(f, cmap.offset + 2);
        if (4L + 8L * count > cmap.length) return "its \"cmap\" table is too short for its subtables";
        bool usable = false;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap.offset + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            // the ones the parser uses: Unicode, and Windows' Unicode encodings
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            long sub = U32(f, rec + 4);
            if (sub + 8 > cmap.length) return "a character map lies outside the \"cmap\" table";
            string? problem = CheckSubtable(f, cmap.offset + (int)sub, cmap.offset + cmap.length);
            if (problem != null) return problem;
            usable = true;
        }
        return usable ? null : "it has no Unicode character map";
    }

    private static string? CheckSubtable(ReadOnlySpan<byte> f, int at, int end)
    {
        int format = U16(f, at);
        long room = end - at;
        switch (format)
        {
            case 0:
                return room >= 262 ? null : "its character map is cut short";
            case 6:
            {
                if (room < 10) return "its character map is cut short";
                return 10L + 2L * U16(f, at + 8) <= room ? null : "its character map is cut short";
            }
            case 12:
            case 13:
            {
                if (room < 16) return "its character map is cut short";
                return 16L + 12L * U32(f, at + 12) <= room ? null : "its character map is cut short";
            }
            case 4:
                return CheckFormat4(f, at, room);
            default:
                return null; // the parser answers "no glyph" for formats it does not know
        }
    }

    /// <summary>The segment search and the glyph index lookups of a format 4 map, as the parser does them.</summary>
    private static string? CheckFormat4(ReadOnlySpan<byte> f, int at, long room)
    {
        if (room < 14) return "its character map is cut short";
        int segX2 = U16(f, at + 6);
        int searchRange = U16(f, at + 8), selector = U16(f, at + 10), rangeShift = U16(f, at + 12);
        int segs = segX2 / 2;
        if (segs == 0 || segX2 % 2 != 0) return "its character map has no segments";
        if (16L + 4L * segX2 > room) return "its character map is cut short";
        // the parser's binary search steps by these; they must be the ones the segment count gives
        int pow = 1, log = 0;
        while (pow * 2 <= segs) { pow *= 2; log++; }
        if (searchRange != 2 * pow || selector != log || rangeShift != segX2 - searchRange)
            return "its character map's search fields do not match its segments";
        int ends = at + 14, starts = ends + segX2 + 2, rangeOffsets = starts + 2 * segX2;
        for (int i = 0; i < segs; i++)
        {
            int last = U16(f, ends + 2 * i), first = U16(f, starts + 2 * i);
            int ro = U16(f, rangeOffsets + 2 * i);
            if (ro == 0 || first > last) continue;
            long lookup = (rangeOffsets + 2L * i) + ro + 2L * (last - first);
            if (lookup + 2 > at + room) return "its character map looks up glyphs outside itself";
        }
        return null;
    }

    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    private static string TagText(uint t) =>
        new(new[] { (char)(t >> 24), (char)((t >> 16) & 0xFF), (char)((t >> 8) & 0xFF), (char)(t & 0xFF) }.Select(c => c is >= ' ' and < (char)127 ? c : '?').ToArray());

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
}
