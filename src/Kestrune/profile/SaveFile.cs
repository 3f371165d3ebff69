using Kestrune.Platform;

namespace Kestrune.Profile;

/// <summary>
/// The save file: the <see cref="SaveData"/> graph in MS-NRBF both ways, and the write that never
/// leaves a half-written file in place of the old one.
/// </summary>
internal static class SaveFile
{
    /// <summary>Far more than any real save (about half a kilobyte per profile); bigger files are refused unread.</summary>
    public const int MaxFileBytes = 4 << 20;

    // The platform classes are recorded under the names .NET gives them, so that other readers of
    // the format recognise the map; our reader never looks at these names.
    private const string Mscorlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private static readonly string GameLibrary = typeof(UserData).Assembly.FullName!;
    private static readonly string UserDataClass = typeof(UserData).FullName!;
    private static readonly string SaveDataClass = typeof(SaveData).FullName!;
    private static readonly string MapArgs = $"[[System.String, {Mscorlib}],[{UserDataClass}, {GameLibrary}]]";
    private static readonly string MapClass = "System.Collections.Generic.Dictionary`2" + MapArgs;
    private static readonly string PairClass = "System.Collections.Generic.KeyValuePair`2" + MapArgs;
    private static readonly string ComparerClass = $"System.Collections.Generic.GenericEqualityComparer`1[[System.String, {Mscorlib}]]";

    // ---- writing ----

