/*
 * Builds a Windows .res file from an icon, a manifest and a version, and reads resources back from
 * a .res file or a PE executable. WindowsCommand does the file access and turns failures into exit
 * codes, while WindowsResources works in memory. Writing goes from Res through VersionInfo, whose
 * nested Block calls build the version tree from the leaves up, to WriteEntry. Reading goes from
 * Read, which gives a flat list of entries, to VersionStrings, which walks the version block. Both
 * directions depend on the same field offsets and 4-byte alignment, so a layout change on one side
 * has to be matched on the other.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kestrune.Tools;

public static partial class Program
{
    static partial void RegisterWindows()
    {
        Commands["windows-resources"] = ("windows-resources OUT.res ICON.ico MANIFEST VERSION", WindowsCommand.Write);
        Commands["windows-show"] = ("windows-show EXE", WindowsCommand.Show);
    }
}

/// <summary>
/// The Windows executable's resources: the icon, the version's texts and the application
/// manifest, written as one .res file that the compiler embeds; and read back from a built
/// executable, so the package check sees what Windows will.
/// </summary>
internal static class WindowsCommand
{
    /// <summary>
    /// Returns 2 for a wrong argument count and 1 for a file that can't be read or written or
    /// content that Res rejects.
    /// </summary>
    public static int Write(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: windows-resources OUT.res ICON.ico MANIFEST VERSION");
            return 2;
        }
        try
        {
            // The whole result is built in memory first, so a bad icon or version leaves an
            // existing OUT.res untouched.
            var res = WindowsResources.Res(File.ReadAllBytes(args[1]), File.ReadAllText(args[2]), args[3]);
            File.WriteAllBytes(args[0], res);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"windows-resources: {e.Message}");
            return 1;
        }
    }

    public static int Show(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: windows-show EXE");
            return 2;
        }
        try
        {
            var r = WindowsResources.Read(File.ReadAllBytes(args[0]));
            foreach (var (key, value) in WindowsResources.VersionStrings(r)) Console.WriteLine($"{key}: {value}");
            Console.WriteLine($"icons: {r.Count(e => e.type == WindowsResources.Icon)}");
            // Entry is a struct, so when nothing matches the result is a default value whose data
            // is null; that is the test for a missing manifest.
            var manifest = r.FirstOrDefault(e => e.type == WindowsResources.Manifest);
            // GetString keeps a byte order mark as a character, so it is trimmed before printing.
            Console.WriteLine(manifest.data == null ? "no manifest" : Encoding.UTF8.GetString(manifest.data).TrimStart('\uFEFF'));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"windows-show: {e.Message}");
            return 1;
        }
    }
}

public static class WindowsResources
{
    /// <summary>
    /// Resource type numbers set by Windows. An Icon entry holds one picture; a GroupIcon entry
    /// lists the pictures that make up one icon.
    /// </summary>
    public const int Icon = 3, GroupIcon = 14, Version = 16, Manifest = 24;
    /// <summary>The id Windows looks for first when it shows an application's icon.</summary>
    public const int MainIcon = 32512;

    /// <summary>
    /// Type and id are numbers only, so a resource with a text name has no place here. Language 0
    /// is neutral.
    /// </summary>
    public readonly record struct Entry(int type, int id, int language, byte[] data);

    /// <summary>The texts Windows shows for the executable (file properties, the task manager).</summary>
    public static IReadOnlyList<(string key, string value)> VersionTexts(string version) =>
    [
        ("CompanyName", "Kestrune"),
        ("FileDescription", "Kestrune"),
        ("FileVersion", version),
        ("InternalName", "kestrune"),
        ("LegalCopyright", "Kestrune"),
        ("OriginalFilename", "kestrune.exe"),
        ("ProductName", "Kestrune"),
        ("ProductVersion", version),
    ];

    /// <summary>A .res file with the icon (every picture of the .ico), the version and the manifest.</summary>
    public static byte[] Res(byte[] ico, string manifest, string version)
    {
        var entries = new List<Entry>();
        // The header is 6 bytes: a reserved word, the kind (1 for icons) and the picture count.
        if (ico.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)) != 1) throw new ArgumentException("not an icon file", nameof(ico));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        if (ico.Length < 6 + 16 * count) throw new ArgumentException("the icon file is cut short", nameof(ico));
        // A file entry takes 16 bytes and a group entry 14, because a 2-byte id replaces the
        // 4-byte offset. Three pictures need at least 54 bytes in the file and make a group of 48.
        var group = new byte[6 + 14 * count];
        ico.AsSpan(0, 6).CopyTo(group);
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]), offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            // Sizes above int.MaxValue turn negative in the casts and are caught by the sign
            // tests. Subtracting length from the file size, instead of adding it to offset, avoids
            // an overflow.
            if (offset < 0 || length < 0 || offset > ico.Length - length) throw new ArgumentException("an icon picture lies outside the file", nameof(ico));
            entries.Add(new Entry(Icon, i + 1, 0, ico.AsSpan(offset, length).ToArray()));
            // the group's entry is the file's, with the picture's id where the file has its offset
            e[..12].CopyTo(group.AsSpan(6 + 14 * i));
            // This has to be the id given to the picture's Icon entry above, as it is the group's
            // only link to the picture.
            BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(6 + 14 * i + 12), (ushort)(i + 1));
        }
        entries.Add(new Entry(GroupIcon, MainIcon, 0, group));
        entries.Add(new Entry(Version, 1, 0, VersionInfo(version)));
        entries.Add(new Entry(Manifest, 1, 0, Encoding.UTF8.GetBytes(manifest)));

        using var ms = new MemoryStream();
        WriteEntry(ms, new Entry(0, 0, 0, [])); // a .res file starts with an empty entry
        foreach (var entry in entries) WriteEntry(ms, entry);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes a 32-byte header, the data and zeros up to the next multiple of 4. The padding isn't
    /// part of the stored size: 5 bytes of data are recorded as 5 and followed by 3 zeros. The
    /// stream has to be at a multiple of 4 on entry.
    /// </summary>
    private static void WriteEntry(Stream s, Entry e)
    {
        var head = new byte[32];
        BinaryPrimitives.WriteInt32LittleEndian(head, e.data.Length);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), 32);
        // 0xffff says that a number follows instead of a text, for the type here and for the id
        // below. That is what keeps the header at a fixed 32 bytes.
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(8), 0xffff);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)e.type);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(12), 0xffff);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(14), (ushort)e.id);
        // data version 0; memory flags: movable, pure, discardable as resource compilers write them
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(20), e.type == 0 ? (ushort)0 : (ushort)0x1030);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(22), (ushort)e.language);
        s.Write(head);
        s.Write(e.data);
        while (s.Position % 4 != 0) s.WriteByte(0);
    }

    /// <summary>A VS_VERSIONINFO block: the fixed numbers, then the texts in one neutral-language table.</summary>
    public static byte[] VersionInfo(string version)
    {
        // TryParse wants two to four numbers, so "1.2" passes, while "1" or "1.2-beta" is refused.
        if (!System.Version.TryParse(version, out var v)) throw new ArgumentException($"\"{version}\" is not a version", nameof(version));
        // Parts left out come back as -1 and become 0; larger ones are capped to fit 16 bits.
        // "1.2.3" gives ms = 0x00010002 and ls = 0x00030000.
        int Part(int p) => Math.Clamp(p, 0, 65535);
        uint ms = (uint)(Part(v.Major) << 16 | Part(v.Minor)), ls = (uint)(Part(v.Build) << 16 | Part(v.Revision));
        var fixedInfo = new byte[52];
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo, 0xFEEF04BD);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(8), ms);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(12), ls);
        // The product version repeats the file version, as VersionTexts does with the texts.
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(16), ms);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(20), ls);
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(24), 0x3F);    // flags that count
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(32), 0x40004); // Windows NT, 32-bit API
        BinaryPrimitives.WriteUInt32LittleEndian(fixedInfo.AsSpan(36), 1);       // an application

        var strings = VersionTexts(version).Select(t => Block(t.key, Encoding.Unicode.GetBytes(t.value + "\0"), true, [])).ToArray();
        // The key is language 0000 and code page 04b0 (Unicode) in hex. The Translation value
        // below holds the same pair as little-endian words, so the two have to change together.
        var table = Block("000004b0", [], true, strings);
        var stringInfo = Block("StringFileInfo", [], true, [table]);
        var translation = Block("Translation", [0, 0, 0xb0, 0x04], false, []);
        var varInfo = Block("VarFileInfo", [], true, [translation]);
        return Block("VS_VERSION_INFO", fixedInfo, false, [stringInfo, varInfo]);
    }

    // one node of the version tree: length, value length (in characters for text), type, key, value, children
    private static byte[] Block(string key, byte[] value, bool text, byte[][] children)
    {
        using var ms = new MemoryStream();
        // Room for the three header words, which are filled in at the end, once the total length
        // is known.
        ms.Write(new byte[6]);
        ms.Write(Encoding.Unicode.GetBytes(key + "\0"));
        Pad(ms);
        ms.Write(value);
        // A child's padding was counted from its own start, so it stays right only if the child
        // begins at a multiple of 4 here. The padding between children counts in this block's
        // length, not in theirs.
        foreach (var c in children) { Pad(ms); ms.Write(c); }
        var b = ms.ToArray();
        // For "Translation" the header and key take 30 bytes, padding makes 32, and the 4-byte
        // value gives a length of 36.
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)b.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)(text ? value.Length / 2 : value.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), (ushort)(text ? 1 : 0));
        return b;
    }

    /// <summary>
    /// Counts from the start of the stream, so it aligns a block only when the stream began with
    /// that block.
    /// </summary>
    private static void Pad(Stream s) { while (s.Position % 4 != 0) s.WriteByte(0); }

    /// <summary>Every resource of a PE file (an .exe or .dll), or of a .res file.</summary>
    public static List<Entry> Read(byte[] file)
    {
        var list = new List<Entry>();
        // A .res file is known by its leading empty entry: data size 0, header size 32. An
        // executable starts with "MZ", so its first number can't be 0.
        if (file.Length >= 32 && BinaryPrimitives.ReadInt32LittleEndian(file) == 0 && BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)) == 32)
        {
            for (int at = 0; at + 32 <= file.Length;)
            {
                int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at)), header = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
                if (size < 0 || header < 32 || at + header + size > file.Length) throw new InvalidDataException("the .res file is cut short");
                int type = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 10)), id = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 14));
                // Type 0 is the empty entry at the start. The language lies 10 bytes before the
                // header's end, which is offset 22 in a 32-byte header, where WriteEntry puts it.
                if (type != 0) list.Add(new Entry(type, id, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + header - 10)), file.AsSpan(at + header, size).ToArray()));
                // Rounds up to a multiple of 4, past the padding: a 32-byte header with 5 bytes of
                // data ends at 37, and the next entry starts at 40.
                at = (at + header + size + 3) & ~3;
            }
            return list;
        }
        if (file.Length < 64 || file[0] != 'M' || file[1] != 'Z') throw new InvalidDataException("not a Windows executable");
        // The DOS header keeps the position of the PE header at 0x3c; 0x4550 is "PE" followed by
        // two zero bytes.
        int pe = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3c));
        if (pe < 0 || pe + 24 > file.Length || BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pe)) != 0x4550) throw new InvalidDataException("not a Windows executable");
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 6));
        int optional = pe + 24, optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 20));
        // 0x20b marks a 64-bit image, whose optional header has 16 more bytes before the data
        // directories. Each directory takes 8 bytes, and the one at index 2 is for resources.
        int directories = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(optional)) == 0x20b ? optional + 112 : optional + 96;
        uint rsrc = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(directories + 2 * 8));
        // An executable without resources gives an empty list, not an error.
        if (rsrc == 0) return list;
        int table = optional + optionalSize;
        // Turns an address in the loaded image into a position in the file, through the section
        // that holds it. With a section at 0x3000 stored at 0x1A00, address 0x3010 becomes 0x1A10.
        // The stored size is the limit, so an address with no bytes in the file is refused.
        int Offset(uint rva)
        {
            for (int i = 0; i < sections; i++)
            {
                var s = file.AsSpan(table + 40 * i, 40);
                uint va = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]), raw = BinaryPrimitives.ReadUInt32LittleEndian(s[16..]), ptr = BinaryPrimitives.ReadUInt32LittleEndian(s[20..]);
                if (rva >= va && rva < va + raw) return (int)(ptr + (rva - va));
            }
            throw new InvalidDataException("a resource lies outside every section");
        }
        int root = Offset(rsrc);
        // three levels: type, name, language; named entries are skipped, the game names none
        IEnumerable<(int id, uint target)> Children(int dir)
        {
            // Named entries come first in a directory, so starting at their count skips them. The
            // 8-byte entries follow a 16-byte header.
            int named = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(dir + 12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(dir + 14));
            for (int i = named; i < named + ids; i++)
            {
                int e = dir + 16 + 8 * i;
                yield return ((int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(e)), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(e + 4)));
            }
        }
        // The top bit of a target only marks a subdirectory, so it is masked off; the rest counts
        // from the root of the resources, not from the current directory.
        foreach (var (type, t) in Children(root))
            foreach (var (id, n) in Children(root + (int)(t & 0x7fffffff)))
                foreach (var (language, l) in Children(root + (int)(n & 0x7fffffff)))
                {
                    int leaf = root + (int)(l & 0x7fffffff);
                    // Unlike the directory targets, the data's position is an image address, so it
                    // has to go through Offset.
                    uint rva = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(leaf)), size = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(leaf + 4));
                    list.Add(new Entry(type, id, language, file.AsSpan(Offset(rva), (int)size).ToArray()));
                }
        return list;
    }

    /// <summary>The key and text pairs of the first version resource's string tables.</summary>
    public static List<(string key, string value)> VersionStrings(IEnumerable<Entry> resources)
    {
        var found = new List<(string, string)>();
        var v = resources.FirstOrDefault(e => e.type == Version).data;
        if (v == null) return found;
        // Goes through the sibling blocks between at and end. Depth 0 is the root, 1
        // StringFileInfo and VarFileInfo, 2 the language tables, 3 the texts. Positions count from
        // the start of v, which keeps the alignment sums right.
        void Walk(int at, int end, int depth)
        {
            while (at + 6 < end)
            {
                int length = BinaryPrimitives.ReadUInt16LittleEndian(v.AsSpan(at)), valueLength = BinaryPrimitives.ReadUInt16LittleEndian(v.AsSpan(at + 2));
                // A length below 6 can't hold a header, and a length of 0 would keep the loop in
                // place, so the walk of this level stops.
                if (length < 6 || at + length > v.Length) return;
                int keyEnd = at + 6;
                while (keyEnd + 1 < at + length && (v[keyEnd] != 0 || v[keyEnd + 1] != 0)) keyEnd += 2;
                string key = Encoding.Unicode.GetString(v, at + 6, keyEnd - at - 6);
                // Skips the key's 2-byte terminator and aligns. "CompanyName" in a block at 0 ends
                // at 28, so its value starts at 32.
                int value = (keyEnd + 2 + 3) & ~3;
                // A text's value length counts characters, hence the doubling, and it is held to
                // the block's end. The root's counts bytes and is stepped over to reach the
                // children. VarFileInfo is left out because its child holds binary numbers, not
                // text.
                if (depth == 3)
                    found.Add((key, Encoding.Unicode.GetString(v, value, Math.Max(0, Math.Min(valueLength * 2, at + length - value))).TrimEnd('\0')));
                else if (depth == 0) Walk((value + valueLength + 3) & ~3, at + length, 1);
                else if (key != "VarFileInfo") Walk(value, at + length, depth + 1);
                at = (at + length + 3) & ~3;
            }
        }
        Walk(0, v.Length, 0);
        return found;
    }
}
