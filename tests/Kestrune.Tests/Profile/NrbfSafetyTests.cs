/*
 * Feeds damaged and hand-built streams to SaveFile.Decode and accepts two outcomes: a root, or an
 * NrbfFormatException. Two tests start from the valid streams of Seeds, one cutting them at each
 * length, the other editing them at random, and both judge the result through Reads. The third
 * takes a name and a piece of message from Hostile, has Build write the matching stream with
 * NrbfBuilder, and checks the reason for the refusal. The names tie Hostile to the switch in
 * Build, so a new case needs an entry in both.
 */
using Kestrune.Profile;
using static Kestrune.Tests.Profile.NrbfBuilder;

namespace Kestrune.Tests.Profile;

/// <summary>Broken and hostile streams: each ends as a refusal, never another exception, a hang or a huge allocation.</summary>
public class NrbfSafetyTests : SaveStoreTest
{
    /// <summary>Valid streams to cut and damage: ours and other writers' layouts.</summary>
    private static IEnumerable<(string name, byte[] bytes)> Seeds()
    {
        // A seed that no longer decoded whole would be refused at each cut anyway, and the
        // truncation test would prove nothing. The format tests read these same names uncut, which
        // guards against that.
        foreach (var name in new[] { "one", "several", "shared" })
            yield return ("ours: " + name, SaveFile.Encode(SaveFileFormatTests.MakeRoot(name)));
        foreach (var name in new[] { "formatter style", "untyped, forward references" })
            yield return (name, SaveFileFormatTests.Stream(name).bytes);
    }

    /// <summary>Reads as a root or refuses with the format's own exception; anything else fails the test.</summary>
    private static bool Reads(byte[] bytes, string what)
    {
        try
        {
            SaveFile.Decode(bytes);
            return true;
        }
        catch (NrbfFormatException)
        {
            return false;
        }
        catch (Exception e)
        {
            // Assert.Fail throws from inside a catch block, where the sibling catches do not see
            // it, so it reaches the test runner. The hex dump is the complete input, enough to
            // replay a failure without the random generator.
            Assert.Fail($"{what}: {e.GetType().Name}: {e.Message}\n{Convert.ToHexString(bytes)}");
            return false;
        }
    }

    [Fact]
    public void EveryTruncationIsRefused()
    {
        // n = 0 is the empty stream and the largest n drops just the last byte. A reader that
        // returned as soon as it had the root's fields, without asking for the end of the stream,
        // would fail on that longest cut.
        foreach (var (name, bytes) in Seeds())
            for (int n = 0; n < bytes.Length; n++)
                Assert.False(Reads(bytes[..n], $"{name} cut at {n}"), $"{name} cut at {n} was read");
    }

    [Fact]
    public void MutatedStreamsReadOrAreRefused()
    {
        // Used whole as four-byte integers and, in another edit, cast down to one byte: -1 becomes
        // 0xFF, 0x7FFFFFF0 becomes 0xF0 and 1 << 20 becomes 0. As a length prefix byte, 0x7F ends
        // the number while 0x80 says that another byte follows.
        int[] boundaries = [0, 1, -1, 0x7F, 0x80, 0xFF, int.MaxValue, int.MinValue, 0x7FFFFFF0, 1 << 20];
        foreach (var (name, seed) in Seeds())
        {
            for (int i = 0; i < 3000; i++)
            {
                // The generator is seeded from the loop index and the stream length, so mutation i
                // of a given seed stream is the same on each run and the number in a failure
                // message is enough to find it again.
                var rnd = new Random(i * 7919 + seed.Length);
                var bytes = new List<byte>(seed);
                int edits = rnd.Next(1, 5);
                // One to four edits. A removal can empty the list, and the next edit would then
                // index into nothing, hence the check on Count.
                for (int e = 0; e < edits && bytes.Count > 0; e++)
                {
                    int at = rnd.Next(bytes.Count);
                    switch (rnd.Next(6))
                    {
                        case 0: bytes[at] = (byte)rnd.Next(256); break;
                        case 1: bytes[at] = (byte)boundaries[rnd.Next(boundaries.Length)]; break;
                        case 2:
                            var v = BitConverter.GetBytes(boundaries[rnd.Next(boundaries.Length)]);
                            // Near the end of the list only the bytes that fit are written, so
                            // this edit never changes the length.
                            for (int k = 0; k < 4 && at + k < bytes.Count; k++) bytes[at + k] = v[k];
                            break;
                        // Removes one to eight bytes, clamped to what is left: at the last index
                        // it removes one, where RemoveRange would otherwise throw.
                        case 3: bytes.RemoveRange(at, Math.Min(rnd.Next(1, 9), bytes.Count - at)); break;
                        case 4: bytes.InsertRange(at, Enumerable.Range(0, rnd.Next(1, 9)).Select(_ => (byte)rnd.Next(256))); break;
                        case 5:
                            int from = rnd.Next(bytes.Count);
                            // Copies 1 to 39 bytes of the stream to another place, which can
                            // repeat whole records and their ids. GetRange returns a separate
                            // list, so inserting it into its own source works.
                            bytes.InsertRange(at, bytes.GetRange(from, Math.Min(rnd.Next(1, 40), bytes.Count - from)));
                            break;
                    }
                }
                // The result is ignored because an edit may leave a valid stream, such as one that
                // changes a letter of a name. Reads itself fails the test on a wrong exception.
                Reads(bytes.ToArray(), $"{name} mutation {i}");
            }
        }
    }

