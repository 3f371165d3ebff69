/*
 * Checks the save format in both directions. MakeRoot builds roots that SaveFile.Encode writes,
 * and the platform's NrbfDecoder, a separate implementation, must find the same values in them
 * before SaveFile.Decode reads them back. Stream goes the other way: it writes by hand layouts
 * that Encode does not produce and pairs each with the root expected from Decode. The last test
 * looks below SaveFile, at the objects and arrays NrbfReader keeps. MakeRoot and Stream also
 * supply the seeds for the damage tests, so changing them changes those as well.
 */
using System.Formats.Nrbf;
using Kestrune.Profile;
using static Kestrune.Tests.Profile.NrbfBuilder;

namespace Kestrune.Tests.Profile;

public class SaveFileFormatTests : SaveStoreTest
{
    /// <summary>
    /// Each name selects a case in MakeRoot. One without a case gives an untouched root and would
    /// pass as a second "never held".
    /// </summary>
    public static readonly TheoryData<string> Roots = new() { "never held", "one", "several", "shared", "emptied" };

    /// <summary>Roots the game can hold, the odd ones included.</summary>
    internal static SaveData MakeRoot(string name)
    {
        var data = new SaveData();
        switch (name)
        {
            case "never held":
                break;
            case "one":
                data.saved_games["player"] = Profile("Ann");
                data.last_save = "player";
                break;
            case "several":
                // Collects extremes in one profile: text with an accent, an emoji outside the
                // 16-bit range and quotes, both ends of Int32, a negative xp, a null version and
                // dates of different kinds. The null profile and the empty save name below it are
                // legal entries too.
                var odd = Profile("Zoë 🦊 \"quoted\"", lives: int.MinValue, max: int.MaxValue, xp: -1, level: 0);
                odd.version = null!;
                odd.last_save = new DateTime(2025, 10, 26, 2, 30, 0, DateTimeKind.Utc);
                odd.last_cheat_used = DateTime.MaxValue; // unspecified, the largest tick count
                data.saved_games["player"] = Profile("Ann");
                data.saved_games["second"] = odd;
                data.saved_games["gone"] = null;
                data.saved_games[""] = Profile("");
                data.last_save = "second";
                break;
            case "shared":
                // One instance under two names, so the writer must store it once and refer to it
                // the second time.
                var same = Profile("Bo");
                data.saved_games["player"] = same;
                data.saved_games["copy"] = same;
                data.last_save = null!;
                break;
            // Removing the entry leaves the dictionary with no items but a nonzero capacity,
            // unlike one that never held anything. The writer records that capacity as HashSize,
            // so this root has an empty pair array where "never held" has none.
            case "emptied":
                data.saved_games["player"] = Profile("Ann");
                data.saved_games.Remove("player");
                break;
        }
        return data;
    }

    [Theory, MemberData(nameof(Roots))]
    public void OtherReadersReadWhatWeWrite(string name)
    {
        var data = MakeRoot(name);
        var bytes = SaveFile.Encode(data);

        // An outside decoder is used because a mistake made alike in Encode and Decode would
        // cancel out in a plain round trip.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.True(root.TypeNameMatches(typeof(SaveData)));
        Assert.Equal(data.last_save, root.GetString("last_save"));

        var map = root.GetClassRecord("saved_games")!;
        Assert.True(map.TypeNameMatches(typeof(Dictionary<string, UserData>)));
        // .NET records its default string comparer as the generic equality comparer of strings
        var genericComparer = EqualityComparer<int>.Default.GetType().GetGenericTypeDefinition().MakeGenericType(typeof(string));
        Assert.True(map.GetClassRecord("Comparer")!.TypeNameMatches(genericComparer));
        int hashSize = map.GetInt32("HashSize");
        // EnsureCapacity(0) never grows the dictionary; it just returns the current capacity.
        Assert.Equal(data.saved_games.EnsureCapacity(0), hashSize);
        Assert.Equal(hashSize != 0, map.HasMember("KeyValuePairs"));

        // With a HashSize of 0 the member is absent and must not be asked for. Otherwise the
        // records are fetched as an array of the pair type, which also checks the element type.
        var pairs = hashSize == 0 ? [] : ((SerializationRecord?[])map.GetArrayRecord("KeyValuePairs")!
            .GetArray(typeof(KeyValuePair<string, UserData>[]))).Cast<ClassRecord>().ToArray();
        Assert.Equal(data.saved_games.Count, pairs.Length);
        // Compares profiles by reference, so two equal but separate profiles are not expected to
        // share a record id.
        var profileIds = new Dictionary<UserData, SerializationRecordId>(ReferenceEqualityComparer.Instance);
        int i = 0;
        foreach (var (key, expected) in data.saved_games)
        {
            // Pairs are matched by position, so they must be written in the dictionary's own
            // enumeration order.
            var pair = pairs[i++]!;
            Assert.True(pair.TypeNameMatches(typeof(KeyValuePair<string, UserData>)));
            Assert.Equal(key, pair.GetString("key"));
            var p = pair.GetClassRecord("value");
            // A null profile still has its pair and key; only the value is null.
            if (expected == null) { Assert.Null(p); continue; }
            Assert.True(p!.TypeNameMatches(typeof(UserData)));
            // one object under two names stays one object
            if (profileIds.TryGetValue(expected, out var seen)) Assert.Equal(seen, p.Id);
            profileIds[expected] = p.Id;
            Assert.Equal(
                (expected.version, expected.lives, expected.max_lives, expected.xp, expected.level, expected.username),
                (p.GetString("version"), p.GetInt32("lives"), p.GetInt32("max_lives"), p.GetInt32("xp"), p.GetInt32("level"), p.GetString("username")));
            AssertDate(expected.last_save, p.GetDateTime("last_save"));
            AssertDate(expected.last_life_check, p.GetDateTime("last_life_check"));
            AssertDate(expected.last_cheat_used, p.GetDateTime("last_cheat_used"));
        }

        // and we read back what we wrote
        var back = SaveFile.Decode(bytes);
        AssertSame(data, back);
        if (name == "shared") Assert.Same(back.saved_games["player"], back.saved_games["copy"]);
    }

