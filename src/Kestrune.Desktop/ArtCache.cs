using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kestrune.Art;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>
/// The generated art as it was made last time, in one file of the cache folder, so a start only
/// reads it. The file is keyed by the build of the code that makes the art and checked whole when
/// read: a file from another build, or a damaged one, is made anew (with one log line), and a
/// folder that cannot be written only means the art is made at every start. A speed-up, never a
/// requirement: nothing here stops the game.
/// </summary>
public sealed unsafe class ArtCache
{
    public const string FileName = "art.cache";
    private static ReadOnlySpan<byte> Magic => "KSTRART2"u8;
    // Bounds on what a file may claim, from what the game's own art needs (a 4096x1792 atlas, under
    // 100 sprites, seconds of sound: about 40 MB) with room to grow; checked before anything is allocated.
    private const int MaxSide = 8192, MaxEntries = 4096, MaxName = 256, MaxSamples = 1 << 22, MaxHeaderBytes = 1 << 20;
    /// <summary>No file of the game's art comes near this; one that claims more is damaged.</summary>
    public const long MaxFileBytes = 256L << 20;

    private readonly string? _folder;
    private readonly string _fileName = FileName;
    private readonly Guid _key;
    private readonly Action<string> _log;
    private Task? _write;

    /// <param name="folder">The cache folder; null when the machine has none (no home folder).</param>
    /// <param name="key">Which build of the art code made the art; a file with another key is stale.</param>
    public ArtCache(string? folder, Guid key, Action<string> log)
    {
        _folder = folder;
        _key = key;
        _log = log;
    }

    /// <param name="fileName">The file in the folder: each look has its own (<see cref="FileFor"/>).</param>
    public ArtCache(string? folder, Guid key, Action<string> log, string fileName) : this(folder, key, log) => _fileName = fileName;

    /// <summary>
    /// The file of a look with a piece set: the game's own pair keeps the one name of old; every
    /// other pair has a name of its own beside it, so going back to a look reads its art again.
    /// </summary>
    public static string FileFor(string look, string pieces) =>
        look == Kestrune.View.Looks.Default.key && pieces == Kestrune.View.Looks.DefaultPieces.key ? FileName : $"art-{look}-{pieces}.cache";

    /// <summary>The file name pattern of every other look's art.</summary>
    public const string LookFilePattern = "art-*.cache";

    /// <summary>
    /// The art code's version: the build ids of the art library, of the game's library (the piece
    /// colours) and of this assembly (the font sheet), each of which changes with any change to its code.
    /// </summary>
    public static Guid CodeVersion => BuildOf(typeof(ArtLibrary), typeof(Kestrune.View.PieceColours), typeof(ArtCache));

    private static Guid BuildOf(params Type[] parts)
    {
        Span<byte> key = stackalloc byte[16], one = stackalloc byte[16];
        foreach (var t in parts)
        {
            t.Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(one);
            for (int i = 0; i < 16; i++) key[i] ^= one[i];
        }
        return new Guid(key);
    }

    /// <summary>The key of art made by this build with this font file (its bytes; none for no font).</summary>
    public static Guid KeyFor(ReadOnlySpan<byte> font)
    {
        Span<byte> b = stackalloc byte[16];
        CodeVersion.TryWriteBytes(b);
        ulong f = font.IsEmpty ? 0 : Checksum.Of(font) ^ (ulong)font.Length;
        BitConverter.TryWriteBytes(b[..8], BitConverter.ToUInt64(b[..8]) ^ f);
        return new Guid(b);
    }

