/*
 * Builds serialized streams for the reader's tests by appending to one memory buffer. The small
 * methods write single values, the record methods put a record-type byte in front of them, and
 * each returns the builder so that calls can be chained. Nothing checks ids, counts or order: the
 * caller starts with Header, writes the member values after each class record and finishes with
 * End, or departs from that on purpose to make a broken stream.
 */
using System.Text;

namespace Kestrune.Tests.Profile;

/// <summary>
/// Writes MS-NRBF records byte by byte, apart from the game's writer, so that the reader can be
/// fed the record kinds and layouts other writers use (and broken ones).
/// </summary>
internal sealed class NrbfBuilder
{
    public const byte TPrimitive = 0, TString = 1, TObject = 2, TSystemClass = 3, TClass = 4, TObjectArray = 5, TStringArray = 6, TPrimitiveArray = 7;
    public const byte PInt16 = 7, PInt32 = 8, PDouble = 6, PDateTime = 13, PChar = 3, PDecimal = 5;

    private readonly MemoryStream _ms = new();
    private readonly BinaryWriter _w;

    public NrbfBuilder() => _w = new BinaryWriter(_ms, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>
    /// The writer has to be flushed before the buffer is copied. The stream stays open, so more
    /// records may be added afterwards and Bytes called again.
    /// </summary>
    public byte[] Bytes() { _w.Flush(); return _ms.ToArray(); }

    public NrbfBuilder U8(byte b) { _w.Write(b); return this; }
    public NrbfBuilder I32(int v) { _w.Write(v); return this; }
    public NrbfBuilder I64(long v) { _w.Write(v); return this; }
    public NrbfBuilder Raw(params byte[] bytes) { _w.Write(bytes); return this; }
    /// <summary>A length-prefixed UTF-8 string.</summary>
    public NrbfBuilder Lps(string s) { _w.Write(s); return this; }

    public NrbfBuilder Header(int root, int major = 1, int minor = 0) => U8(0).I32(root).I32(-1).I32(major).I32(minor);
    public NrbfBuilder Library(int id, string name) => U8(12).I32(id).Lps(name);
    public NrbfBuilder End() => U8(11);

    /// <summary>A member with its type: info is a primitive type (byte), a system class name (string) or a class and library ((string, int)).</summary>
    public readonly record struct M(string name, byte type, object? info = null);

    /// <summary>ClassWithMembersAndTypes when <paramref name="library"/> is given, SystemClassWithMembersAndTypes otherwise.</summary>
    public NrbfBuilder ClassTyped(int id, string name, int? library, params M[] members)
    {
        U8(library != null ? (byte)5 : (byte)4).I32(id).Lps(name).I32(members.Length);
        // The layout wants all the names, then all the type bytes, then the extra information, so
        // the members are walked three times. A string member followed by an Int32 one gives both
        // names, then 1 0, then 8; the string adds nothing to the last group.
        foreach (var m in members) Lps(m.name);
        foreach (var m in members) U8(m.type);
        foreach (var m in members)
        {
            switch (m.info)
            {
                case byte p: U8(p); break;
                case string s: Lps(s); break;
                case ValueTuple<string, int> c: Lps(c.Item1).I32(c.Item2); break;
            }
        }
        return library != null ? I32(library.Value) : this;
    }

    /// <summary>ClassWithMembers when <paramref name="library"/> is given, SystemClassWithMembers otherwise.</summary>
    public NrbfBuilder ClassUntyped(int id, string name, int? library, params string[] members)
    {
        U8(library != null ? (byte)3 : (byte)2).I32(id).Lps(name).I32(members.Length);
        foreach (var m in members) Lps(m);
        return library != null ? I32(library.Value) : this;
    }

    /// <summary>
    /// Takes its layout from the earlier class record whose id is given as metadata, so only the
    /// values follow, in that record's member order.
    /// </summary>
    public NrbfBuilder ClassWithId(int id, int metadata) => U8(1).I32(id).I32(metadata);
    public NrbfBuilder Str(int id, string value) => U8(6).I32(id).Lps(value);
    public NrbfBuilder Ref(int id) => U8(9).I32(id);
    public NrbfBuilder Null() => U8(10);
    public NrbfBuilder Nulls(int n) => U8(14).I32(n);
    /// <summary>
    /// The count is a single byte, so one record covers at most 255 nulls; Nulls takes a full int.
    /// </summary>
    public NrbfBuilder Nulls256(byte n) => U8(13).U8(n);
    public NrbfBuilder TypedInt(int v) => U8(8).U8(PInt32).I32(v);
    public NrbfBuilder TypedDate(long raw) => U8(8).U8(PDateTime).I64(raw);
    public NrbfBuilder TypedDouble(double v) => U8(8).U8(PDouble).I64(BitConverter.DoubleToInt64Bits(v));

    public NrbfBuilder ArrayOfObjects(int id, int length) => U8(16).I32(id).I32(length);
    public NrbfBuilder ArrayOfStrings(int id, int length) => U8(17).I32(id).I32(length);
    public NrbfBuilder ArrayOfPrimitives(int id, int length, byte type) => U8(15).I32(id).I32(length).U8(type);

    /// <summary>BinaryArray of rank 1; shape 0 single, 3 single with a lower bound.</summary>
    public NrbfBuilder BinaryArray(int id, byte shape, int length, byte elementType, object? info = null, int lowerBound = 0)
    {
        U8(7).I32(id).U8(shape).I32(1).I32(length);
        // The lower bound belongs between the length and the element type, and only for shapes
        // from 3 up. For lower shapes the argument is ignored.
        if (shape >= 3) I32(lowerBound);
        U8(elementType);
        switch (info)
        {
            case byte p: U8(p); break;
            case string s: Lps(s); break;
            case ValueTuple<string, int> c: Lps(c.Item1).I32(c.Item2); break;
        }
        return this;
    }

    /// <summary>
    /// Puts the kind in the top two bits. The largest tick count is below 2^62, so the two never
    /// overlap; a kind of 2 sets the sign bit and gives a negative number. The Kind of the DateTime
    /// itself is not used.
    /// </summary>
    public static long Date(DateTime d, int kindBits) => d.Ticks | ((long)kindBits << 62);

    /// <summary>
    /// Values must follow in this order. The two strings are written as records such as Str, and
    /// the rest as raw values: eight bytes for a date, four for an Int32.
    /// </summary>
    public static readonly M[] ProfileMembers =
    [
        new("version", TString), new("last_save", TPrimitive, PDateTime), new("lives", TPrimitive, PInt32),
        new("max_lives", TPrimitive, PInt32), new("last_life_check", TPrimitive, PDateTime),
        new("last_cheat_used", TPrimitive, PDateTime), new("xp", TPrimitive, PInt32), new("level", TPrimitive, PInt32),
        new("username", TString),
    ];
}