    [Fact]
    public void RepeatedSaveNameIsWrittenOnce()
    {
        // In this root "player" is both a key and last_save, so the second use has to be a
        // reference. Bytes that are not valid UTF-8 decode to replacement characters and cannot
        // add a match.
        var bytes = SaveFile.Encode(MakeRoot("one"));
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "player"));
    }

    // ---- streams other writers make ----

    private static readonly DateTime T1 = new(2025, 6, 1, 8, 15, 0);
    /// <summary>
    /// T2 falls in the hour that central European clocks repeat in autumn. Both times are
    /// unspecified here; the second argument of Date states the kind in the stream, and L or
    /// SpecifyKind does so in the expected root.
    /// </summary>
    private static readonly DateTime T2 = new(2025, 10, 26, 2, 30, 0);

    private const string Lib = "Profiles, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Names, and whether the platform's decoder reads them too (it refuses records without member types).</summary>
    public static readonly TheoryData<string, bool> Streams = new()
    {
        { "formatter style", true }, { "untyped, forward references", false }, { "no pair array", true }, { "null pair array", false },
        { "types when needed", false },
    };

    /// <summary>Streams in layouts our writer does not make, each with the root it must read as.</summary>
    internal static (byte[] bytes, SaveData expected) Stream(string name)
    {
        var b = new NrbfBuilder();
        var expected = new SaveData();
        switch (name)
        {
            case "formatter style":
            {
                // as the platform's own formatter lays it out: bare class names, pairs inline with
                // negative ids, keys inline, the repeated-hour kind (3) and an unspecified minimum date
                b.Header(1).Library(2, Lib)
                    .ClassTyped(1, "SaveData", 2, new("saved_games", TSystemClass, "some.Map"), new("last_save", TString))
                    .Ref(3).Str(4, "player")
                    .ClassTyped(3, "any.Map", null, new("Version", TPrimitive, PInt32), new("Comparer", TSystemClass, "any.Comparer"),
                        new("HashSize", TPrimitive, PInt32), new("KeyValuePairs", TSystemClass, "any.Pair[]"))
                    .I32(7).Ref(5).I32(3).Ref(6)
                    .ClassTyped(5, "any.Comparer", null)
                    .BinaryArray(6, 0, 2, TSystemClass, "any.Pair")
                    .ClassTyped(-7, "any.Pair", null, new("key", TString), new("value", TClass, ("UserData", 2))).Str(8, "alt").Ref(10)
                    .ClassWithId(-9, -7).Ref(4).Ref(11)
                    .ClassTyped(10, "UserData", 2, ProfileMembers)
                    .Str(12, "0.01").I64(Date(T1, 2)).I32(1).I32(3).I64(Date(T2, 3)).I64(0).I32(5).I32(1).Str(13, "Alt")
                    .ClassWithId(11, 10)
                    .Ref(12).I64(Date(T2, 3)).I32(3).I32(5).I64(Date(T1, 2)).I64(Date(T1, 1)).I32(900).I32(11).Str(14, "Cleo")
                    .End();
                // The kinds written map to what DateTime can show: 2 and 3 both read as local, 1
                // as UTC, and the bare 0 as DateTime.MinValue. The second pair's key is a
                // reference to string 4, the same "player" that last_save holds, and its profile
                // borrows the layout of object 10.
                expected.last_save = "player";
                expected.saved_games["alt"] = P("0.01", L(T1), 1, 3, L(T2), DateTime.MinValue, 5, 1, "Alt");
                expected.saved_games["player"] = P("0.01", L(T2), 3, 5, L(T1), DateTime.SpecifyKind(T1, DateTimeKind.Utc), 900, 11, "Cleo");
                break;
            }
            case "untyped, forward references":
            {
                // no member type information anywhere; the root's name refers to a string met later,
                // the pairs are separate objects after their array, libraries come between records,
                // and extra members carry the other array kinds
                b.Header(1).Library(2, Lib)
                    .ClassUntyped(1, "Game.Profile.SaveData", 2, "saved_games", "last_save", "extras")
                    .Ref(3).Ref(20).Ref(30)
                    .ClassUntyped(3, "Map", null, "HashSize", "KeyValuePairs").TypedInt(17).Ref(4)
                    .ArrayOfObjects(4, 1).Ref(5)
                    .Library(9, "Other, Version=1.0.0.0")
                    .ClassUntyped(5, "Pair", null, "value", "key").Ref(6).Ref(20)
                    .ClassUntyped(6, "Game.Profile+UserData", 9, "username", "version", "lives", "max_lives", "last_life_check",
                        "last_cheat_used", "xp", "level", "last_save", "added_later")
                    .Str(7, "Dee").Null().TypedInt(0).TypedInt(3).TypedDate(Date(T1, 2)).TypedDate(Date(T2, 2)).TypedInt(40)
                    .TypedInt(0).TypedDate(Date(T2, 0)).TypedDouble(2.5)
                    .Str(20, "main")
                    .ArrayOfObjects(30, 9)
                        .ArrayOfStrings(31, 3).Str(32, "a").Null().Ref(7)
                        .ArrayOfPrimitives(33, 3, PInt32).I32(1).I32(2).I32(3)
                        .Nulls256(2)
                        .ArrayOfPrimitives(34, 2, PChar).Raw(0x41, 0xE2, 0x82, 0xAC)
                        .BinaryArray(35, 3, 2, TPrimitive, PInt16, lowerBound: 5).Raw(1, 0, 2, 0)
                        .Nulls(2)
                        .BinaryArray(36, 0, 1, TObject).TypedDouble(0.5)
                    .End();
                // The pair lists value before key and the profile puts username first, so members
                // must be found by name and not by position. Namespaces and the outer class are
                // ignored in the type names, UserData may come from another library than the root,
                // and the unknown members extras and added_later are skipped.
                expected.last_save = "main";
                expected.saved_games["main"] = P(null, T2, 0, 3, L(T1), L(T2), 40, 0, "Dee");
                break;
            }
            case "types when needed":
            {
                // the formatter told to state types only when needed: no class record carries member
                // types, and integers and dates follow as bare bytes; an experience of 2056 starts with
                // the bytes of a tagged primitive, which must not fool the reader
                b.Header(1).Library(2, Lib)
                    .ClassUntyped(1, "SaveData", 2, "saved_games", "last_save").Ref(3).Str(4, "player")
                    .ClassUntyped(3, "any.Map", null, "Version", "Comparer", "HashSize", "KeyValuePairs").I32(2).Ref(5).I32(3).Ref(6)
                    .ClassUntyped(5, "any.Comparer", null)
                    .BinaryArray(6, 0, 2, TSystemClass, "any.Pair")
                    .ClassUntyped(-7, "any.Pair", null, "key", "value").Str(8, "alt").Ref(10)
                    .ClassWithId(-9, -7).Ref(4).Ref(11)
                    .ClassUntyped(10, "UserData", 2, ProfileMembers.Select(m => m.name).ToArray())
                    .Str(12, "0.01").I64(Date(T1, 2)).I32(1).I32(3).I64(Date(T2, 3)).I64(0).I32(2056).I32(1).Str(13, "Alt")
                    .ClassWithId(11, 10)
                    .Ref(12).I64(Date(T2, 2)).I32(3).I32(5).I64(Date(T1, 2)).I64(Date(T1, 1)).I32(900).I32(11).Null()
                    .End();
                // The xp of 2056 is 0x0808, stored as the bytes 08 08 00 00. Taken for a tag and a
                // type, they would swallow the bytes that follow and shift the level and the name
                // after them.
                expected.last_save = "player";
                expected.saved_games["alt"] = P("0.01", L(T1), 1, 3, L(T2), DateTime.MinValue, 2056, 1, "Alt");
                expected.saved_games["player"] = P("0.01", L(T2), 3, 5, L(T1), DateTime.SpecifyKind(T1, DateTimeKind.Utc), 900, 11, null!);
                break;
            }
            // The map has a HashSize of 0 and no KeyValuePairs member at all, and must read as
            // empty.
            case "no pair array":
                b.Header(1).Library(2, Lib)
                    .ClassTyped(1, "SaveData", 2, new("saved_games", TObject), new("last_save", TString)).Ref(3).Str(4, "player")
                    .ClassTyped(3, "Map", null, new("Version", TPrimitive, PInt32), new("Comparer", TObject), new("HashSize", TPrimitive, PInt32))
                    .I32(0).Null().I32(0).End();
                expected.last_save = "player";
                break;
            // Here the member exists but is null although HashSize is 3, and the map must still
            // read as empty; last_save is null as well.
            case "null pair array":
                b.Header(1).Library(2, Lib)
                    .ClassTyped(1, "SaveData", 2, new("saved_games", TObject), new("last_save", TString)).Ref(3).Null()
                    .ClassUntyped(3, "Map", null, "HashSize", "KeyValuePairs").TypedInt(3).Null().End();
                expected.last_save = null!;
                break;
        }
        return (b.Bytes(), expected);
    }

    private static DateTime L(DateTime d) => DateTime.SpecifyKind(d, DateTimeKind.Local);

    /// <summary>
    /// The parameters follow the member order of the typed streams, so a call can be checked
    /// against the stream above it value by value. A null version is let through on purpose to
    /// match a null in the stream.
    /// </summary>
    private static UserData P(string? version, DateTime saved, int lives, int max, DateTime check, DateTime cheat, int xp, int level, string name)
    {
        var u = UserData.Blank();
        (u.version, u.last_save, u.lives, u.max_lives, u.last_life_check, u.last_cheat_used, u.xp, u.level, u.username) =
            (version!, saved, lives, max, check, cheat, xp, level, name);
        return u;
    }

    [Theory, MemberData(nameof(Streams))]
    public void ReadsOtherLayouts(string name, bool typed)
    {
        var (bytes, expected) = Stream(name);
        // Decode throws if the bytes are malformed, which separates a mistake in the fixture from
        // one in our reader. It is skipped for layouts the platform's decoder refuses.
        if (typed) NrbfDecoder.Decode(new MemoryStream(bytes)); // the fixture itself is a valid stream
        AssertSame(expected, SaveFile.Decode(bytes));
    }

    [Fact]
    public void ArrayKindsKeepTheirElements()
    {
        var doc = NrbfReader.Read(Stream("untyped, forward references").bytes);
        var extras = (NrbfArray)doc.objects[30];
        // The nine places are a string array, a primitive array, two nulls, another primitive
        // array, the one with a lower bound, two nulls and the object array, which is why 2, 3, 6
        // and 7 are missing below.
        Assert.Equal(9, extras.length);
        // the runs of nulls leave gaps: elements sit at 0, 1, 4, 5, 8
        Assert.Equal([0, 1, 4, 5, 8], extras.items.Select(e => e.index));
        var strings = (NrbfArray)doc.objects[31];
        Assert.Equal([0, 2], strings.items.Select(e => e.index));
        // items[1] is the element at index 2, since nulls are not listed. It holds a reference to
        // string 7, the username written earlier inside the profile, and Resolve turns it into
        // that object.
        Assert.Equal("Dee", ((NrbfString)doc.Resolve(strings.items[1].value)!).value);
        // Three Int32 values take 12 bytes, kept undecoded.
        Assert.Equal(12, ((NrbfArray)doc.objects[33]).raw.Length);
        // Chars are stored as UTF-8, so two elements need not be two or four bytes by rule: here
        // 'A' takes one and the euro sign three.
        Assert.Equal(4, ((NrbfArray)doc.objects[34]).raw.Length);
        var boxed = ((NrbfArray)doc.objects[36]).items.Single().value;
        // A double is kept as its 64-bit pattern in an integer and has to be converted back before
        // comparing.
        Assert.Equal(0.5, BitConverter.Int64BitsToDouble(boxed.bits));
    }
}