    /// <summary>The platform's per-user cache folder for the game; null when there is no home to put it in.</summary>
    public static string? DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) || !Path.IsPathRooted(local) ? null : Path.Combine(local, "Kestrune", "cache");
        }
        if (OperatingSystem.IsMacOS())
            return UserFolders.Home(UserFolders.Env) is { } home ? Path.Combine(home, "Library", "Caches", "Kestrune") : null;
        // the base directory rules: a relative path in the variable is ignored
        return UserFolders.Xdg(UserFolders.Env, "XDG_CACHE_HOME", ".cache") is { } cache ? Path.Combine(cache, "Kestrune") : null;
    }

    public string? path => _folder == null ? null : Path.Combine(_folder, _fileName);

    /// <summary>
    /// The art from the file, or made when the file is missing, stale or damaged, and then written
    /// back in the background. fromCache says which.
    /// </summary>
    public ArtBundle Get(Func<ArtBundle> make, out bool fromCache) => Get(make, null, out fromCache);

    /// <summary>
    /// As <see cref="Get(Func{ArtBundle}, out bool)"/>, but the atlas's pixels go where stream
    /// says (given the atlas's layout) as the file is read, and the answer holds only the layout.
    /// Art that had to be made is written to the file first and read back the same way, so its
    /// pixels can go at once; it stays in memory only where the file cannot be written or where
    /// stream answers null.
    /// </summary>
    public ArtBundle Get(Func<ArtBundle> make, Func<AtlasImage, IAtlasSink?>? stream, out bool fromCache)
    {
        string? problem = null;
        // what games killed while writing left behind goes at every start, not only when the art is made again
        if (path != null) SafeFile.ClearStaleTemps(path);
        if (path != null && File.Exists(path))
        {
            var read = TryRead(path, stream, out problem);
            if (read != null)
            {
                // another game wrote the file meanwhile: the early write of ours is not needed
                DropEarly();
                fromCache = true;
                return read;
            }
        }
        fromCache = false;
        var made = make();
        if (path == null)
        {
            _log(problem ?? "No cache folder on this machine: the art is made in memory at every start");
            return made;
        }
        void Report(string? failure)
        {
            if (failure != null) _log(problem != null ? problem + "; " + failure : failure);
            else if (problem != null) _log(problem);
        }
        if (stream != null)
        {
            // forced to disk and renamed into place in the background, once read back
            if (_early is { } early && early.art != made) DropEarly();
            var (written, temp, failure) = _early is { } mine ? mine.write.Result : WriteData(_folder!, made);
            _early = null;
            if (written == null)
            {
                Report(failure);
                return made;
            }
            // the made pixels go before the texture fills
            made.Release();
            var back = TryRead(temp, stream, out var unread);
            if (back != null)
            {
                _write = Task.Run(() => Report(Commit(_folder!, written, temp, path)));
                return back;
            }
            Discard(written, temp);
            Report($"{unread}; the file just written could not be read back: the art is made in memory");
            return make();
        }
        made.Retain();
        _write = Task.Run(() =>
        {
            try { Report(Write(_folder!, path, made)); }
            finally { made.Release(); }
        });
        return made;
    }

    private (ArtBundle art, Task<(FileStream? f, string temp, string? failure)> write)? _early;

    /// <summary>
    /// Starts writing art just made to a temp file in the background, for the
    /// <see cref="Get(Func{ArtBundle}, Func{AtlasImage, IAtlasSink?}?, out bool)"/> that will be
    /// handed the same art: the write goes on while the window opens.
    /// </summary>
    public void WriteEarly(ArtBundle made)
    {
        if (_folder == null) return;
        string folder = _folder;
        _early = (made, Task.Run(() => WriteData(folder, made)));
    }

    /// <summary>
    /// Whether the file is there and of this build, judged by its first bytes only; it is still
    /// checked whole when read. False means the art will have to be made.
    /// </summary>
    public bool LooksCurrent()
    {
        if (path == null) return false;
        try
        {
            using var f = SafeFile.OpenRead(path, MaxFileBytes, 1);
            Span<byte> head = stackalloc byte[Magic.Length + 16];
            return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length
                && head[..Magic.Length].SequenceEqual(Magic) && new Guid(head[Magic.Length..]) == _key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Waits for the background write, if there is one (tests, and a tidy exit).</summary>
    public void Finish()
    {
        DropEarly();
        _write?.Wait();
    }

    /// <summary>An early write nobody asked for after all: waited for (it reads the art's pixels) and thrown away.</summary>
    private void DropEarly()
    {
        if (_early is not { } early) return;
        _early = null;
        var (f, temp, _) = early.write.Result;
        if (f != null) Discard(f, temp);
    }

    // ------------------------------------------------------------------ reading

    private ArtBundle? TryRead(string file, Func<AtlasImage, IAtlasSink?>? stream, out string? problem)
    {
        // whatever goes wrong reading a cache (even memory running out) only means the art is made
        try { return Read(file, stream, out problem); }
        catch (Exception e)
        {
            problem = $"Art cache \"{file}\" could not be read ({e.Message}): the art is made anew";
            return null;
        }
    }

    private ArtBundle? Read(string file, Func<AtlasImage, IAtlasSink?>? stream, out string? problem)
    {
        // shared for writing too: a file just written is read back while its writer still holds it
        using var f = SafeFile.OpenRead(file, MaxFileBytes, 1 << 16);
        string Damaged(string why) => $"Art cache \"{file}\" is damaged ({why}): the art is made anew";
        Span<byte> head = stackalloc byte[Magic.Length + 16 + 4];
        if (f.Length < head.Length + 16 || f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head[..^1].StartsWith(Magic[..^1]))
        {
            problem = Damaged("not an art cache");
            return null;
        }
        // an older layout of the file, or art made by another build or with another font
        if (head[Magic.Length - 1] != Magic[^1] || new Guid(head.Slice(Magic.Length, 16)) != _key)
        {
            problem = "Art cache is from another version of the game: the art is made anew";
            return null;
        }
        int headerLength = BitConverter.ToInt32(head[(Magic.Length + 16)..]);
        if (headerLength <= 0 || headerLength > MaxHeaderBytes || headerLength > f.Length - head.Length - 16)
        {
            problem = Damaged("header size");
            return null;
        }
        var header = new byte[headerLength];
        f.ReadExactly(header);
        Span<byte> sum = stackalloc byte[8];
        f.ReadExactly(sum);
        if (BitConverter.ToUInt64(sum) != Checksum.Of(header))
        {
            problem = Damaged("header checksum");
            return null;
        }
        var (width, height, entries, clipHeads, font) = ParseHeader(header, out problem);
        if (problem != null)
        {
            problem = Damaged(problem);
            return null;
        }
        long samples = clipHeads.Sum(c => (long)c.count);
        if (samples > MaxFileBytes / 4 || f.Length != f.Position + MipChain.Size(width, height).bytes + samples * 4 + 8)
        {
            problem = Damaged("file size");
            return null;
        }
        var layout = AtlasImage.Layout(width, height, entries);
        var sink = stream?.Invoke(layout);
        var atlas = sink != null ? layout : new AtlasImage(width, height, entries);
        try
        {
            ulong picture = sink != null ? Stream(f, atlas.ByteLength, sink) : 0;
            if (sink == null)
            {
                for (long at = 0; at < atlas.ByteLength;)
                {
                    int n = (int)Math.Min(1 << 24, atlas.ByteLength - at);
                    f.ReadExactly(atlas.Bytes(at, n));
                    at += n;
                }
            }
            var clips = new List<SoundWave>(clipHeads.Count);
            ulong wave = 0;
            foreach (var (name, rate, count) in clipHeads)
            {
                var s = new float[count];
                f.ReadExactly(MemoryMarshal.AsBytes(s.AsSpan()));
                wave = Checksum.Mix(wave, Checksum.Of(MemoryMarshal.AsBytes(s.AsSpan())));
                clips.Add(new SoundWave(name, rate, s));
            }
            f.ReadExactly(sum);
            if (sink == null) picture = Checksum.Of(atlas.Data, atlas.ByteLength);
            if (BitConverter.ToUInt64(sum) != Checksum.Mix(picture, wave))
            {
                problem = Damaged("picture checksum");
                sink?.Abandon();
                atlas.Dispose();
                return null;
            }
            return new ArtBundle(atlas, clips, font);
        }
        catch
        {
            sink?.Abandon();
            atlas.Dispose();
            throw;
        }
    }

    /// <summary>The atlas's pixels from the file into the sink a block at a time, summed as they pass.</summary>
    private static ulong Stream(FileStream f, long length, IAtlasSink sink)
    {
        byte* block = (byte*)NativeMemory.Alloc(Checksum.BlockSize);
        try
        {
            var sums = new List<ulong>((int)(length / Checksum.BlockSize) + 1);
            for (long at = 0; at < length;)
            {
                int n = (int)Math.Min(Checksum.BlockSize, length - at);
                var bytes = new Span<byte>(block, n);
                f.ReadExactly(bytes);
                sums.Add(Checksum.Sequential(block, n));
                sink.Write(bytes);
                at += n;
            }
            return Checksum.OfBlocks(sums, length);
        }
        finally { NativeMemory.Free(block); }
    }

    private static (int w, int h, List<AtlasEntry> entries, List<(string name, int rate, int count)> clips, FontGlyphs? font) ParseHeader(byte[] header, out string? problem)
    {
        problem = null;
        var entries = new List<AtlasEntry>();
        var clips = new List<(string, int, int)>();
        try
        {
            using var r = new BinaryReader(new MemoryStream(header), Encoding.UTF8);
            int w = r.ReadInt32(), h = r.ReadInt32(), n = r.ReadInt32();
            if (w < 1 || h < 1 || w > MaxSide || h > MaxSide || n < 0 || n > MaxEntries) { problem = "sizes"; return default; }
            for (int i = 0; i < n; i++)
            {
                string name = r.ReadString();
                int x = r.ReadInt32(), y = r.ReadInt32(), ew = r.ReadInt32(), eh = r.ReadInt32();
                float ppu = r.ReadSingle();
                var border = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (name.Length is 0 or > MaxName || x < 0 || y < 0 || ew < 1 || eh < 1 || x + ew > w || y + eh > h || !(ppu > 0))
                { problem = "sprite table"; return default; }
                entries.Add(new AtlasEntry(name, x, y, ew, eh, ppu, border));
            }
            int c = r.ReadInt32();
            if (c < 0 || c > MaxEntries) { problem = "sound table"; return default; }
            for (int i = 0; i < c; i++)
            {
                string name = r.ReadString();
                int rate = r.ReadInt32(), count = r.ReadInt32();
                if (name.Length is 0 or > MaxName || rate < 1 || count < 0 || count > MaxSamples) { problem = "sound table"; return default; }
                clips.Add((name, rate, count));
            }
            FontGlyphs? font = null;
            if (r.ReadBoolean())
            {
                int size = r.ReadInt32(), pad = r.ReadInt32(), g = r.ReadInt32();
                var sheet = entries.FirstOrDefault(e => e.Name == FontGlyphs.SheetName);
                if (size < 1 || pad < 0 || g < 1 || g > MaxEntries || sheet.Name == null) { problem = "glyph table"; return default; }
                var glyphs = new GlyphEntry[g];
                for (int i = 0; i < g; i++)
                {
                    glyphs[i] = new GlyphEntry(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                    var e = glyphs[i];
                    if (e.X < pad || e.Y < pad || e.Width < 0 || e.Height < 0 || e.X + e.Width + pad > sheet.Width || e.Y + e.Height + pad > sheet.Height)
                    { problem = "glyph table"; return default; }
                }
                font = new FontGlyphs(size, pad, glyphs);
            }
            if (r.BaseStream.Position != header.Length) { problem = "header length"; return default; }
            return (w, h, entries, clips, font);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException)
        {
            problem = "header";
            return default;
        }
    }

    // ------------------------------------------------------------------ writing

    /// <summary>
    /// Writes the file as every file of the game is written: a fresh temp file (its own name, so two
    /// games starting at once do not mix their writes), forced to disk, renamed over, folder synced.
    /// Answers the failure as a log line, or null.
    /// </summary>
    private string? Write(string folder, string file, ArtBundle art)
    {
        var (written, temp, failure) = WriteData(folder, art);
        return written == null ? failure : Commit(folder, written, temp, file);
    }

    private static string Unwritable(string folder, Exception e) =>
        $"Art cache folder \"{folder}\" cannot be written ({e.Message}): the art is made in memory at every start";

    /// <summary>The whole file into a fresh temp file, handed to the system but not yet forced to disk.</summary>
    private (FileStream? f, string temp, string? failure) WriteData(string folder, ArtBundle art)
    {
        string temp = Path.Combine(folder, $"{_fileName}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        FileStream? f = null;
        try
        {
            Directory.CreateDirectory(folder);
            var atlas = art.atlas;
            var header = Header(art);
            f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16);
            f.Write(Magic);
            f.Write(_key.ToByteArray());
            f.Write(BitConverter.GetBytes(header.Length));
            f.Write(header);
            f.Write(BitConverter.GetBytes(Checksum.Of(header)));
            for (long at = 0; at < atlas.ByteLength;)
            {
                int n = (int)Math.Min(1 << 24, atlas.ByteLength - at);
                f.Write(atlas.Bytes(at, n));
                at += n;
            }
            ulong wave = 0;
            foreach (var c in art.clips)
            {
                var bytes = MemoryMarshal.AsBytes(c.Samples.AsSpan());
                f.Write(bytes);
                wave = Checksum.Mix(wave, Checksum.Of(bytes));
            }
            f.Write(BitConverter.GetBytes(Checksum.Mix(Checksum.Of(atlas.Data, atlas.ByteLength), wave)));
            f.Flush();
            return (f, temp, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (f != null) Discard(f, temp);
            return (null, temp, Unwritable(folder, e));
        }
    }

    /// <summary>The temp file forced to disk and renamed over the cache file; the failure as a log line, or null.</summary>
    private static string? Commit(string folder, FileStream written, string temp, string file)
    {
        try
        {
            using (written) written.Flush(flushToDisk: true);
            File.Move(temp, file, overwrite: true);
            SafeFile.SyncFolder(file);
            SafeFile.ClearStaleTemps(file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Discard(null, temp);
            return Unwritable(folder, e);
        }
    }

    private static void Discard(FileStream? written, string temp)
    {
        try
        {
            written?.Dispose();
            File.Delete(temp);
        }
        catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
    }

    private static byte[] Header(ArtBundle art)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            var a = art.atlas;
            w.Write(a.Width); w.Write(a.Height); w.Write(a.Entries.Count);
            foreach (var e in a.Entries)
            {
                w.Write(e.Name); w.Write(e.X); w.Write(e.Y); w.Write(e.Width); w.Write(e.Height); w.Write(e.PixelsPerUnit);
                w.Write(e.Border.X); w.Write(e.Border.Y); w.Write(e.Border.Z); w.Write(e.Border.W);
            }
            w.Write(art.clips.Count);
            foreach (var c in art.clips) { w.Write(c.Name); w.Write(c.SampleRate); w.Write(c.Samples.Length); }
            w.Write(art.font != null);
            if (art.font is { } f)
            {
                w.Write(f.BaseSize); w.Write(f.Padding); w.Write(f.Glyphs.Count);
                foreach (var g in f.Glyphs)
                {
                    w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
                    w.Write(g.X); w.Write(g.Y); w.Write(g.Width); w.Write(g.Height);
                }
            }
        }
        return ms.ToArray();
    }
}

/// <summary>Where the atlas's pixels go as the cache file is read, instead of into memory.</summary>
public interface IAtlasSink
{
    /// <summary>The next bytes of the atlas: its levels one after the other, level 0 first.</summary>
    void Write(ReadOnlySpan<byte> pixels);

    /// <summary>The file turned out damaged: whatever was written goes.</summary>
    void Abandon();
}

/// <summary>A fast 64-bit checksum that catches a damaged or cut-short file; not a defence against tampering.</summary>
internal static unsafe class Checksum
{
    private const ulong K = 0x9E3779B97F4A7C15;
    private const int Block = 1 << 22;

    public static ulong Mix(ulong a, ulong b) => BitOperations.RotateLeft((a ^ b) * K, 31) ^ (b >> 17);

    public static ulong Of(ReadOnlySpan<byte> data)
    {
        fixed (byte* p = data) return Sequential(p, data.Length);
    }

    /// <summary>Large buffers are summed in blocks on all cores; the blocks' sums are then mixed in order.</summary>
    public static ulong Of(byte* data, long length)
    {
        if (length <= Block) return Sequential(data, length);
        int blocks = (int)((length + Block - 1) / Block);
        var sums = new ulong[blocks];
        Parallel.For(0, blocks, i =>
        {
            long at = (long)i * Block;
            sums[i] = Sequential(data + at, Math.Min(Block, length - at));
        });
        return OfBlocks(sums, length);
    }

    /// <summary>The bytes <see cref="Of(byte*, long)"/> sums in one block each, for a buffer read a block at a time.</summary>
    public const int BlockSize = Block;

    /// <summary>The sum of a buffer from the sums of its blocks (<see cref="Block"/> bytes each, the last one shorter).</summary>
    public static ulong OfBlocks(IReadOnlyList<ulong> sums, long length)
    {
        if (length <= Block) return sums.Count > 0 ? sums[0] : Sequential(null, 0);
        ulong h = (ulong)length;
        foreach (var s in sums) h = Mix(h, s);
        return h;
    }

    public static ulong Sequential(byte* p, long length)
    {
        ulong a = K, b = unchecked(K * 3), c = unchecked(K * 5), d = unchecked(K * 7);
        long i = 0;
        // four lanes keep the multiplier busy
        for (; i + 32 <= length; i += 32)
        {
            a = BitOperations.RotateLeft(a ^ Unsafe.ReadUnaligned<ulong>(p + i), 29) * K;
            b = BitOperations.RotateLeft(b ^ Unsafe.ReadUnaligned<ulong>(p + i + 8), 29) * K;
            c = BitOperations.RotateLeft(c ^ Unsafe.ReadUnaligned<ulong>(p + i + 16), 29) * K;
            d = BitOperations.RotateLeft(d ^ Unsafe.ReadUnaligned<ulong>(p + i + 24), 29) * K;
        }
        ulong h = Mix(Mix(a, b), Mix(c, d)) ^ (ulong)length;
        for (; i < length; i++) h = Mix(h, p[i]);
        return h;
    }
}
