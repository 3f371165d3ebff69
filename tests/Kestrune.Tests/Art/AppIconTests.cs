/*
 * Checks the drawn application icon and the .ico and .icns files built from such pictures. The
 * drawing tests read the RGBA bytes of AppIcon.Make directly. The container test lets
 * IconFiles.WriteAll fill a temporary directory, takes the files apart with the two private
 * parsers and decodes each embedded PNG, so that a picture's real size is compared with the size
 * its container claims. The parsers assert on the headers as they read, so a malformed container
 * fails there before any picture is compared.
 */
using System.Buffers.Binary;
using System.Text;
using Kestrune.Art;

namespace Kestrune.Tests.Art;

public class AppIconTests
{
    [Theory]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    public void Each_size_is_a_full_picture_on_a_clear_ground(int size)
    {
        var icon = AppIcon.Make(size);
        Assert.Equal((size, size, size * size * 4), (icon.Width, icon.Height, icon.Rgba.Length));
        // Pixels are stored row by row, four bytes each with alpha last: at size 64 the alpha of
        // (32, 32) is byte (32 * 64 + 32) * 4 + 3 = 8323.
        byte Alpha(int x, int y) => icon.Rgba[(y * size + x) * 4 + 3];
        // the rounded tile leaves the corners clear and covers the middle
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, 0));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        Assert.Equal(255, Alpha(size / 8, size / 2));
        var colours = new HashSet<int>();
        for (int i = 0; i < icon.Rgba.Length; i += 4) colours.Add(BitConverter.ToInt32(icon.Rgba, i));
        // At size 64 this asks for more than 256 distinct RGBA values, which a flat or
        // few-coloured drawing would not reach.
        Assert.True(colours.Count > size * 4, $"only {colours.Count} colours");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(4096)]
    public void Refuses_sizes_it_cannot_draw(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Make(size));

    /// <summary>The entries of an .ico: size as stored, and the bytes each points at.</summary>
    private static List<(int width, int height, byte[] data)> IcoEntries(byte[] ico)
    {
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int n = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var list = new List<(int, int, byte[])>();
        for (int i = 0; i < n; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so the second starts at byte 22. The
            // picture's length is at 8 and its offset from the start of the file at 12.
            var e = ico.AsSpan(6 + 16 * i, 16);
            int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]), at = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            // The size fields are single bytes, so 256 does not fit and is stored as 0.
            list.Add((e[0] == 0 ? 256 : e[0], e[1] == 0 ? 256 : e[1], ico.AsSpan(at, len).ToArray()));
        }
        return list;
    }

    /// <summary>The slots of an .icns, after checking that the lengths add up to the file.</summary>
    private static List<(string type, byte[] data)> IcnsSlots(byte[] icns)
    {
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var list = new List<(string, byte[])>();
        for (int at = 8; at < icns.Length;)
        {
            // A slot's length counts its own 8-byte header, hence len - 8 bytes of data. A length
            // below 8 makes the slice throw, so a zero cannot keep the loop from advancing.
            int len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            list.Add((Encoding.ASCII.GetString(icns, at, 4), icns.AsSpan(at + 8, len - 8).ToArray()));
            at += len;
        }
        return list;
    }

    [Fact]
    public void The_package_icon_files_hold_every_size_as_a_picture_of_that_size()
    {
        var dir = Directory.CreateTempSubdirectory("kestrune-icons-").FullName;
        try
        {
            var written = IconFiles.WriteAll(dir).Select(Path.GetFileName).Order();
            Assert.Equal(["kestrune-128.png", "kestrune-256.png", "kestrune-64.png", "kestrune.icns", "kestrune.ico"], written);

            var ico = IcoEntries(File.ReadAllBytes(Path.Combine(dir, "kestrune.ico")));
            Assert.Equal(IconFiles.IcoSizes, ico.Select(e => e.width));
            foreach (var (w, h, data) in ico)
                Assert.Equal((w, h), (PngReader.Decode(data).width, PngReader.Decode(data).height));

            // Several slots share one pixel size, for example icp5 and ic11 at 32, so the pictures
            // are looked up by slot type and not by size.
            var expected = new Dictionary<string, int>
            {
                ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
                ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512, ["ic10"] = 1024,
            };
            var icns = IcnsSlots(File.ReadAllBytes(Path.Combine(dir, "kestrune.icns")));
            Assert.Equal(expected.Keys.Order(), icns.Select(s => s.type).Order());
            foreach (var (type, data) in icns) Assert.Equal(expected[type], PngReader.Decode(data).width);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Icon_containers_refuse_what_they_cannot_hold()
    {
        var png = new byte[] { 1, 2, 3 };
        // An empty set is refused, and so is 512, which an .ico size byte cannot express. The
        // .icns call offers pictures for 16 and 32 alone.
        Assert.Throws<ArgumentException>(() => IconFiles.Ico(new Dictionary<int, byte[]>()));
        Assert.Throws<ArgumentException>(() => IconFiles.Ico(new Dictionary<int, byte[]> { [512] = png }));
        Assert.Throws<ArgumentException>(() => IconFiles.Icns(new Dictionary<int, byte[]> { [16] = png, [32] = png }));
    }
}
