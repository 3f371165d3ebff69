/*
 * Decodes a PNG into RGBA bytes so that tests can compare pictures and count colours. Decode walks
 * the chunks, joins the IDAT bodies, inflates them as one stream and then rebuilds the rows from
 * the top down, since a row's filter can lean on the finished row above it. Read does the same
 * from a path. The resulting Picture holds four bytes a pixel whatever the source had, and the
 * comparing methods rely on that layout.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrune.Tests;

/// <summary>Just enough PNG decoding for tests: 8-bit RGB or RGBA, not interlaced.</summary>
public static class PngReader
{
    public sealed record Picture(int width, int height, byte[] rgba)
    {
        /// <summary>
        /// Big-endian keeps the bytes in reading order, so opaque red comes out as 0xFF0000FF.
        /// </summary>
        public uint Pixel(int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(rgba.AsSpan((y * width + x) * 4, 4));

        /// <summary>How many pixels of a picture the same size differ in colour, leaving out columns <paramref name="skipX"/> says to, and the first that does (-1 for none).</summary>
        public int Differences(Picture other, out int first, Func<int, bool>? skipX = null)
        {
            int differ = 0;
            first = -1;
            // Steps by whole pixels: at width 10, i = 92 is pixel 23, which lies in column 3.
            for (int i = 0; i < rgba.Length; i += 4)
            {
                if (skipX != null && skipX(i / 4 % width)) continue;
                // Alpha is left out, so pixels that differ only in opacity count as equal.
                if (rgba[i] == other.rgba[i] && rgba[i + 1] == other.rgba[i + 1] && rgba[i + 2] == other.rgba[i + 2]) continue;
                if (first < 0) first = i / 4;
                differ++;
            }
            return differ;
        }
    }

    public static Picture Read(string path) => Decode(File.ReadAllBytes(path));

    public static Picture Decode(byte[] data)
    {
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // A length that runs past the end of the data throws here.
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth, 12 the interlace method and 9 the colour
                // type.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced pictures");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB or RGBA pictures") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Twelve is the length, type and checksum fields around the body, four bytes each.
            pos += 12 + len;
        }
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one extra byte in front, its filter type.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var outp = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps the sum to a byte: 200 + 100 gives 44.
                cur[i] = (byte)(cur[i] + f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                outp[o] = cur[x * channels]; outp[o + 1] = cur[x * channels + 1]; outp[o + 2] = cur[x * channels + 2];
                outp[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, outp);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to left, then above, as the format demands. With a = 10, b = 20, c = 15 the
        // distances are 5, 5 and 0, so c is taken.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static int DistinctColours(Picture p)
    {
        var set = new HashSet<uint>();
        for (int y = 0; y < p.height; y++)
        for (int x = 0; x < p.width; x++)
            set.Add(p.Pixel(x, y));
        return set.Count;
    }
}