    private const string Lib = "Profiles";

    /// <summary>A root with one pair whose value refers to object 10, the profile written next.</summary>
    private static NrbfBuilder RootWithOnePair(NrbfBuilder b, int profileId = 10) => b.Header(1).Library(2, Lib)
        .ClassTyped(1, "SaveData", 2, new("saved_games", TObject), new("last_save", TString)).Ref(3).Str(4, "player")
        .ClassUntyped(3, "Map", null, "HashSize", "KeyValuePairs").TypedInt(3).Ref(5)
        .ArrayOfObjects(5, 1)
        .ClassTyped(6, "Pair", null, new("key", TString), new("value", TObject)).Ref(4).Ref(profileId);

    /// <summary>
    /// Writes object 10, the target of RootWithOnePair's default reference, so it must be chained
    /// after that method. Neither writes the end record; the caller adds it. The argument of the
    /// callback is evaluated first, so the class header, version and last_save are already written
    /// when lives emits its own value, and the remaining six members follow in the order of
    /// ProfileMembers.
    /// </summary>
    private static NrbfBuilder Profile(NrbfBuilder b, Func<NrbfBuilder, NrbfBuilder>? lives = null) =>
        (lives ?? (x => x.I32(3)))(b.ClassTyped(10, "UserData", 2, ProfileMembers).Str(11, "0.01").I64(0))
            .I32(3).I64(0).I64(0).I32(0).I32(0).Str(12, "Ann");

    /// <summary>Hostile streams, with a piece of the refusal each must give (null: it must read).</summary>
    public static readonly TheoryData<string, string?> Hostile = new()
    {
        { "valid", null },
        { "bytes after the end", null },
        { "deep nesting", null },
        { "huge string length", "does not fit" },
        { "string length of six bytes", "out of range" },
        { "huge member count", "does not fit" },
        { "huge run of nulls in a huge array", "holds a null" },
        { "huge primitive array", "longer than the bytes left" },
        { "reference to a missing object", "which the stream does not hold" },
        { "missing root", "root object" },
        { "id used twice", "used twice" },
        { "object id 0", "object id 0" },
        { "method call record", "cannot stand alone" },
        { "layout of a string", "not an earlier class" },
        { "invalid UTF-8", "UTF-8" },
        { "date beyond the largest", "largest date" },
        { "format version 2", "version" },
        { "run of nulls past the end", "does not fit the array" },
        { "library used before declared", "before it is declared" },
        { "root is not a SaveData", "not a SaveData" },
        { "map refers to the root", "not a map" },
        { "pair refers to its array", "not a key/value pair" },
        { "profile refers to itself", "not a string" },
        { "value is a map", "not a UserData" },
        { "duplicate save name", "appears twice" },
        { "null key", "null key" },
        { "lives as Int64", "not an Int32" },
        { "missing member", "no member" },
        { "member named twice", "appears twice" },
    };

