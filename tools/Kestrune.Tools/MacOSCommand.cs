using System.Buffers.Binary;

namespace Kestrune.Tools;

public static partial class Program
{
    static partial void RegisterMacOS() =>
        Commands["macos-minimum"] = ("macos-minimum LIBRARY", MacOSCommand.Run);
}

/// <summary>
/// Prints the oldest macOS a native library runs on, as its load commands declare it, so the
/// bundle's Info.plist asks for no older system than the library it carries.
/// </summary>
internal static class MacOSCommand
{
    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: macos-minimum LIBRARY");
            return 2;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(args[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"macos-minimum: cannot read \"{args[0]}\": {e.Message}");
            return 1;
        }
        var v = MachO.MinimumMacOS(bytes);
        if (v == null)
        {
            Console.Error.WriteLine($"macos-minimum: \"{args[0]}\" is no macOS library, or declares no minimum");
            return 1;
        }
        Console.WriteLine(v);
        return 0;
    }
}

/// <summary>The parts of a Mach-O file that say which macOS it needs.</summary>
public static class MachO
{
    private const uint Magic64 = 0xfeedfacf, Magic32 = 0xfeedface, FatMagic = 0xcafebabe, FatMagic64 = 0xcafebabf;
    private const uint BuildVersion = 0x32, VersionMinMacOS = 0x24;
    private const uint PlatformMacOS = 1;

    /// <summary>
    /// The macOS version the file declares as its minimum (LC_BUILD_VERSION for macOS, or the
    /// older LC_VERSION_MIN_MACOSX); for a universal file, the highest over its slices. Null when
    /// the file is not Mach-O, is cut short, or declares none.
    /// </summary>
    public static Version? MinimumMacOS(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8) return null;
        uint fat = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (fat is FatMagic or FatMagic64)
        {
            int count = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(file[4..]), 64u);
            int entry = fat == FatMagic ? 20 : 32;
            Version? highest = null;
            for (int i = 0; i < count; i++)
            {
                int at = 8 + i * entry;
                if (at + entry > file.Length) return null;
                ulong offset = fat == FatMagic ? BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8)..]) : BinaryPrimitives.ReadUInt64BigEndian(file[(at + 8)..]);
                ulong size = fat == FatMagic ? BinaryPrimitives.ReadUInt32BigEndian(file[(at + 12)..]) : BinaryPrimitives.ReadUInt64BigEndian(file[(at + 16)..]);
                if (offset >= (ulong)file.Length || size > (ulong)file.Length - offset) return null;
                var v = Thin(file.Slice((int)offset, (int)size));
                if (v != null && (highest == null || v > highest)) highest = v;
            }
            return highest;
        }
        return Thin(file);
    }

    private static Version? Thin(ReadOnlySpan<byte> file)
    {
        if (file.Length < 28) return null;
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(file);
        int header = magic switch { Magic64 => 32, Magic32 => 28, _ => 0 };
        if (header == 0) return null;
        uint commands = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        int at = header;
        for (uint i = 0; i < commands; i++)
        {
            if (at + 8 > file.Length) return null;
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(file[at..]);
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]), int.MaxValue);
            if (size < 8 || at + size > file.Length) return null;
            if (cmd == BuildVersion && size >= 24 && BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 8)..]) == PlatformMacOS)
                return Decode(BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 12)..]));
            if (cmd == VersionMinMacOS && size >= 16)
                return Decode(BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 8)..]));
            at += size;
        }
        return null;
    }

    // xxxx.yy.zz in nibbles; a zero patch is left off, as Info.plist writes it
    private static Version Decode(uint v)
    {
        int major = (int)(v >> 16), minor = (int)((v >> 8) & 0xff), patch = (int)(v & 0xff);
        return patch == 0 ? new Version(major, minor) : new Version(major, minor, patch);
    }
}
