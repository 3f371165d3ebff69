/*
 * Checks that FontFile.Problem returns null for a sound font and a reason for a damaged one, and
 * that Fonts.Choose does not take a path that is no regular file. The damaged fonts come from
 * TinyFont, either by changing bytes of the built file or by changing its tables and building
 * again. The offsets written here follow the TrueType layout, whose numbers are big-endian.
 */
using System.Buffers.Binary;
using Kestrune.Desktop;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// The change is made in place, so it can alter a table's bytes but not its length.
/// </summary>
public sealed class FontFileTests
{
    /// <summary>The tiny font with one table's bytes changed; offsets are within that table.</summary>
    private static byte[] Damaged(string table, Action<byte[]> change)
    {
        var tables = TinyFont.Tables();
        var t = tables[table];
        change(t);
        return TinyFont.Build(tables);
    }

    private static void Set16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);

    public static TheoryData<string, byte[], string> Bad()
    {
        var good = TinyFont.Build();
        var directoryOut = (byte[])good.Clone();
        // A 12-byte header comes before the directory, and a record holds its tag and checksum in
        // 8 bytes before the offset.
        BinaryPrimitives.WriteUInt32BigEndian(directoryOut.AsSpan(12 + 8), 0x7FFFFFF0); // the first table's offset
        var noHead = TinyFont.Tables();
        noHead.Remove("head");
        // The third value is a piece of the expected reason, which shows that the intended check
        // refused the font and not another one. A cut at 40 falls inside the second 16-byte
        // directory record, which runs from 28 to 44. In the cmap rows the first 12 skips the
        // table's header and its one encoding record.
        return new()
        {
            { "junk", "This is not a font at all, only some text in a file."u8.ToArray(), "not a TrueType" },
            { "cut short", good[..200], "outside the file" },
            { "cut inside the directory", good[..40], "directory" },
            { "a table offset far outside", directoryOut, "outside the file" },
            { "no head table", TinyFont.Build(noHead), "no \"head\" table" },
            { "glyph offsets past the glyph table", Damaged("loca", b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 5000)), "glyph offsets" },
            { "more metrics than glyphs", Damaged("hhea", b => Set16(b, 34, 40)), "glyph counts" },
            { "a lookup outside the character map", Damaged("cmap", b => Set16(b, 12 + 14 + 4 * 3 + 2, 0x4000)), "outside itself" },
            { "search fields that walk off the map", Damaged("cmap", b => Set16(b, 12 + 12, 0x7000)), "search fields" },
            { "a collection", "ttcf\0\u0001\0\0\0\0\0\u0001\0\0\0\u0010"u8.ToArray(), "collection" },
        };
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void Fonts_the_parser_would_read_out_of_bounds_are_refused(string what, byte[] font, string reason)
    {
        var problem = FontFile.Problem(font);
        Assert.True(problem != null, what);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Whole_fonts_pass_and_every_cut_of_them_is_refused()
    {
        var fonts = new List<byte[]> { TinyFont.Build() };
        // Fonts missing from the machine are left out, so the tiny font may be the only one tried.
        fonts.AddRange(new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }
            .Where(File.Exists).Select(File.ReadAllBytes));
        foreach (var font in fonts)
        {
            Assert.Null(FontFile.Problem(font));
            // the last table may end in padding; any cut into the tables themselves is refused
            foreach (int cut in new[] { 0, 11, 12, 100, 1000, font.Length / 3, font.Length / 2, font.Length - 8 })
                if (cut < font.Length) Assert.NotNull(FontFile.Problem(font.AsSpan(0, cut)));
        }
    }

    public static TheoryData<Kestrune.Tests.Platform.SpecialFiles.Special> Specials() => new(Enum.GetValues<Kestrune.Tests.Platform.SpecialFiles.Special>());

    [Theory]
    [MemberData(nameof(Specials))]
    public void A_settings_font_that_is_a_pipe_or_a_device_is_refused_at_once_with_one_line(Kestrune.Tests.Platform.SpecialFiles.Special what)
    {
        using var host = new Kestrune.Platform.HeadlessHost();
        string path = Path.Combine(host.DataFolder, "font.ttf");
        Kestrune.Tests.Platform.SpecialFiles.Place(what, path);
        // Opening a pipe that nobody writes to can block, hence the call through Soon. Choose may
        // return null or another font, but must log exactly one line naming the path.
        var chosen = Kestrune.Tests.Platform.SpecialFiles.Soon(() => Fonts.Choose(path));
        Assert.NotEqual(path, chosen?.path);
        Assert.Contains("not a regular file", Assert.Single(host.log.lines, l => l.Contains(path)));
    }
}
