/*
 * Turns a binary serialization stream into a graph of plain records that can be searched by object
 * id and member name. NrbfReader.Read makes one private reader per stream, and ReadDocument runs
 * its main loop: a record is read, registered in the document by id, and pushed as a Frame if its
 * slots still have to be filled from later records. ReadSlot then fills the container on top of
 * the stack, one slot at a time. References are collected on the way and checked after the end
 * record, so NrbfDocument.Resolve is meant for the finished document. All reads share one position
 * that moves forward, so fields must be read in stream order, even those whose value is dropped.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Kestrune.Profile;

/// <summary>Any stream the reader refuses: truncated, inconsistent or using records we do not read.</summary>
internal sealed class NrbfFormatException : Exception
{
    public NrbfFormatException(string message) : base(message) { }

    /// <summary>How far into the stream the reader got before it refused it.</summary>
    public int reached { get; internal set; }
}

/// <summary>
/// The numbers are the record type bytes of the stream. The reader casts a byte to this type
/// without checking it, so an unknown number passes through the switches to the default of
/// ReadObjectRecord, which returns null, and the caller turns that into an error.
/// </summary>
internal enum NrbfRecordType : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembers = 2,
    ClassWithMembers = 3,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberPrimitiveTyped = 8,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
    ArraySingleObject = 16,
    ArraySingleString = 17,
}

/// <summary>
/// ReadBinaryType accepts any byte up to PrimitiveArray, so the values must stay without gaps and
/// PrimitiveArray must stay the highest.
/// </summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>
/// The value 0 is left free because layouts and arrays use it for "no primitive type".
/// ReadPrimitiveType refuses 4 and everything above 16, so Null and String are not accepted as a
/// type byte.
/// </summary>
internal enum NrbfPrimitive : byte
{
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
    Null = 17,
    String = 18,
}

/// <summary>
/// Null must stay the zero value: ReadSlot skips over null members without writing them and relies
/// on a default NrbfValue meaning null.
/// </summary>
internal enum NrbfValueKind : byte { Null, Primitive, Object, Reference }

/// <summary>
/// One member or element value. Primitives keep their raw bits (a DateTime keeps ticks and kind
/// bits as stored); objects met inline are held directly; references keep the id and are looked up
/// in the document once the whole stream is read.
/// </summary>
internal readonly struct NrbfValue
{
    public readonly NrbfValueKind kind;
    public readonly NrbfPrimitive primitive;
    /// <summary>
    /// Signed integers are sign-extended, so an SByte byte FF gives -1 while a Byte FF gives 255.
    /// Single and Double hold their bit pattern, not a converted number, and a UInt64 has to be
    /// cast back to ulong. A reference holds its id here, and a Decimal leaves it 0.
    /// </summary>
    public readonly long bits;
    /// <summary>The inline object, or the text of a Decimal.</summary>
    public readonly object? obj;

    private NrbfValue(NrbfValueKind kind, NrbfPrimitive primitive, long bits, object? obj)
    {
        this.kind = kind; this.primitive = primitive; this.bits = bits; this.obj = obj;
    }

    public static NrbfValue Prim(NrbfPrimitive type, long bits, object? text = null) => new(NrbfValueKind.Primitive, type, bits, text);
    public static NrbfValue Inline(NrbfObject o) => new(NrbfValueKind.Object, 0, 0, o);
    public static NrbfValue Ref(int id) => new(NrbfValueKind.Reference, 0, id, null);

    /// <summary>
    /// Meaningful for the Reference kind alone; for a primitive it would return the low 32 bits of
    /// the number.
    /// </summary>
    public int RefId => (int)bits;
}

/// <summary>A record that carries an object id.</summary>
internal abstract class NrbfObject
{
    /// <summary>
    /// Not 0, as ReadObjectId refuses that, but it may be negative. It is the key of the object in
    /// NrbfDocument.objects.
    /// </summary>
    public int id;
}

internal sealed class NrbfString : NrbfObject
{
    public string value = "";
}

/// <summary>Member layout of a class record, shared by the later records that reuse it.</summary>
internal sealed class NrbfClassLayout
{
    public string name = "";
    /// <summary>
    /// The index of a name here is also its index in types, in primitives and in the values of each
    /// object with this layout, so none of these may be reordered alone.
    /// </summary>
    public string[] members = [];
    /// <summary>Null when the record carried no member type information.</summary>
    public NrbfBinaryType[]? types;
    /// <summary>Per member: the primitive type of Primitive and PrimitiveArray members, else none.</summary>
    public NrbfPrimitive[]? primitives;
}

/// <summary>
/// Several objects can hold the same layout instance, so a change to it shows in all of them. The
/// values start as nulls and are filled while the object's frame is open.
/// </summary>
internal sealed class NrbfClass : NrbfObject
{
    public NrbfClassLayout layout = null!;
    public NrbfValue[] values = [];

    public string Name => layout.name;

    /// <summary>
    /// Compares names exactly, including case. True means that the class has the member, not that
    /// it holds something: a member stored as null gives true and a value of kind Null.
    /// </summary>
    public bool TryGet(string member, out NrbfValue value)
    {
        int i = Array.IndexOf(layout.members, member);
        value = i >= 0 ? values[i] : default;
        return i >= 0;
    }
}

/// <summary>
/// Has two forms. A primitive array fills raw and leaves items empty; any other array fills items
/// and leaves raw empty. The raw bytes are a slice of the caller's buffer, not a copy, so that
/// buffer must stay unchanged while the document is in use.
/// </summary>
internal sealed class NrbfArray : NrbfObject
{
    /// <summary>
    /// Counts nulls too, so it can exceed items.Count: four nulls followed by one string give
    /// length 5 and a single item with index 4.
    /// </summary>
    public int length;
    public NrbfBinaryType elementType;
    public NrbfPrimitive elementPrimitive;
    /// <summary>The non-null elements in index order. Kept sparse so that a run of nulls costs nothing.</summary>
    public readonly List<(int index, NrbfValue value)> items = new();
    /// <summary>Raw element bytes of a primitive array.</summary>
    public ReadOnlyMemory<byte> raw;
}

/// <summary>
/// The member types a reader knows for a class whose record carries none: per member the primitive
/// type, or 0 for a member that holds an object. Null when the class is not known.
/// </summary>
internal delegate NrbfPrimitive[]? NrbfKnownTypes(string className, string[] members);

/// <summary>A whole parsed stream: the objects by id and the root.</summary>
internal sealed class NrbfDocument
{
    /// <summary>
    /// Also holds the objects met inline in a member or element, so a reference elsewhere can point
    /// to them.
    /// </summary>
    public readonly Dictionary<int, NrbfObject> objects = new();
    public readonly Dictionary<int, string> libraries = new();
    public NrbfObject root = null!;

    /// <summary>The object a value stands for; null for a null value or a primitive.</summary>
    public NrbfObject? Resolve(in NrbfValue v) => v.kind switch
    {
        NrbfValueKind.Object => (NrbfObject)v.obj!,
        NrbfValueKind.Reference => objects[v.RefId],
        _ => null,
    };
}

/// <summary>
/// Reads an MS-NRBF stream into plain records. It never creates an object of a type named in the
/// stream, checks every count against the bytes left before allocating, and keeps its own stack
/// of open containers instead of recursing, so nesting depth and reference cycles cannot hurt it.
/// </summary>
internal sealed class NrbfReader
{
    private const long MaxTicks = 3155378975999999999; // DateTime.MaxValue.Ticks
    /// <summary>A DateTime is stored as 62 bits of ticks with the kind in the top two bits.</summary>
    internal const int DateTimeKindShift = 62;
    internal const long TicksMask = (1L << DateTimeKindShift) - 1;

    private readonly ReadOnlyMemory<byte> _memory;
    private ReadOnlySpan<byte> Data => _memory.Span;
    /// <summary>
    /// Offset of the next unread byte. It is not moved back, and Read reports it as the point
    /// reached when parsing fails.
    /// </summary>
    private int _pos;
    private readonly NrbfDocument _doc = new();
    /// <summary>
    /// Ids are kept until the end of the stream because a reference may come before the object it
    /// points to.
    /// </summary>
    private readonly List<int> _references = new();

    private readonly NrbfKnownTypes? _known;

    private NrbfReader(ReadOnlyMemory<byte> data, NrbfKnownTypes? known)
    {
        _memory = data;
        _known = known;
    }

    /// <summary>Parses a whole stream; throws <see cref="NrbfFormatException"/> for anything malformed.</summary>
    /// <param name="known">
    /// Member types of the classes the caller knows. A writer that states types only when needed
    /// leaves them out of class records and writes those members' primitives as bare bytes.
    /// </param>
    public static NrbfDocument Read(ReadOnlyMemory<byte> data, NrbfKnownTypes? known = null)
    {
        var reader = new NrbfReader(data, known);
        try
        {
            return reader.ReadDocument();
        }
        catch (NrbfFormatException e)
        {
            // This can lie beyond the offset in the message, which names the start of the bad
            // item. An object array record at byte 17 whose id is already taken is reported at 17,
            // but its type, id and length have been read by then, so reached is 26.
            e.reached = reader._pos;
            throw;
        }
    }

    /// <summary>
    /// A container whose slots are still being filled. One of cls and array is set, and next is the
    /// index of the slot to fill next.
    /// </summary>
    private sealed class Frame
    {
        public NrbfClass? cls;
        public NrbfArray? array;
        public int next;
        public int Count => cls != null ? cls.values.Length : array!.length;
    }

    private NrbfDocument ReadDocument()
    {
        if (ReadByte() != (byte)NrbfRecordType.SerializedStreamHeader) Fail("the stream does not start with a serialization header");
        int rootId = ReadInt32();
        ReadInt32(); // header id: unused
        int major = ReadInt32(), minor = ReadInt32();
        if (major != 1 || minor != 0) Fail($"unsupported format version {major}.{minor}");

        var stack = new Stack<Frame>();
        while (true)
        {
            // With no container open, a record stands at the top level. The end record is accepted
            // here alone; inside a container it is refused as not being a value. A stream that
            // stops without it fails in ReadByte, and bytes after it are not looked at.
            if (stack.Count == 0)
            {
                int at = _pos;
                var type = (NrbfRecordType)ReadByte();
                if (type == NrbfRecordType.MessageEnd) break;
                if (type == NrbfRecordType.BinaryLibrary) { ReadLibrary(); continue; }
                var obj = ReadObjectRecord(type, at)
                    ?? throw Error($"record type {(int)type} cannot stand alone", at);
                Open(stack, obj);
                continue;
            }

            var frame = stack.Peek();
            // A full frame is removed when it is next on top, not when its last slot is filled,
            // because that last slot may have opened a child that lies above it and must be read
            // first.
            if (frame.next >= frame.Count) { stack.Pop(); continue; }

            if (frame.cls != null)
            {
                var layout = frame.cls.layout;
                int m = frame.next;
                // A member declared as primitive has no record type byte in front of it, just its
                // bare value. Without type information, or for any other declared type, the slot
                // starts with a record. Mixing the two up would shift every later read.
                if (layout.types != null && layout.types[m] == NrbfBinaryType.Primitive)
                {
                    frame.cls.values[m] = ReadPrimitive(layout.primitives![m]);
                    frame.next++;
                    continue;
                }
                ReadSlot(stack, frame, layout.types != null && layout.types[m] == NrbfBinaryType.String, inArray: false);
            }
            else
            {
                ReadSlot(stack, frame, frame.array!.elementType == NrbfBinaryType.String, inArray: true);
            }
        }

        // After this check Resolve can index the objects directly for any reference in the
        // document. Id 0 is not refused when a reference is read, but it fails here since no
        // object can have it.
        foreach (int id in _references)
            if (!_doc.objects.ContainsKey(id)) Fail($"a reference points to object {id}, which the stream does not hold");
        if (!_doc.objects.TryGetValue(rootId, out var root)) Fail($"the root object {rootId} is missing");
        _doc.root = root;
        return _doc;
    }

    /// <summary>Reads the record for the frame's next slot (a library record fills none).</summary>
    private void ReadSlot(Stack<Frame> stack, Frame frame, bool stringOnly, bool inArray)
    {
        int at = _pos;
        var type = (NrbfRecordType)ReadByte();
        NrbfValue value;
        switch (type)
        {
            case NrbfRecordType.BinaryLibrary:
                ReadLibrary();
                return;
            case NrbfRecordType.ObjectNull:
                // Nothing is stored: a class value is already null by default, and an array simply
                // gets no item for this index.
                frame.next++;
                return;
            case NrbfRecordType.ObjectNullMultiple:
            case NrbfRecordType.ObjectNullMultiple256:
            {
                if (!inArray) Fail("a run of nulls outside an array", at);
                int n = type == NrbfRecordType.ObjectNullMultiple ? ReadInt32() : ReadByte();
                // In an array of 10 with next at 7, a run of 1 to 3 is accepted. Without the lower
                // limit a negative count would move next backwards and fill slots twice.
                if (n < 1 || n > frame.Count - frame.next) Fail($"a run of {n} nulls does not fit the array", at);
                frame.next += n;
                return;
            }
            case NrbfRecordType.MemberReference:
            {
                int id = ReadInt32();
                _references.Add(id);
                value = NrbfValue.Ref(id);
                break;
            }
            case NrbfRecordType.MemberPrimitiveTyped:
            {
                if (stringOnly) Fail("a primitive where a string belongs", at);
                var pt = ReadPrimitiveType(at);
                value = ReadPrimitive(pt);
                break;
            }
            default:
            {
                if (stringOnly && type != NrbfRecordType.BinaryObjectString) Fail("an object where a string belongs", at);
                var obj = ReadObjectRecord(type, at) ?? throw Error($"record type {(int)type} is not a value", at);
                // Store moves the parent on to its following slot although the child's own slots
                // are still unread. Open then puts the child on top, and once it is popped the
                // parent resumes at the right place. The parent holds the same instance, so it
                // sees the values filled in later.
                Store(frame, NrbfValue.Inline(obj));
                Open(stack, obj);
                return;
            }
        }
        Store(frame, value);
    }

    private static void Store(Frame frame, NrbfValue value)
    {
        if (frame.cls != null) frame.cls.values[frame.next] = value;
        else frame.array!.items.Add((frame.next, value));
        frame.next++;
    }

    /// <summary>
    /// Pushes a container just when its slots come from records that follow. Strings, empty
    /// containers and primitive arrays are complete already; a frame for a primitive array would
    /// make the loop take the records after it for its elements.
    /// </summary>
    private static void Open(Stack<Frame> stack, NrbfObject obj)
    {
        switch (obj)
        {
            case NrbfClass c when c.values.Length > 0:
                stack.Push(new Frame { cls = c });
                break;
            case NrbfArray a when a.length > 0 && a.elementType != NrbfBinaryType.Primitive:
                stack.Push(new Frame { array = a });
                break;
        }
    }

    /// <summary>Reads a record that carries an object id; null for any other record type.</summary>
    private NrbfObject? ReadObjectRecord(NrbfRecordType type, int at)
    {
        // The caller has already consumed the type byte, and at is the offset of that byte, used
        // for messages. For a type that carries no id nothing more is read.
        switch (type)
        {
            case NrbfRecordType.BinaryObjectString:
            {
                var s = new NrbfString { id = ReadObjectId() };
                s.value = ReadString();
                return Register(s, at);
            }
            case NrbfRecordType.ClassWithId:
            {
                int id = ReadObjectId();
                int metadata = ReadInt32();
                // Objects are registered after their header fields are read, so a record that
                // names its own id as the layout source fails here too.
                if (!_doc.objects.TryGetValue(metadata, out var o) || o is not NrbfClass earlier)
                    throw Error($"class record reuses the layout of {metadata}, which is not an earlier class", at);
                return Register(NewClass(id, earlier.layout, at), at);
            }
            case NrbfRecordType.ClassWithMembersAndTypes:
            case NrbfRecordType.SystemClassWithMembersAndTypes:
            case NrbfRecordType.ClassWithMembers:
            case NrbfRecordType.SystemClassWithMembers:
            {
                bool withTypes = type is NrbfRecordType.ClassWithMembersAndTypes or NrbfRecordType.SystemClassWithMembersAndTypes;
                bool system = type is NrbfRecordType.SystemClassWithMembersAndTypes or NrbfRecordType.SystemClassWithMembers;
                int id = ReadObjectId();
                var layout = new NrbfClassLayout { name = ReadString() };
                // Each name takes at least its length byte, so a count of 1000 with 200 bytes left
                // is refused before the arrays are allocated.
                int count = ReadCount(1, "member count");
                layout.members = new string[count];
                // TryGet finds the first match, so a second member of the same name could not be
                // reached by name.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                for (int i = 0; i < count; i++)
                {
                    layout.members[i] = ReadString();
                    if (!seen.Add(layout.members[i])) Fail($"member \"{layout.members[i]}\" appears twice", at);
                }
                if (withTypes)
                {
                    layout.types = new NrbfBinaryType[count];
                    layout.primitives = new NrbfPrimitive[count];
                    // The stream holds the type bytes of all members first and then the additional
                    // info of those that have any, so these two loops cannot be merged.
                    for (int i = 0; i < count; i++) layout.types[i] = ReadBinaryType(at);
                    for (int i = 0; i < count; i++) layout.primitives[i] = ReadAdditionalInfo(layout.types[i], at);
                }
                // the library must be declared; which one it is does not matter to the reader
                if (!system) ReadLibraryId(at);
                // The caller's table applies just when the record has no types and the lengths
                // agree; otherwise each member is read as a record. The returned array is kept in
                // the layout, not copied, and later ClassWithId records reuse it, so it must not
                // change during the read.
                if (!withTypes && _known?.Invoke(layout.name, layout.members) is { } prims && prims.Length == count)
                {
                    layout.primitives = prims;
                    // For example, Int32 and 0 become Primitive and Object: the first member is
                    // read as four bare bytes, the second as a record.
                    layout.types = Array.ConvertAll(prims, p => p != 0 ? NrbfBinaryType.Primitive : NrbfBinaryType.Object);
                }
                return Register(NewClass(id, layout, at), at);
            }
            case NrbfRecordType.ArraySingleObject:
            case NrbfRecordType.ArraySingleString:
            {
                // Initialisers run in the order written, which has to be the stream's order: id,
                // then length. The length is not held against the bytes left, since a single null
                // run can cover many elements and nothing is allocated by length.
                var a = new NrbfArray { id = ReadObjectId(), length = ReadLength() };
                a.elementType = type == NrbfRecordType.ArraySingleString ? NrbfBinaryType.String : NrbfBinaryType.Object;
                return Register(a, at);
            }
            case NrbfRecordType.ArraySinglePrimitive:
            {
                var a = new NrbfArray { id = ReadObjectId(), length = ReadLength(), elementType = NrbfBinaryType.Primitive };
                a.elementPrimitive = ReadPrimitiveType(at);
                ReadPrimitiveElements(a);
                return Register(a, at);
            }
            case NrbfRecordType.BinaryArray:
            {
                int id = ReadObjectId();
                byte shape = ReadByte();
                if (shape > 5) Fail($"unknown array shape {shape}", at);
                int rank = ReadInt32();
                if (rank != 1) Fail($"arrays of rank {rank} are not read", at);
                var a = new NrbfArray { id = id, length = ReadLength() };
                // Shapes 3 to 5 store a lower bound after the length. It must be consumed although
                // it is dropped, or the element type would be read from the wrong place.
                if (shape >= 3) ReadInt32(); // lower bound: the elements are the same whatever it is
                a.elementType = ReadBinaryType(at);
                var pt = ReadAdditionalInfo(a.elementType, at);
                if (a.elementType == NrbfBinaryType.Primitive)
                {
                    a.elementPrimitive = pt;
                    ReadPrimitiveElements(a);
                }
                return Register(a, at);
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// The check matters most for ClassWithId: its record takes 9 bytes, yet it could ask for a
    /// value array as large as a big earlier layout, again and again.
    /// </summary>
    private NrbfClass NewClass(int id, NrbfClassLayout layout, int at)
    {
        // every member value takes at least one byte, so a count beyond the rest is a lie
        if (layout.members.Length > Remaining) Fail("class record has more members than bytes left", at);
        return new NrbfClass { id = id, layout = layout, values = new NrbfValue[layout.members.Length] };
    }

    /// <summary>
    /// Runs before a container's slots are read, so a record nested in a class can already reuse
    /// that class's layout, as the second node of a linked list does while the first is still open.
    /// </summary>
    private T Register<T>(T obj, int at) where T : NrbfObject
    {
        if (!_doc.objects.TryAdd(obj.id, obj)) Fail($"object id {obj.id} is used twice", at);
        return obj;
    }

    private void ReadLibrary()
    {
        // The type byte has already been read, so one step back gives the start of the record.
        int at = _pos - 1;
        int id = ReadInt32();
        string name = ReadString();
        if (id == 0 || !_doc.libraries.TryAdd(id, name)) Fail($"library id {id} is invalid or used twice", at);
    }

    private void ReadLibraryId(int at)
    {
        int id = ReadInt32();
        if (!_doc.libraries.ContainsKey(id)) Fail($"library {id} is used before it is declared", at);
    }

    private NrbfBinaryType ReadBinaryType(int at)
    {
        byte b = ReadByte();
        if (b > (byte)NrbfBinaryType.PrimitiveArray) Fail($"unknown member type {b}", at);
        return (NrbfBinaryType)b;
    }

    /// <summary>
    /// Class names and library ids are not kept, but they have to be read to reach the next
    /// member's info. A result of 0 means that the type has no primitive type.
    /// </summary>
    private NrbfPrimitive ReadAdditionalInfo(NrbfBinaryType type, int at)
    {
        switch (type)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                return ReadPrimitiveType(at);
            case NrbfBinaryType.SystemClass:
                ReadString();
                return 0;
            case NrbfBinaryType.Class:
                ReadString();
                ReadLibraryId(at);
                return 0;
            default:
                return 0;
        }
    }

    private NrbfPrimitive ReadPrimitiveType(int at)
    {
        byte b = ReadByte();
        if (b is < 1 or > 16 or 4) Fail($"unknown primitive type {b}", at);
        return (NrbfPrimitive)b;
    }

    /// <summary>
    /// A result of 0 marks types of varying length: a Char is one to three UTF-8 bytes and a
    /// Decimal is text. Types not listed count as 8 bytes, so a new primitive of another size needs
    /// its own line.
    /// </summary>
    private static int FixedSize(NrbfPrimitive t) => t switch
    {
        NrbfPrimitive.Boolean or NrbfPrimitive.Byte or NrbfPrimitive.SByte => 1,
        NrbfPrimitive.Int16 or NrbfPrimitive.UInt16 => 2,
        NrbfPrimitive.Int32 or NrbfPrimitive.UInt32 or NrbfPrimitive.Single => 4,
        NrbfPrimitive.Char or NrbfPrimitive.Decimal => 0,
        _ => 8,
    };

    private void ReadPrimitiveElements(NrbfArray a)
    {
        int start = _pos;
        int size = FixedSize(a.elementPrimitive);
        if (size > 0)
        {
            // The product is computed as long because 300,000,000 elements of 8 bytes would
            // overflow an int. Once it is known to fit the bytes left, the cast back loses
            // nothing.
            long bytes = (long)a.length * size;
            if (bytes > Remaining) Fail("primitive array is longer than the bytes left", start);
            _pos += (int)bytes;
        }
        else
        {
            if (a.length > Remaining) Fail("primitive array is longer than the bytes left", start);
            // Walks the elements to find where they end and to check each one; the values are
            // dropped, and a consumer decodes them again from raw.
            for (int i = 0; i < a.length; i++) ReadPrimitive(a.elementPrimitive);
        }
        a.raw = _memory[start.._pos];
    }

    private NrbfValue ReadPrimitive(NrbfPrimitive t)
    {
        int at = _pos;
        switch (t)
        {
            case NrbfPrimitive.Boolean: return NrbfValue.Prim(t, ReadByte() != 0 ? 1 : 0);
            case NrbfPrimitive.Byte: return NrbfValue.Prim(t, ReadByte());
            case NrbfPrimitive.SByte: return NrbfValue.Prim(t, (sbyte)ReadByte());
            case NrbfPrimitive.Int16: return NrbfValue.Prim(t, BinaryPrimitives.ReadInt16LittleEndian(Take(2)));
            case NrbfPrimitive.UInt16: return NrbfValue.Prim(t, BinaryPrimitives.ReadUInt16LittleEndian(Take(2)));
            case NrbfPrimitive.Int32: return NrbfValue.Prim(t, ReadInt32());
            case NrbfPrimitive.UInt32: return NrbfValue.Prim(t, BinaryPrimitives.ReadUInt32LittleEndian(Take(4)));
            // Keeps the 32-bit pattern; cast bits to int and reinterpret that as a float to get
            // the number back.
            case NrbfPrimitive.Single: return NrbfValue.Prim(t, BinaryPrimitives.ReadInt32LittleEndian(Take(4)));
            case NrbfPrimitive.Int64:
            case NrbfPrimitive.UInt64:
            case NrbfPrimitive.Double:
            case NrbfPrimitive.TimeSpan:
                return NrbfValue.Prim(t, BinaryPrimitives.ReadInt64LittleEndian(Take(8)));
            case NrbfPrimitive.DateTime:
            {
                long raw = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
                // The kind bits must be masked off first: with the top bit set the raw value is
                // negative and would pass the comparison whatever its ticks are.
                if ((raw & TicksMask) > MaxTicks) Fail("date-time beyond the largest date", at);
                return NrbfValue.Prim(t, raw);
            }
            case NrbfPrimitive.Char:
            {
                // Looks at up to four bytes, the longest UTF-8 sequence, but moves on by those
                // used. The bytes C3 A9 give 233 and advance by two. A four-byte character decodes
                // well but needs two UTF-16 units, so IsBmp refuses it.
                var span = Data.Slice(_pos, Math.Min(4, Remaining));
                if (span.IsEmpty) throw Truncated();
                if (Rune.DecodeFromUtf8(span, out var rune, out int used) != System.Buffers.OperationStatus.Done || !rune.IsBmp)
                    Fail("a character is not one UTF-16 unit of valid UTF-8", at);
                _pos += used;
                return NrbfValue.Prim(t, rune.Value);
            }
            case NrbfPrimitive.Decimal:
            {
                string text = ReadString();
                if (!decimal.TryParse(text, NumberStyles.Number | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out _))
                    Fail("a decimal is not a number", at);
                // The text is kept as written, so a consumer should parse it with the same styles
                // and the invariant culture to be sure that it succeeds.
                return NrbfValue.Prim(t, 0, text);
            }
            default:
                throw Error($"unknown primitive type {(int)t}", at);
        }
    }

    // ---- basic reads, each checked against what is left ----

    private int Remaining => Data.Length - _pos;

    /// <summary>
    /// Moves the position after the check, so a failed read leaves it at the start of the missing
    /// item.
    /// </summary>
    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > Remaining) throw Truncated();
        var s = Data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    private byte ReadByte()
    {
        if (_pos >= Data.Length) throw Truncated();
        return Data[_pos++];
    }

    private int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    private int ReadObjectId()
    {
        int at = _pos;
        int id = ReadInt32();
        if (id == 0) Fail("object id 0", at);
        return id;
    }

    /// <summary>
    /// Checks the sign alone; whoever reads elements by this length has to compare it with the
    /// bytes left.
    /// </summary>
    private int ReadLength()
    {
        int at = _pos;
        int n = ReadInt32();
        if (n < 0) Fail($"negative length {n}", at);
        return n;
    }

    /// <summary>A count whose items each take at least <paramref name="minBytes"/> bytes.</summary>
    private int ReadCount(int minBytes, string what)
    {
        int at = _pos;
        int n = ReadInt32();
        if (n < 0 || (long)n * minBytes > Remaining) Fail($"{what} {n} does not fit the bytes left", at);
        return n;
    }

    /// <summary>A length-prefixed UTF-8 string: 7 bits of length per byte, at most 5 bytes.</summary>
    private string ReadString()
    {
        int at = _pos;
        uint length = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = ReadByte();
            // The fifth byte may add just three bits, which keeps the length within int.MaxValue.
            // The test also refuses a continuation bit there, so the loop ends after five bytes at
            // the latest.
            if (shift == 28 && b > 0x07) Fail("string length is out of range", at);
            // The low seven bits come first: the bytes AC 02 give 44 + (2 << 7) = 300.
            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length > (uint)Remaining) Fail($"string of {length} bytes does not fit the bytes left", at);
        var bytes = Take((int)length);
        // GetString would replace bad bytes instead of failing, and two different names could then
        // become equal.
        if (!Utf8.IsValid(bytes)) Fail("string is not valid UTF-8", at);
        return Encoding.UTF8.GetString(bytes);
    }

    private NrbfFormatException Truncated() => new($"the stream ends early at byte {Data.Length}");

    /// <summary>
    /// Returns the exception so that callers can write throw themselves. They need this where the
    /// compiler wants a definite end of the path, as after a ?? or before a pattern variable is
    /// used; the attribute on Fail informs null analysis but not definite assignment.
    /// </summary>
    private static NrbfFormatException Error(string message, int at) => new($"{message} (at byte {at})");

    [DoesNotReturn]
    private static void Fail(string message, int at) => throw Error(message, at);

    [DoesNotReturn]
    private static void Fail(string message) => throw new NrbfFormatException(message);
}
