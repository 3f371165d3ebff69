/*
 * Writes 8-bit RGBA pixels as a PNG stream: the signature, then the IHDR, IDAT and IEND chunks in
 * that order. The path overload and Encode both end in the stream overload, which checks the
 * buffer, packs the rows with zlib and passes the pieces to Chunk. Chunk frames its data with a
 * length and a CRC, taken from a table built once for the class.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kestrune.Art;

/// <summary>A minimal PNG encoder (8-bit RGBA, no filtering): the icons the game installs, and looking at generated art.</summary>
public static class PngWriter
{
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var file = File.Create(path);
        Write(file, width, height, rgba);
    }

    /// <summary>The whole file in memory, for the icon containers that carry PNGs inside.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba, CompressionLevel level = CompressionLevel.Fastest)
    {
        using var ms = new MemoryStream();
        Write(ms, width, height, rgba, level);
        return ms.ToArray();
    }

    public static void Write(Stream output, int width, int height, byte[] rgba, CompressionLevel level = CompressionLevel.Fastest)
    {
        // Four bytes per pixel with no padding between rows, so 2 by 3 pixels need exactly 24
        // bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException("RGBA buffer does not match the size", nameof(rgba));
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(output, "IHDR", header);

        using var packed = new MemoryStream();
        // The zlib stream must be disposed before packed is read, because closing it writes the
        // last block and the checksum; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, level, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter on this row
                z.Write(rgba, y * stride, stride);
            }
        }
        Chunk(output, "IDAT", packed.ToArray());
        Chunk(output, "IEND", []);
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        output.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers the type and the data but not the length. The first call's result seeds
        // the second, and the closing XOR is applied once, after both.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var crcBytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        output.Write(crcBytes);
    }

    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts, one per bit of n, each folding in the reflected CRC-32 polynomial when
            // a set bit drops out; Crc can then take a whole byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