    public static byte[] Encode(SaveData data)
    {
        var ms = new MemoryStream(512);
        var w = new NrbfWriter(ms);
        int nextId = 1;
        var strings = new Dictionary<string, int>(StringComparer.Ordinal);
        var profileIds = new Dictionary<UserData, int>(ReferenceEqualityComparer.Instance);
        var profiles = new List<UserData>();

        // a repeated string (the save name "player") is written once and referred to after
        void Str(string? s)
        {
            if (s == null) w.Null();
            else if (strings.TryGetValue(s, out int id)) w.Reference(id);
            else
            {
                strings[s] = id = nextId++;
                w.String(id, s);
            }
        }

        int root = nextId++;
        int lib = nextId++;
        int map = nextId++;
        w.Header(root);
        w.Library(lib, GameLibrary);
        w.Class(root, SaveDataClass, lib, NrbfMember.System("saved_games", MapClass), NrbfMember.Str("last_save"));
        w.Reference(map);
        Str(data.last_save);

        var games = data.saved_games;
        int hashSize = games.EnsureCapacity(0); // the bucket count; 0 while the map never held an entry
        int comparer = nextId++;
        int pairs = hashSize != 0 ? nextId++ : 0;
        var mapMembers = new List<NrbfMember>
        {
            NrbfMember.Prim("Version", NrbfPrimitive.Int32),
            NrbfMember.System("Comparer", ComparerClass),
            NrbfMember.Prim("HashSize", NrbfPrimitive.Int32),
        };
        if (pairs != 0) mapMembers.Add(NrbfMember.System("KeyValuePairs", PairClass + "[]"));
        w.Class(map, MapClass, 0, mapMembers.ToArray());
        w.Int32(games.Count); // stands in for the modification counter, which readers ignore
        w.Reference(comparer);
        w.Int32(hashSize);
        if (pairs != 0) w.Reference(pairs);
        w.Class(comparer, ComparerClass, 0);

        if (pairs != 0)
        {
            w.SystemClassArray(pairs, games.Count, PairClass);
            int pairLayout = 0;
            foreach (var (key, profile) in games)
            {
                int id = nextId++;
                if (pairLayout == 0)
                {
                    pairLayout = id;
                    w.Class(id, PairClass, 0, NrbfMember.Str("key"), NrbfMember.User("value", UserDataClass, lib));
                }
                else w.ClassWithId(id, pairLayout);
                Str(key);
                if (profile == null) { w.Null(); continue; }
                if (!profileIds.TryGetValue(profile, out int pid))
                {
                    profileIds[profile] = pid = nextId++;
                    profiles.Add(profile);
                }
                w.Reference(pid);
            }
        }

        int profileLayout = 0;
        foreach (var p in profiles)
        {
            int id = profileIds[p];
            if (profileLayout == 0)
            {
                profileLayout = id;
                w.Class(id, UserDataClass, lib,
                    NrbfMember.Str("version"),
                    NrbfMember.Prim("last_save", NrbfPrimitive.DateTime),
                    NrbfMember.Prim("lives", NrbfPrimitive.Int32),
                    NrbfMember.Prim("max_lives", NrbfPrimitive.Int32),
                    NrbfMember.Prim("last_life_check", NrbfPrimitive.DateTime),
                    NrbfMember.Prim("last_cheat_used", NrbfPrimitive.DateTime),
                    NrbfMember.Prim("xp", NrbfPrimitive.Int32),
                    NrbfMember.Prim("level", NrbfPrimitive.Int32),
                    NrbfMember.Str("username"));
            }
            else w.ClassWithId(id, profileLayout);
            Str(p.version);
            w.DateTime(p.last_save);
            w.Int32(p.lives);
            w.Int32(p.max_lives);
            w.DateTime(p.last_life_check);
            w.DateTime(p.last_cheat_used);
            w.Int32(p.xp);
            w.Int32(p.level);
            Str(p.username);
        }
        w.MessageEnd();
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Writes the whole root crash-safe: a kill or a full disk during a save leaves the previous file whole.</summary>
    /// <param name="wrap">Lets tests put a failing stream between the writer and the file.</param>
    /// <exception cref="IOException">The save would be one the reader refuses: the file on disk is left as it is.</exception>
    public static void WriteFile(string path, SaveData data, Func<Stream, Stream>? wrap = null) =>
        SafeFile.Write(path, Readable(Encode(data)), wrap);

    /// <summary>
    /// The bytes, once they are known to read back: a save the game cannot read must never replace
    /// one it can, or everything after it is lost at the next start.
    /// </summary>
    private static byte[] Readable(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
            throw new IOException($"the save would hold {bytes.Length} bytes, more than the game reads back ({MaxFileBytes})");
        try { Decode(bytes); }
        catch (NrbfFormatException e) { throw new IOException("the save would not read back: " + e.Message, e); }
        return bytes;
    }

    // ---- reading ----

    public static SaveData ReadFile(string path) => Decode(ReadBytes(path));

    /// <summary>The file's bytes; a file far bigger than a save is refused unread.</summary>
    public static byte[] ReadBytes(string path)
    {
        // a pipe or a device where the save should be is refused unread, never waited on
        using var file = SafeFile.OpenRead(path, long.MaxValue, bufferSize: 0);
        long length = file.Length;
        if (length > MaxFileBytes) throw new NrbfFormatException($"the file holds {length} bytes, far more than a save");
        var bytes = new byte[length];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Picks the root, the map and the profiles out of a parsed stream by class and member names.</summary>
    public static SaveData Decode(ReadOnlyMemory<byte> bytes)
    {
        NrbfDocument doc;
        try
        {
            doc = NrbfReader.Read(bytes, KnownMemberTypes);
        }
        catch (NrbfFormatException first)
        {
            // a writer that leaves out member types but still tags every primitive reads only
            // without the known types; a stream that fails both ways reports the reading that
            // got further
            try { doc = NrbfReader.Read(bytes); }
            catch (NrbfFormatException second) when (first.reached >= second.reached) { throw first; }
        }
        if (doc.root is not NrbfClass root || !IsClass(root, "SaveData"))
            throw new NrbfFormatException("the root is not a SaveData");

        var data = new SaveData { last_save = GetString(doc, root, "last_save")! };
        // the map is known by its members, never by the type name another writer gave it
        if (GetObject(doc, root, "saved_games") is not NrbfClass map || !map.TryGet("HashSize", out _))
            throw new NrbfFormatException("SaveData.saved_games is not a map");

        // a map that never held an entry has no pair array
        if (!map.TryGet("KeyValuePairs", out var pairsValue) || pairsValue.kind == NrbfValueKind.Null) return data;
        if (ObjectOf(doc, pairsValue, "the map's KeyValuePairs") is not NrbfArray pairs)
            throw new NrbfFormatException("the map's KeyValuePairs is not an array");
        if (pairs.items.Count != pairs.length) throw new NrbfFormatException("the map's pair array holds a null");

        var made = new Dictionary<NrbfClass, UserData>(ReferenceEqualityComparer.Instance);
        foreach (var (_, item) in pairs.items)
        {
            if (ObjectOf(doc, item, "a map entry") is not NrbfClass pair)
                throw new NrbfFormatException("a map entry is not a key/value pair");
            string key = GetString(doc, pair, "key") ?? throw new NrbfFormatException("a map entry has a null key");
            UserData? profile = null;
            var value = GetObject(doc, pair, "value");
            if (value != null)
            {
                if (value is not NrbfClass cls || !IsClass(cls, "UserData"))
                    throw new NrbfFormatException($"the profile \"{key}\" is not a UserData");
                if (!made.TryGetValue(cls, out profile)) made[cls] = profile = ReadProfile(doc, cls);
            }
            if (!data.saved_games.TryAdd(key, profile))
                throw new NrbfFormatException($"the save name \"{key}\" appears twice");
        }
        return data;
    }

    private static readonly Dictionary<string, NrbfPrimitive> ProfileTypes = new(StringComparer.Ordinal)
    {
        ["last_save"] = NrbfPrimitive.DateTime, ["lives"] = NrbfPrimitive.Int32, ["max_lives"] = NrbfPrimitive.Int32,
        ["last_life_check"] = NrbfPrimitive.DateTime, ["last_cheat_used"] = NrbfPrimitive.DateTime,
        ["xp"] = NrbfPrimitive.Int32, ["level"] = NrbfPrimitive.Int32,
    };

    private static readonly Dictionary<string, NrbfPrimitive> MapTypes = new(StringComparer.Ordinal)
    {
        ["Version"] = NrbfPrimitive.Int32, ["HashSize"] = NrbfPrimitive.Int32, ["Comparer"] = 0, ["KeyValuePairs"] = 0,
    };

    /// <summary>
    /// The member types of the profile and of the map, as their classes have them, for records
    /// written without types. The map is known by its members, never by its type name; every
    /// other member (strings, the root's, the pair's) holds an object.
    /// </summary>
    internal static NrbfPrimitive[]? KnownMemberTypes(string className, string[] members)
    {
        Dictionary<string, NrbfPrimitive>? table = null;
        if (IsClassName(className, "UserData")) table = ProfileTypes;
        else if (members.Contains("HashSize") && members.All(MapTypes.ContainsKey)) table = MapTypes;
        if (table == null) return null;
        return Array.ConvertAll(members, m => table.GetValueOrDefault(m));
    }

    private static UserData ReadProfile(NrbfDocument doc, NrbfClass c)
    {
        var u = UserData.Blank();
        u.version = GetString(doc, c, "version")!;
        u.last_save = GetDate(c, "last_save");
        u.lives = GetInt(c, "lives");
        u.max_lives = GetInt(c, "max_lives");
        u.last_life_check = GetDate(c, "last_life_check");
        u.last_cheat_used = GetDate(c, "last_cheat_used");
        u.xp = GetInt(c, "xp");
        u.level = GetInt(c, "level");
        u.username = GetString(doc, c, "username")!;
        return u;
    }

    /// <summary>The class's own name, with or without a namespace or an enclosing class.</summary>
    private static bool IsClass(NrbfClass c, string name) => IsClassName(c.Name, name);

    private static bool IsClassName(string n, string name)
    {
        return n == name || (n.Length > name.Length && n.EndsWith(name, StringComparison.Ordinal)
            && n[n.Length - name.Length - 1] is '.' or '+');
    }

    private static NrbfValue Member(NrbfClass c, string name) =>
        c.TryGet(name, out var v) ? v : throw new NrbfFormatException($"{ShortName(c)} has no member \"{name}\"");

    private static string ShortName(NrbfClass c) => Clip(c.Name);

    /// <summary>Most characters of a name or a platform message that a message quotes.</summary>
    private const int MostQuoted = 60;

    /// <summary>Text cut for quoting in a message, so a hostile file or a long path cannot flood it.</summary>
    internal static string Clip(string s) => s.Length > MostQuoted ? s[..MostQuoted] + "..." : s;

    private static NrbfObject? ObjectOf(NrbfDocument doc, in NrbfValue v, string what)
    {
        if (v.kind == NrbfValueKind.Primitive) throw new NrbfFormatException($"{what} is a primitive, not an object");
        return doc.Resolve(v);
    }

    private static NrbfObject? GetObject(NrbfDocument doc, NrbfClass c, string name) =>
        ObjectOf(doc, Member(c, name), $"{ShortName(c)}.{name}");

    private static string? GetString(NrbfDocument doc, NrbfClass c, string name)
    {
        var o = GetObject(doc, c, name);
        if (o == null) return null;
        return o is NrbfString s ? s.value : throw new NrbfFormatException($"{ShortName(c)}.{name} is not a string");
    }

    private static int GetInt(NrbfClass c, string name)
    {
        var v = Member(c, name);
        if (v.kind != NrbfValueKind.Primitive || v.primitive != NrbfPrimitive.Int32)
            throw new NrbfFormatException($"{ShortName(c)}.{name} is not an Int32");
        return (int)v.bits;
    }

    private static DateTime GetDate(NrbfClass c, string name)
    {
        var v = Member(c, name);
        if (v.kind != NrbfValueKind.Primitive || v.primitive != NrbfPrimitive.DateTime)
            throw new NrbfFormatException($"{ShortName(c)}.{name} is not a DateTime");
        return ToDateTime(v.bits);
    }

    /// <summary>Low 62 bits are ticks; a set top bit means local (also the repeated hour at the end of summer time).</summary>
    internal static DateTime ToDateTime(long raw)
    {
        long ticks = raw & NrbfReader.TicksMask;
        ulong kind = (ulong)raw >> NrbfReader.DateTimeKindShift;
        return new DateTime(ticks, kind >= 2 ? DateTimeKind.Local : kind == 1 ? DateTimeKind.Utc : DateTimeKind.Unspecified);
    }
}
