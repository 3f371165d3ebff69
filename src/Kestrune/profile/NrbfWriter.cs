using System.Text;

namespace Kestrune.Profile;

/// <summary>One member of a class record with its member type information.</summary>
internal readonly record struct NrbfMember(string name, NrbfBinaryType type, NrbfPrimitive primitive = 0, string? className = null, int library = 0)
{
    public static NrbfMember Prim(string name, NrbfPrimitive p) => new(name, NrbfBinaryType.Primitive, p);
    public static NrbfMember Str(string name) => new(name, NrbfBinaryType.String);
    public static NrbfMember System(string name, string className) => new(name, NrbfBinaryType.SystemClass, className: className);
    public static NrbfMember User(string name, string className, int library) => new(name, NrbfBinaryType.Class, className: className, library: library);
}

/// <summary>Writes the MS-NRBF records the save file needs, always with full member type information.</summary>
internal sealed class NrbfWriter
{
    private readonly BinaryWriter _w;

    // BinaryWriter's strings are exactly the format's length-prefixed UTF-8 strings
    public NrbfWriter(Stream output) => _w = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);

    public void Flush() => _w.Flush();

    public void Header(int rootId)
    {
        _w.Write((byte)NrbfRecordType.SerializedStreamHeader);
        _w.Write(rootId);
        _w.Write(-1); // header id, as .NET writes it
        _w.Write(1);
        _w.Write(0);
    }

    public void Library(int id, string name)
    {
        _w.Write((byte)NrbfRecordType.BinaryLibrary);
        _w.Write(id);
        _w.Write(name);
    }

    /// <summary>A class of a declared library (<paramref name="library"/> not 0) or of the system library.</summary>
    public void Class(int id, string name, int library, params NrbfMember[] members)
    {
        _w.Write((byte)(library != 0 ? NrbfRecordType.ClassWithMembersAndTypes : NrbfRecordType.SystemClassWithMembersAndTypes));
        _w.Write(id);
        _w.Write(name);
        _w.Write(members.Length);
        foreach (var m in members) _w.Write(m.name);
        foreach (var m in members) _w.Write((byte)m.type);
        foreach (var m in members)
        {
            switch (m.type)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    _w.Write((byte)m.primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    _w.Write(m.className!);
                    break;
                case NrbfBinaryType.Class:
                    _w.Write(m.className!);
                    _w.Write(m.library);
                    break;
            }
        }
        if (library != 0) _w.Write(library);
    }

    /// <summary>Another object of a class already written as <paramref name="metadataId"/>.</summary>
    public void ClassWithId(int id, int metadataId)
    {
        _w.Write((byte)NrbfRecordType.ClassWithId);
        _w.Write(id);
        _w.Write(metadataId);
    }

    /// <summary>A single-dimension array whose elements are objects of a system class, written inline after it.</summary>
    public void SystemClassArray(int id, int length, string elementClass)
    {
        _w.Write((byte)NrbfRecordType.BinaryArray);
        _w.Write(id);
        _w.Write((byte)0); // single
        _w.Write(1);       // rank
        _w.Write(length);
        _w.Write((byte)NrbfBinaryType.SystemClass);
        _w.Write(elementClass);
    }

    public void String(int id, string value)
    {
        _w.Write((byte)NrbfRecordType.BinaryObjectString);
        _w.Write(id);
        _w.Write(value);
    }

    public void Reference(int id)
    {
        _w.Write((byte)NrbfRecordType.MemberReference);
        _w.Write(id);
    }

    public void Null() => _w.Write((byte)NrbfRecordType.ObjectNull);

    public void MessageEnd() => _w.Write((byte)NrbfRecordType.MessageEnd);

    /// <summary>An untyped Int32 member value (its type is in the class record).</summary>
    public void Int32(int value) => _w.Write(value);

    /// <summary>An untyped DateTime member value: 62 bits of ticks, then the kind in the top two bits.</summary>
    public void DateTime(DateTime value)
    {
        ulong kind = value.Kind switch { DateTimeKind.Utc => 1UL, DateTimeKind.Local => 2UL, _ => 0UL };
        _w.Write((long)((ulong)value.Ticks | (kind << NrbfReader.DateTimeKindShift)));
    }
}
