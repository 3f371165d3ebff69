/*
 * Checks PngWriter by taking its output apart with separate code: the test walks the chunks,
 * recomputes each checksum with its own Crc32, then inflates the image data and compares the rows
 * with the input. A second test checks that a buffer of the wrong length is refused.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kestrune.Art;

namespace Kestrune.Tests.Art;

public class PngWriterTests
{
    [Fact]
    public void Writes_a_valid_rgba_png_whose_pixels_read_back()
    {
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 10, 20, 30, 40, 1, 2, 3, 4, 5, 6, 7, 8];
        using var ms = new MemoryStream();
        PngWriter.Write(ms, 3, 2, rgba);
        var png = ms.ToArray();

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<(string type, byte[] data)>();
        // Starts after the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, the data
        // and a 4-byte checksum, hence the step of 12 + len.
        for (int at = 8; at < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, len).ToArray();
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            // The checksum covers the type and the data but not the length field.
            Assert.Equal(Crc32(png.AsSpan(at + 4, 4 + len)), crc);
            chunks.Add((type, data));
            at += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.type));
        var ihdr = chunks[0].data;
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(ihdr));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4)));
        Assert.Equal((byte)8, ihdr[8]);
        Assert.Equal((byte)6, ihdr[9]);

        using var z = new ZLibStream(new MemoryStream(chunks[1].data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte and 3 pixels of 4 bytes, so two rows make 26. The second
        // row's filter byte is rows[13], skipped below.
        Assert.Equal(2 * (1 + 12), rows.Length);
        Assert.Equal(0, rows[0]);
        Assert.Equal(rgba[..12], rows[1..13]);
        Assert.Equal(rgba[12..], rows[14..]);
    }

    [Fact]
    public void Refuses_a_buffer_of_the_wrong_size()
    {
        using var ms = new MemoryStream();
        // 2x2 pixels need 16 bytes, so this is one short.
        Assert.Throws<ArgumentException>(() => PngWriter.Write(ms, 2, 2, new byte[15]));
    }

    // Bit by bit, independent of the writer's table.
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
