/*
 * Checks that generated art survives a round trip through the cache file, and that a file that
 * cannot be used gives way to freshly made art. Small builds equal art on each call, Make counts
 * how often art had to be made, and Get plays one start of the game: a new ArtCache on the folder,
 * one request, then Finish. Several tests call Get to fill the folder, spoil the file, call Get
 * again, and judge the result by fromCache, _made and the lines in _log. AssertSame compares the
 * art itself.
 */
using System.Numerics;
using Kestrune.Desktop;
using Kestrune.Art;

namespace Kestrune.Tests.Desktop;

public sealed class ArtCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with its own
    /// empty folder, an empty log and _made at zero.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-art-cache-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();
    private int _made;

    private static readonly Guid Build1 = Guid.Parse("0f6f5a9e-58a4-4c1a-9b1e-3f2b6c0d7e11");
    private static readonly Guid Build2 = Guid.Parse("7d0c2b11-9a3e-4f55-8e2a-6b9c1d4e5f22");

    public ArtCacheTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error does not fail the test that used
        // it.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A few small sprites of odd sizes, a glyph sheet and its table, a short sound: every part of the file.</summary>
    private static ArtBundle Small()
    {
        // The fixed seed makes the pixels the same on each call, so a test can compare art from
        // the cache with a new Small() instead of keeping the first bundle.
        var rng = new Random(7);
        SpriteImage Sprite(string name, int w, int h)
        {
            var px = new byte[w * h * 4];
            rng.NextBytes(px);
            return new SpriteImage(name, w, h, px, 100f, new Vector4(2, 3, 4, 5));
        }
        var sprites = new[] { Sprite("a", 37, 20), Sprite("b", 5, 91), Sprite("ui/white", 4, 4), Sprite(FontGlyphs.SheetName, 40, 30) };
        var wave = new SoundWave("tap", 22050, Enumerable.Range(0, 999).Select(i => MathF.Sin(i * 0.1f)).ToArray());
        var font = new FontGlyphs(96, 2, [new GlyphEntry('A', 1, 20, 30, 2, 2, 10, 12), new GlyphEntry(' ', 0, 0, 12, 20, 2, 0, 0)]);
        return new ArtBundle(AtlasImage.Pack(sprites), [wave], font);
    }

    private ArtBundle Make()
    {
        // Counted here and not in Small, so building an expected bundle for a comparison does not
        // look like the cache asking for art.
        _made++;
        return Small();
    }

    private ArtBundle Get(string? folder, Guid key, out bool fromCache)
    {
        // A new ArtCache each time means nothing held in an earlier object can answer; what
        // carries over between calls is what lies in the folder. Finish runs before the return, so
        // callers look at the folder only afterwards.
        var cache = new ArtCache(folder, key, _log.Add);
        var art = cache.Get(Make, out fromCache);
        cache.Finish();
        return art;
    }

    private static void AssertSame(ArtBundle expected, ArtBundle actual)
    {
        Assert.Equal(expected.atlas.Entries, actual.atlas.Entries);
        Assert.Equal((expected.atlas.Width, expected.atlas.Height, expected.atlas.ByteLength), (actual.atlas.Width, actual.atlas.Height, actual.atlas.ByteLength));
        // Compared as one yes or no, so a mismatch gives a short message.
        Assert.True(expected.atlas.Bytes(0, (int)expected.atlas.ByteLength).SequenceEqual(actual.atlas.Bytes(0, (int)actual.atlas.ByteLength)), "the pictures differ");
        Assert.Equal(expected.clips.Select(c => (c.Name, c.SampleRate)), actual.clips.Select(c => (c.Name, c.SampleRate)));
        // Small holds a single sound, so the first clip covers them.
        Assert.Equal(expected.clips[0].Samples, actual.clips[0].Samples);
        Assert.Equal((expected.font!.BaseSize, expected.font.Padding), (actual.font!.BaseSize, actual.font.Padding));
        Assert.Equal(expected.font.Glyphs, actual.font.Glyphs);
    }

    [Fact]
    public void A_first_start_makes_the_art_and_later_starts_read_the_same_art_back_without_a_word()
    {
        var first = Get(_dir, Build1, out bool cached1);
        var second = Get(_dir, Build1, out bool cached2);
        Assert.False(cached1);
        Assert.True(cached2);
        // Two starts but one making: the second bundle can only have come from the file.
        Assert.Equal(1, _made);
        Assert.Empty(_log);
        AssertSame(first, second);
        Assert.Single(Directory.GetFiles(_dir)); // no temp file left behind
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_start_clears_the_temp_files_of_games_killed_while_writing_but_not_one_being_written(bool cached)
    {
        // With the cache filled, the start below takes the reading path; without it, the making
        // path. Leftover files must go on both.
        if (cached) Get(_dir, Build1, out _);
        // killed a moment ago, and long ago: no game holds either
        string killed = Path.Combine(_dir, ArtCache.FileName + ".999999999-abc.tmp"), old = Path.Combine(_dir, ArtCache.FileName + ".123-abc.tmp");
        File.WriteAllText(killed, "half a cache");
        File.WriteAllText(old, "half a cache");
        // One leftover is fresh and the other two days old, and both must go, so age cannot be
        // what decides. What sets the third file apart is that it is held open.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-2));
        // a game writing its cache holds its temp file open, as the cache's own writer does
        string live = Path.Combine(_dir, ArtCache.FileName + ".1-def.tmp");
        // Stays open until the method ends, so it is held during the start below and closed before
        // Dispose deletes the folder.
        using var writer = new FileStream(live, FileMode.CreateNew, FileAccess.Write, FileShare.Read);

        Get(_dir, Build1, out bool fromCache);

        Assert.Equal(cached, fromCache);
        Assert.False(File.Exists(killed));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(live));
    }

    [Theory]
    [InlineData("huge atlas", "bigger than")]
    [InlineData("huge sound", "sound table")]
    [InlineData("huge header", "made anew")]
    public void A_cache_that_claims_more_than_the_art_needs_is_made_anew_without_allocating_it(string claim, string reason)
    {
        Get(_dir, Build1, out _);
        _log.Clear();
        string file = Path.Combine(_dir, ArtCache.FileName);
        var bytes = File.ReadAllBytes(file);
        const int At = 8 + 16; // after the mark and the key: the header's length, the header, its checksum
        // The length field sits at byte 24 and the header itself begins at byte 28.
        int headerLength = BitConverter.ToInt32(bytes, At);
        var header = bytes.AsSpan(At + 4, headerLength).ToArray();
        // every claim with a right checksum, in a file as long as it says (sparse: it takes no disk)
        long length = bytes.Length;
        switch (claim)
        {
            case "huge atlas":
                // The header opens with the atlas width and height, 4 bytes each.
                BitConverter.GetBytes(16384).CopyTo(header, 0);
                BitConverter.GetBytes(16384).CopyTo(header, 4);
                // The length adds up in file order: the bytes before the header, the header, 8
                // bytes of checksum, the claimed picture with its mip levels, the 999 samples of 4
                // bytes, and 8 closing bytes. A file that did not match its claim could be refused
                // for its length instead.
                length = At + 4 + headerLength + 8 + Kestrune.Art.MipChain.Size(16384, 16384).bytes + 999 * 4 + 8;
                break;
            case "huge sound":
            {
                int count = ClipCountAt(header);
                // Claims 33,554,432 samples in place of 999, so the file must grow by the
                // difference times 4, which is 134,213,732 bytes.
                BitConverter.GetBytes(1 << 25).CopyTo(header, count);
                length = bytes.Length + ((1L << 25) - 999) * 4;
                break;
            }
            case "huge header":
                // This claim goes in the length field, outside the header, so the header and its
                // checksum stay as they were. The file is stretched to 3 GiB to be longer than the
                // nearly 2 GiB claimed.
                BitConverter.GetBytes(int.MaxValue - 64).CopyTo(bytes, At);
                length = 3L << 30;
                break;
        }
        if (claim != "huge header")
        {
            // The altered header needs a new checksum, or the file could be refused as damaged
            // before its sizes are looked at.
            header.CopyTo(bytes, At + 4);
            BitConverter.GetBytes(Kestrune.Desktop.Checksum.Of(header)).CopyTo(bytes, At + 4 + headerLength);
        }
        using (var f = new FileStream(file, FileMode.Create))
        {
            // Create empties the old file, Write puts back the real bytes, and SetLength stretches
            // the end without writing data.
            f.Write(bytes);
            f.SetLength(length);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var art = Get(_dir, Build1, out bool fromCache);
        // The limit is 64 MiB. The smallest claim, the sound, would take about 128 MiB, and the
        // atlas 1 GiB for its largest level alone, so allocating any of them shows. The counter
        // covers this thread only.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, "the claimed sizes were allocated");
        Assert.False(fromCache);
        AssertSame(Small(), art);
        Assert.Contains(reason, Assert.Single(_log));
    }

    /// <summary>Where the header holds the first sound's sample count.</summary>
    private static int ClipCountAt(byte[] header)
    {
        // Reads past the fields in the order they are stored, since names vary in length and no
        // fixed offset would do. A change to the header layout has to be followed here.
        using var r = new BinaryReader(new MemoryStream(header));
        r.ReadInt32(); r.ReadInt32();
        int n = r.ReadInt32();
        for (int i = 0; i < n; i++)
        {
            // An atlas entry is a name, four whole numbers and five floats.
            r.ReadString();
            for (int k = 0; k < 4; k++) r.ReadInt32();
            for (int k = 0; k < 5; k++) r.ReadSingle();
        }
        // Past the entries come one number, the first sound's name and one more number; the sample
        // count is next.
        r.ReadInt32();
        r.ReadString();
        r.ReadInt32();
        return (int)r.BaseStream.Position;
    }

    [Theory]
    [MemberData(nameof(Specials), MemberType = typeof(ArtCacheTests))]
    public void A_cache_that_is_a_pipe_or_a_device_is_made_anew_and_replaced(Kestrune.Tests.Platform.SpecialFiles.Special what)
    {
        string file = Path.Combine(_dir, ArtCache.FileName);
        Kestrune.Tests.Platform.SpecialFiles.Place(what, file);
        var cache = new ArtCache(_dir, Build1, _log.Add);
        // This cache writes to the same log, so the single line expected below covers both this
        // look and the start after it.
        Assert.False(Kestrune.Tests.Platform.SpecialFiles.Soon(cache.LooksCurrent));
        var art = Kestrune.Tests.Platform.SpecialFiles.Soon(() => Get(_dir, Build1, out _));
        AssertSame(Small(), art);
        Assert.Contains("not a regular file", Assert.Single(_log));
        // Reading from the cache now shows that the special file was replaced by one that can be
        // used.
        Get(_dir, Build1, out bool again);
        Assert.True(again);
    }

    public static TheoryData<Kestrune.Tests.Platform.SpecialFiles.Special> Specials() => new(Enum.GetValues<Kestrune.Tests.Platform.SpecialFiles.Special>());

    [Fact]
    public void Art_cached_by_another_build_is_made_anew_with_one_line_and_replaced()
    {
        // another font file makes another key, as another build does
        Assert.Equal(ArtCache.KeyFor("font one"u8), ArtCache.KeyFor("font one"u8));
        Assert.NotEqual(ArtCache.KeyFor("font one"u8), ArtCache.KeyFor("font two"u8));
        // An empty font must also give a key of its own, different from that of a real font.
        Assert.NotEqual(ArtCache.KeyFor([]), ArtCache.KeyFor("font one"u8));

        // Leaves a sound file under the first key, so the next start can object to nothing but the
        // key.
        Get(_dir, Build1, out _);
        var art = Get(_dir, Build2, out bool cached);
        Assert.False(cached);
        Assert.Equal(2, _made);
        Assert.Contains("another version", Assert.Single(_log));
        AssertSame(Small(), art);
        // The second build's art has taken over the file, so this start reads it and makes
        // nothing.
        Get(_dir, Build2, out bool again);
        Assert.True(again);
    }

    public static TheoryData<string> Damage() => ["a picture byte", "a header byte", "cut short", "one byte more", "empty", "not ours"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_file_is_made_anew_with_one_line_and_mended(string damage)
    {
        Get(_dir, Build1, out _);
        string file = Path.Combine(_dir, ArtCache.FileName);
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            // Flipping one bit keeps the file's length, so the damage shows only in the content.
            case "a picture byte": bytes[bytes.Length / 2] ^= 0x10; break;
            // The header begins at byte 28, so byte 40 lies 12 bytes into it, just past the width,
            // height and entry count.
            case "a header byte": bytes[40] ^= 0x01; break;
            case "cut short": bytes = bytes[..(bytes.Length - 1000)]; break;
            case "one byte more": bytes = [.. bytes, 0]; break;
            case "empty": bytes = []; break;
            case "not ours": bytes = "settings=1\n"u8.ToArray(); break;
        }
        File.WriteAllBytes(file, bytes);

        var art = Get(_dir, Build1, out bool cached);
        Assert.False(cached);
        Assert.Contains("damaged", Assert.Single(_log));
        AssertSame(Small(), art);
        // The remade art must also have been written back, or each later start would make it
        // again.
        Get(_dir, Build1, out bool again);
        Assert.True(again);
    }

    /// <summary>Collects the pixels streamed to it, as the atlas texture takes them.</summary>
    private sealed class Sink : IAtlasSink
    {
        public readonly List<byte> bytes = new();
        /// <summary>
        /// Set without clearing the bytes, so a test can tell a sink that was given up from one
        /// that was filled and kept.
        /// </summary>
        public bool abandoned;
        public void Write(ReadOnlySpan<byte> pixels) => bytes.AddRange(pixels.ToArray());
        public void Abandon() => abandoned = true;
    }

    [Fact]
    public void Streamed_art_reaches_the_sink_whole_when_made_when_read_and_after_damage()
    {
        var expected = Small();
        var pixels = expected.atlas.Bytes(0, (int)expected.atlas.ByteLength).ToArray();
        var sinks = new List<Sink>();
        ArtBundle Streamed(out bool cached)
        {
            var cache = new ArtCache(_dir, Build1, _log.Add);
            // The layout is checked as the sink is asked for. Each request adds a new sink, so a
            // second try within one start does not append to the first one's pixels, and sinks[^1]
            // is the latest.
            var art = cache.Get(Make, layout =>
            {
                Assert.Equal((expected.atlas.Width, expected.atlas.Height), (layout.Width, layout.Height));
                Assert.Equal(expected.atlas.Entries, layout.Entries);
                var s = new Sink();
                sinks.Add(s);
                return s;
            }, out cached);
            cache.Finish();
            return art;
        }

        // made, written and read back: only the layout stays in memory
        var first = Streamed(out bool cached1);
        Assert.False(cached1);
        // The pixels went to the sink, so the returned atlas must not hold a second copy.
        Assert.False(first.atlas.HasPixels);
        Assert.Equal(pixels, sinks[^1].bytes);
        Assert.Equal(expected.clips[0].Samples, first.clips[0].Samples);
        Assert.Single(Directory.GetFiles(_dir));

        Streamed(out bool cached2);
        Assert.True(cached2);
        Assert.Equal(pixels, sinks[^1].bytes);
        Assert.Empty(_log);

        // a damaged picture is only known at the end: what went to the sink is abandoned
        string file = Path.Combine(_dir, ArtCache.FileName);
        var bytes = File.ReadAllBytes(file);
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(file, bytes);
        // The count before the start is the index of the next sink: sinks[before] takes the
        // damaged read, and sinks[^1] the art made after it.
        int before = sinks.Count;
        Streamed(out bool cached3);
        Assert.False(cached3);
        Assert.True(sinks[before].abandoned);
        Assert.False(sinks[^1].abandoned);
        Assert.Equal(pixels, sinks[^1].bytes);
        Assert.Contains("damaged", Assert.Single(_log));
        // Made on the first start and after the damage, but not on the start between them.
        Assert.Equal(2, _made);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Art_written_early_is_what_is_read_back_and_an_early_write_not_needed_leaves_nothing(bool cachedMeanwhile)
    {
        if (cachedMeanwhile) Get(_dir, Build1, out _); // another game filled the cache while this one opened its window
        var made = Small();
        var pixels = made.atlas.Bytes(0, (int)made.atlas.ByteLength).ToArray();
        var cache = new ArtCache(_dir, Build1, _log.Add);
        // Written before Get is called. If the folder already holds a good cache, Get reads that
        // and the early write has to vanish; otherwise the early write becomes the cache file.
        cache.WriteEarly(made);
        var sink = new Sink();
        var art = cache.Get(() => made, _ => sink, out bool cached);
        cache.Finish();
        Assert.Equal(cachedMeanwhile, cached);
        Assert.False(art.atlas.HasPixels);
        Assert.Equal(pixels, sink.bytes);
        Assert.Single(Directory.GetFiles(_dir)); // the cache file, no temp file
        Assert.Empty(_log);
    }

    public static TheoryData<string> Unwritable() => ["read-only folder", "a file where the folder goes", "no cache folder"];

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void Where_the_cache_cannot_be_written_the_art_is_made_in_memory_with_one_line_each_start(string kind)
    {
        string? folder = kind switch
        {
            "read-only folder" => ReadOnlyFolder(),
            "a file where the folder goes" => Path.Combine(_dir, "file", "Kestrune"),
            _ => null,
        };
        if (kind == "a file where the folder goes") File.WriteAllText(Path.Combine(_dir, "file"), "in the way");
        try
        {
            // The second start must behave like the first: nothing was stored, so the art is made
            // again and one more line is logged.
            for (int start = 1; start <= 2; start++)
            {
                var art = Get(folder, Build1, out bool cached);
                Assert.False(cached);
                Assert.Equal(start, _made);
                Assert.Equal(start, _log.Count);
                Assert.Contains("made in memory", _log[^1]);
                AssertSame(Small(), art);
            }
        }
        finally
        {
            // Gives the owner write permission back before Dispose removes the tree. The
            // StartsWith test keeps this away from the /proc path.
            if (!OperatingSystem.IsWindows() && kind == "read-only folder" && folder!.StartsWith(_dir)) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// A folder nobody may write to: one with its write permission taken away, or, for a
    /// privileged user whom permissions do not stop, one on the system's read-only file system.
    /// </summary>
    private string ReadOnlyFolder()
    {
        // Permission bits do not hold back a privileged process, but /proc takes no new folders
        // from it either.
        if (OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess) return "/proc/kestrune-art-cache";
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "read-only")).FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return folder;
    }

    [Fact]
    public void The_cache_lives_in_the_platform_cache_folder_and_a_relative_xdg_path_is_ignored()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The variable belongs to the whole process, so its old value is kept and put back even
        // when an assertion fails.
        string? before = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", _dir);
            Assert.Equal(Path.Combine(_dir, "Kestrune"), ArtCache.DefaultFolder());
            // With a relative path the folder falls back to .cache under the home folder.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/cache");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".cache", "Kestrune"), ArtCache.DefaultFolder());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CACHE_HOME", before); }
    }
}