    /// <summary>
    /// A name without a case falls through the switch and yields a builder with nothing written.
    /// </summary>
    private static byte[] Build(string name)
    {
        var b = new NrbfBuilder();
        switch (name)
        {
            case "valid": Profile(RootWithOnePair(b)).End(); break;
            // The reader must stop at the end record and leave these four bytes alone.
            case "bytes after the end": Profile(RootWithOnePair(b)).End().Raw(1, 2, 3, 0xFF); break;
            case "deep nesting":
                // a quarter of a million objects, each inline in the one before
                b.Header(1).Library(2, Lib)
                    .ClassUntyped(1, "SaveData", 2, "saved_games", "last_save", "chain").Ref(3).Null();
                // Each Link has one member, filled by the next Link record, so nesting grows by
                // one level per step. A reader that called itself per level could exhaust the
                // stack, which .NET cannot catch and which would kill the test process. The single
                // Null after the loop closes the last link, and the map the root refers to comes
                // after it.
                for (int i = 0; i < 250_000; i++) b.ClassUntyped(100 + i, "Link", null, "next");
                b.Null().ClassUntyped(3, "Map", null, "HashSize").TypedInt(0).End();
                break;
            // Four bytes of 0xFF give 28 one bits and 0x07 adds three more, so the prefix says
            // 2147483647 while two bytes follow.
            case "huge string length": b.Header(1).U8(6).I32(1).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0x07).Raw(1, 2); break;
            // The fifth byte still has its continuation bit set, so the prefix does not end within
            // the five bytes a 32-bit length can take.
            case "string length of six bytes": b.Header(1).U8(6).I32(1).Raw(0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01); break;
            case "huge member count": b.Header(1).U8(2).I32(1).Lps("SaveData").I32(int.MaxValue).Raw(0, 0, 0); break;
            // A few bytes claim an array of 2147483647 elements and one run of nulls that fills it
            // exactly, so the counts agree. The refusal has to come from the null pair, without
            // allocating the claimed length.
            case "huge run of nulls in a huge array":
                b.Header(1).Library(2, Lib)
                    .ClassTyped(1, "SaveData", 2, new("saved_games", TObject), new("last_save", TString)).Ref(3).Null()
                    .ClassUntyped(3, "Map", null, "HashSize", "KeyValuePairs").TypedInt(3).Ref(5)
                    .ArrayOfObjects(5, int.MaxValue).Nulls(int.MaxValue).End();
                break;
            case "huge primitive array": b.Header(1).ArrayOfPrimitives(1, int.MaxValue, 9).I64(0).End(); break;
            case "reference to a missing object": RootWithOnePair(b, profileId: 99).End(); break;
            case "missing root": b.Header(7).Str(1, "x").End(); break;
            case "id used twice": b.Header(1).Str(1, "x").Str(1, "y").End(); break;
            case "object id 0": b.Header(1).Str(0, "x").End(); break;
            case "method call record": b.Header(1).U8(21).I32(0).End(); break;
            // Object 1 asks to reuse the member layout of object 2, which is a string and has
            // none.
            case "layout of a string": b.Header(1).Str(2, "x").ClassWithId(1, 2).End(); break;
            // 0xC3 opens a two-byte sequence, but 0x28 cannot continue one.
            case "invalid UTF-8": b.Header(1).U8(6).I32(1).U8(2).Raw(0xC3, 0x28).End(); break;
            // The shift clears the two top bits, which hold the kind, and leaves
            // 4611686018427387903 ticks, above DateTime.MaxValue's 3155378975999999999.
            case "date beyond the largest": b.Header(1).ClassTyped(1, "X", null, new M("d", TPrimitive, PDateTime)).I64(long.MaxValue >> 1).End(); break;
            case "format version 2": b.Header(1, major: 2).End(); break;
            // One null plus a run of three makes four elements for an array of three.
            case "run of nulls past the end": b.Header(1).ArrayOfObjects(1, 3).Null().Nulls(3).End(); break;
            case "library used before declared": b.Header(1).ClassTyped(1, "SaveData", 5).End(); break;
            case "root is not a SaveData": b.Header(1).Library(2, Lib).ClassTyped(1, "SaveDataX", 2).End(); break;
            case "map refers to the root":
                b.Header(1).Library(2, Lib).ClassTyped(1, "SaveData", 2, new("saved_games", TObject), new("last_save", TString)).Ref(1).Null().End();
                break;
            case "pair refers to its array":
                b.Header(1).Library(2, Lib)
                    .ClassTyped(1, "SaveData", 2, new("saved_games", TObject), new("last_save", TString)).Ref(3).Null()
                    .ClassUntyped(3, "Map", null, "HashSize", "KeyValuePairs").TypedInt(3).Ref(5)
                    .ArrayOfObjects(5, 1).Ref(5).End();
                break;
            case "profile refers to itself":
                RootWithOnePair(b).ClassTyped(10, "UserData", 2, ProfileMembers)
                    .Ref(10).I64(0).I32(3).I32(3).I64(0).I64(0).I32(0).I32(0).Null().End();
                break;
            case "value is a map":
                b.Header(1).Library(2, Lib)
                    .ClassTyped(1, "SaveData", 2, new("saved_games", TObject), new("last_save", TString)).Ref(3).Null()
                    .ClassUntyped(3, "Map", null, "HashSize", "KeyValuePairs").TypedInt(3).Ref(5)
                    .ArrayOfObjects(5, 1).ClassUntyped(6, "Pair", null, "key", "value").Str(7, "p").Ref(3).End();
                break;
            // The two keys are separate string objects, 7 and 9, with equal text, so the clash
            // shows only when values are compared. The second pair borrows its layout from the
            // first.
            case "duplicate save name":
                b.Header(1).Library(2, Lib)
                    .ClassTyped(1, "SaveData", 2, new("saved_games", TObject), new("last_save", TString)).Ref(3).Null()
                    .ClassUntyped(3, "Map", null, "HashSize", "KeyValuePairs").TypedInt(3).Ref(5)
                    .ArrayOfObjects(5, 2)
                    .ClassUntyped(6, "Pair", null, "key", "value").Str(7, "p").Null()
                    .ClassWithId(8, 6).Str(9, "p").Null().End();
                break;
            case "null key":
                b.Header(1).Library(2, Lib)
                    .ClassTyped(1, "SaveData", 2, new("saved_games", TObject), new("last_save", TString)).Ref(3).Null()
                    .ClassUntyped(3, "Map", null, "HashSize", "KeyValuePairs").TypedInt(3).Ref(5)
                    .ArrayOfObjects(5, 1).ClassUntyped(6, "Pair", null, "key", "value").Null().Null().End();
                break;
            // The value 3 would fit an Int32; the refusal must come from its declared type.
            case "lives as Int64":
                RootWithOnePair(b).ClassUntyped(10, "UserData", 2, "version", "last_save", "lives", "max_lives", "last_life_check",
                        "last_cheat_used", "xp", "level", "username")
                    .Null().TypedDate(0).U8(8).U8(9).I64(3).TypedInt(3).TypedDate(0).TypedDate(0).TypedInt(0).TypedInt(0).Null().End();
                break;
            // Leaves out xp, in the names and in the values, so the other members still line up.
            case "missing member":
                RootWithOnePair(b).ClassUntyped(10, "UserData", 2, "version", "last_save", "lives", "max_lives", "last_life_check",
                        "last_cheat_used", "level", "username")
                    .Null().TypedDate(0).TypedInt(3).TypedInt(3).TypedDate(0).TypedDate(0).TypedInt(0).Null().End();
                break;
            case "member named twice": b.Header(1).ClassUntyped(1, "X", null, "a", "a").Null().Null().End(); break;
        }
        return b.Bytes();
    }

    [Theory, MemberData(nameof(Hostile))]
    public void HostileStreams(string name, string? refusal)
    {
        var bytes = Build(name);
        if (refusal == null)
        {
            Assert.True(Reads(bytes, name));
            return;
        }
        // Assert.Throws wants this exact exception type, and the message fragment pins the check
        // that fired, so a stream refused early for another reason fails here.
        var e = Assert.Throws<NrbfFormatException>(() => SaveFile.Decode(bytes));
        Assert.Contains(refusal, e.Message);
    }
}
