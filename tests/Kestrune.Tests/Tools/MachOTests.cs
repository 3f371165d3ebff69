/*
 * Small Mach-O files are built byte by byte, and the minimum macOS version read from them is
 * checked. Command makes one load command, Thin puts a header before a run of them, and Fat wraps
 * several thin files into a universal one. Files pairs each result with the version expected, or
 * null where none should be found.
 */
using System.Buffers.Binary;
using Kestrune.Tools;

namespace Kestrune.Tests.Tools;

public sealed class MachOTests
{
    // a 64-bit Mach-O header followed by the given load commands
    private static byte[] Thin(params byte[][] commands)
    {
        // The header takes 32 bytes, with the command count at 16; the fields no case needs stay
        // zero.
        var file = new byte[32 + commands.Sum(c => c.Length)];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0xfeedfacf);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), (uint)commands.Length);
        int at = 32;
        foreach (var c in commands) { c.CopyTo(file, at); at += c.Length; }
        return file;
    }

    private static byte[] Command(uint cmd, params uint[] words)
    {
        // A command opens with its type and its whole size, these 8 bytes included: four words
        // make 24 bytes. A reader steps to the next command by that size.
        var c = new byte[8 + 4 * words.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(c, cmd);
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), (uint)c.Length);
        for (int i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(8 + 4 * i), words[i]);
        return c;
    }

    private static readonly byte[] Segment = Command(0x19, new uint[16]);

    /// <summary>
    /// Versions are packed with the major in the upper 16 bits, then 8 bits each for minor and
    /// patch: 0x000B0601 is 11.6.1.
    /// </summary>
    private static byte[] Build(uint platform, uint minos) => Command(0x32, platform, minos, 0x000F0500, 0);

    /// <summary>
    /// The universal header and its 20-byte entries are big-endian, while the slices inside stay
    /// little-endian. Offsets count from the start of the whole file.
    /// </summary>
    private static byte[] Fat(params byte[][] slices)
    {
        int header = 8 + 20 * slices.Length;
        var file = new byte[header + slices.Sum(s => s.Length)];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0xcafebabe);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)slices.Length);
        int offset = header;
        for (int i = 0; i < slices.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8 + 20 * i + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8 + 20 * i + 12), (uint)slices[i].Length);
            slices[i].CopyTo(file, offset);
            offset += slices[i].Length;
        }
        return file;
    }

    /// <summary>
    /// The file cut at 40 bytes keeps the header and 8 of the command's 24 bytes, so the size it
    /// declares runs past the end.
    /// </summary>
    public static TheoryData<string, byte[], string?> Files => new()
    {
        { "build version after another command", Thin(Segment, Build(1, 0x000F0000)), "15.0" },
        { "with a patch level", Thin(Build(1, 0x000B0601)), "11.6.1" },
        { "the older minimum command", Thin(Command(0x24, 0x000A0D00, 0x000B0000)), "10.13" },
        { "a build version for iOS only", Thin(Build(2, 0x000F0000)), null },
        { "universal: the higher slice counts", Fat(Thin(Build(1, 0x000E0000)), Thin(Build(1, 0x000F0000))), "15.0" },
        { "no minimum declared", Thin(Segment), null },
        { "not Mach-O", "\u007fELF\u0002\u0001\u0001\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0"u8.ToArray(), null },
        { "cut inside a command", Thin(Build(1, 0x000F0000))[..40], null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_minimum_macOS_is_read_from_the_load_commands(string what, byte[] file, string? expected)
    {
        Assert.True(expected == MachO.MinimumMacOS(file)?.ToString(), what);
    }
}
