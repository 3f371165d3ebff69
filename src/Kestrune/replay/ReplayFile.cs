using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.Replay;

/// <summary>
/// What a recorded match was made from: where the match's one seeded source started, the field,
/// the opponents' level, the player's name, and today's match's setup when it was one.
/// </summary>
public sealed class ReplaySetup
{
    /// <summary>Where the shared seeded source started (its state): every draw of the match follows from it.</summary>
    public ulong seed;
    public int players = 100;
    /// <summary>The player level the opponents' mix was chosen for.</summary>
    public int level;
    public string name = "";
    /// <summary>The match's own setup (today's match: its seed, sequences of their own, the day); none for any other.</summary>
    public MatchSetup? match;

    /// <summary>A fresh match's seed: from <see cref="Services.MatchSeed"/> (the system's entropy in the game), else where the injected source stands; none when that is not a seeded one.</summary>
    public static ulong? FreshSeed()
    {
        var pick = Services.MatchSeed;
        if (pick != null) return new SeededRandom(pick()).state;
        return Services.Random is SeededRandom s ? s.state : null;
    }

    /// <summary>Makes the shared source start where the recorded match's did; the match is built after this.</summary>
    public void Apply()
    {
        if (Services.Random is SeededRandom s) s.state = seed | 1UL;
        else Services.Random = SeededRandom.FromState(seed);
    }
}

/// <summary>One swap of the player, with the match frame (1 for the first) it was made on.</summary>
public readonly record struct ReplayMove(int frame, CellPos a, CellPos b);

/// <summary>
/// One recorded match: its setup, every frame's seconds, the player's swaps and, at the end, every
/// participant's rank and score with their digest. Written as a small header anyone can list
/// (date, rank, score, length) and a compressed body, the whole checked by a SHA-256 at the end.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".kreplay";
    /// <summary>The layout of the file itself; the game's version decides whether it replays.</summary>
    public const int Format = 1;
    /// <summary>Bounds every size a file claims before anything is made for it.</summary>
    public const int MaxFileBytes = 8 << 20, MaxBodyBytes = 32 << 20, MaxFrames = 4_000_000, MaxPlayers = 10_000;
    public const int MaxName = 64, MaxText = 32;
    private static readonly byte[] Magic = "KREPLAY\0"u8.ToArray();
    private const int DigestBytes = 32;

    public string version = GameVersion.Current;
    public ReplaySetup setup = new();
    /// <summary>UTC time the match started.</summary>
    public DateTime started_utc;
    /// <summary>The frame time's count when the match scene was built (see the runtime's rebase).</summary>
    public double base_time;
    /// <summary>The match had ended for the player (knocked out or the last one left); else it was left or the window closed.</summary>
    public bool finished;
    /// <summary>The frame the player was knocked out on; 0 when they were not.</summary>
    public int knockout_frame;
    /// <summary>The player's rank and score at the end of the recording.</summary>
    public int rank, score;
    /// <summary>Every frame's seconds, in steps of <see cref="FrameTimes.Quantum"/> where they are whole ones.</summary>
    public float[] frame_times = [];
    public int frames;
    public List<ReplayMove> moves = new();
    public int[] final_ranks = [];
    public int[] final_scores = [];

    /// <summary>Seconds of play the file holds.</summary>
    public double length
    {
        get
        {
            double t = 0;
            for (int i = 0; i < frames; i++) t += frame_times[i];
            return t;
        }
    }
    /// <summary>Cached by the writer and the header reader: the list shows it without the body.</summary>
    public float length_seconds;

    /// <summary>The digest of a match's outcome: its length in frames, every rank and every score.</summary>
    public static string Digest(int frames, IReadOnlyList<int> ranks, IReadOnlyList<int> scores)
    {
        var sb = new StringBuilder(16 + 12 * ranks.Count);
        sb.Append("frames=").Append(frames).Append(";ranks=").AppendJoin(',', ranks).Append(";scores=").AppendJoin(',', scores);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(sb.ToString())))[..16];
    }

    public string digest = "";

    // ------------------------------------------------------------------ writing

    public byte[] ToBytes()
    {
        var head = new MemoryStream(256);
        head.Write(Magic);
        WriteU16(head, Format);
        WriteText(head, version, MaxText);
        WriteU64(head, setup.seed);
        WriteI32(head, setup.players);
        WriteI32(head, setup.level);
        var match = setup.match;
        head.WriteByte(match == null ? (byte)0 : match.own_streams ? (byte)3 : (byte)1);
        WriteU64(head, match?.seed ?? 0);
        WriteText(head, match?.day?.ToString(MatchSetup.DayFormat, System.Globalization.CultureInfo.InvariantCulture) ?? "", MaxText);
        WriteText(head, setup.name, MaxName);
        WriteI64(head, started_utc.Ticks);
        WriteU64(head, (ulong)BitConverter.DoubleToInt64Bits(base_time));
        head.WriteByte(finished ? (byte)1 : (byte)0);
        WriteI32(head, frames);
        WriteI32(head, knockout_frame);
        WriteI32(head, rank);
        WriteI32(head, score);
        length_seconds = (float)length;
        WriteU32(head, BitConverter.SingleToUInt32Bits(length_seconds));
        WriteText(head, digest, MaxText);

        var body = new MemoryStream(frames + 64);
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var raw = new MemoryStream(frames * 2 + moves.Count * 8 + final_ranks.Length * 6);
            for (int i = 0; i < frames; i++)
            {
                int units = FrameTimes.ExactUnits(frame_times[i]);
                if (units >= 0) WriteVar(raw, (ulong)units + 1);
                else
                {
                    raw.WriteByte(0);
                    WriteU32(raw, BitConverter.SingleToUInt32Bits(frame_times[i]));
                }
            }
            WriteVar(raw, (ulong)moves.Count);
            int last = 0;
            foreach (var m in moves)
            {
                WriteVar(raw, (ulong)(m.frame - last));
                last = m.frame;
                raw.WriteByte((byte)m.a.x); raw.WriteByte((byte)m.a.y);
                raw.WriteByte((byte)m.b.x); raw.WriteByte((byte)m.b.y);
            }
            WriteVar(raw, (ulong)final_ranks.Length);
            for (int i = 0; i < final_ranks.Length; i++)
            {
                WriteVar(raw, (ulong)final_ranks[i]);
                WriteVar(raw, Zig(final_scores[i]));
            }
            z.Write(raw.GetBuffer(), 0, (int)raw.Length);
        }
        WriteU32(head, (uint)body.Length);
        head.Write(body.GetBuffer(), 0, (int)body.Length);
        head.Write(SHA256.HashData(head.GetBuffer().AsSpan(0, (int)head.Length)));
        return head.ToArray();
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Why a file is refused, in the one line the viewer and the log show.</summary>
    public static string Damaged => "this replay is damaged";
    public static string OtherVersion(string v) => $"this replay was recorded by version {v}";

    /// <summary>
    /// Reads a whole file's bytes, checking first that its digest holds; with <paramref name="headerOnly"/>
    /// the body is left unread. Null with the reason when the file is damaged, truncated, hand-made
    /// or from another version of the game.
    /// </summary>
    public static ReplayFile? Parse(ReadOnlySpan<byte> bytes, out string? reason, bool headerOnly = false)
    {
        reason = Damaged;
        if (bytes.Length < Magic.Length + DigestBytes || bytes.Length > MaxFileBytes) return null;
        if (!bytes[..Magic.Length].SequenceEqual(Magic)) return null;
        var content = bytes[..^DigestBytes];
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(bytes[^DigestBytes..])) return null;
        try
        {
            var f = Header(content, content.Length, out reason, out int body);
            if (f == null || headerOnly) return f;
            reason = Damaged;
            if (!f.ReadBody(content[body..])) return null;
            reason = null;
            return f;
        }
        catch (FormatException)
        {
            reason = Damaged;
            return null;
        }
    }

    /// <summary>More than the longest header a file can have (240 bytes, every text at its longest).</summary>
    private const int HeaderBytes = 256;

    /// <summary>
    /// What <see cref="Parse"/> with <c>headerOnly</c> gives, for a file open at its start and
    /// <paramref name="length"/> bytes long, read in pieces through <paramref name="buffer"/>: the
    /// whole file's digest is checked just as there, without the file ever being held whole. A file
    /// that turns out longer or shorter than its length is an <see cref="IOException"/>.
    /// </summary>
    public static ReplayFile? ParseHeader(Stream file, long length, byte[] buffer, out string? reason)
    {
        if (buffer.Length < HeaderBytes) throw new ArgumentException("the buffer is shorter than a header", nameof(buffer));
        reason = Damaged;
        if (length < Magic.Length + DigestBytes || length > MaxFileBytes) return null;
        long content = length - DigestBytes;
        Span<byte> head = stackalloc byte[HeaderBytes];
        int kept = 0;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (long done = 0; done < content;)
        {
            int n = (int)Math.Min(buffer.Length, content - done);
            file.ReadExactly(buffer, 0, n);
            if (kept < head.Length)
            {
                int k = Math.Min(n, head.Length - kept);
                buffer.AsSpan(0, k).CopyTo(head[kept..]);
                kept += k;
                // not a replay at all: the rest need not be read
                if (!head[..Magic.Length].SequenceEqual(Magic)) return null;
            }
            sha.AppendData(buffer, 0, n);
            done += n;
        }
        Span<byte> digest = stackalloc byte[DigestBytes];
        file.ReadExactly(digest);
        if (file.Read(buffer, 0, 1) != 0) throw new IOException("the file changed while it was read");
        Span<byte> sum = stackalloc byte[DigestBytes];
        sha.GetHashAndReset(sum);
        if (!sum.SequenceEqual(digest)) return null;
        try { return Header(head[..kept], content, out reason, out _); }
        catch (FormatException)
        {
            reason = Damaged;
            return null;
        }
    }

    /// <summary>
    /// The header at the start of <paramref name="head"/>, a file's content (all but its digest) or
    /// the first bytes of it, checked against the content's whole length; where the body starts.
    /// </summary>
    private static ReplayFile? Header(ReadOnlySpan<byte> head, long contentLength, out string? reason, out int bodyAt)
    {
        reason = Damaged;
        bodyAt = 0;
        var r = new Reader(head) { at = Magic.Length };
        if (r.U16() != Format) return null;
        var f = new ReplayFile { version = r.Text(MaxText) };
        if (f.version != GameVersion.Current)
        {
            reason = OtherVersion(f.version);
            return null;
        }
        var s = f.setup;
        s.seed = r.U64();
        s.players = r.I32();
        s.level = r.I32();
        byte kind = r.Byte();
        ulong matchSeed = r.U64();
        string day = r.Text(MaxText);
        if (kind is not (0 or 1 or 3)) return null;
        DateOnly? d = null;
        if (day.Length > 0)
        {
            if (!MatchSetup.TryParseDay(day, out var parsed)) return null;
            d = parsed;
        }
        if (kind != 0) s.match = new MatchSetup(matchSeed, own_streams: kind == 3, d);
        else if (matchSeed != 0 || d != null) return null;
        s.name = r.Text(MaxName);
        long ticks = r.I64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return null;
        f.started_utc = new DateTime(ticks, DateTimeKind.Utc);
        f.base_time = BitConverter.Int64BitsToDouble((long)r.U64());
        f.finished = r.Flag();
        f.frames = r.I32();
        f.knockout_frame = r.I32();
        f.rank = r.I32();
        f.score = r.I32();
        f.length_seconds = BitConverter.UInt32BitsToSingle(r.U32());
        f.digest = r.Text(MaxText);
        if (s.players < 1 || s.players > MaxPlayers || s.level < 0 || s.level > 1000) return null;
        if (f.frames < 0 || f.frames > MaxFrames || f.knockout_frame < 0 || f.knockout_frame > f.frames) return null;
        if (f.rank < 0 || f.rank > s.players || !double.IsFinite(f.base_time) || f.base_time < 0) return null;
        if (!float.IsFinite(f.length_seconds) || f.length_seconds < 0) return null;
        uint bodyLength = r.U32();
        if (bodyLength != contentLength - r.at) return null;
        bodyAt = r.at;
        reason = null;
        return f;
    }

    private bool ReadBody(ReadOnlySpan<byte> packed)
    {
        byte[] raw = Inflate(packed);
        var r = new Reader(raw);
        // a byte a frame at the least, and two a player: what the body cannot hold is a lie, found before anything is made for it
        if (frames > raw.Length || (long)setup.players * 2 > raw.Length) return false;
        frame_times = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            ulong code = r.Var();
            float dt;
            if (code == 0) dt = BitConverter.UInt32BitsToSingle(r.U32());
            else if (code - 1 > FrameTimes.PerSecond * 3600UL) throw new FormatException();
            else dt = FrameTimes.Of((int)(code - 1));
            if (!float.IsFinite(dt) || dt < 0 || dt > 3600f) throw new FormatException();
            frame_times[i] = dt;
        }
        ulong count = r.Var();
        // five bytes at the least each: a count beyond what is left is a lie
        if (count > (ulong)r.left / 5) return false;
        moves = new List<ReplayMove>((int)count);
        long at = 0;
        for (ulong i = 0; i < count; i++)
        {
            at += (long)Math.Min(r.Var(), (ulong)int.MaxValue);
            if (at < 1 || at > frames) return false;
            var a = new CellPos(r.Byte(), r.Byte());
            var b = new CellPos(r.Byte(), r.Byte());
            moves.Add(new ReplayMove((int)at, a, b));
        }
        ulong n = r.Var();
        if (n != (ulong)setup.players) return false;
        final_ranks = new int[n];
        final_scores = new int[n];
        for (int i = 0; i < (int)n; i++)
        {
            ulong rk = r.Var();
            if (rk > (ulong)setup.players) return false;
            final_ranks[i] = (int)rk;
            ulong z = r.Var();
            if (z > uint.MaxValue) return false;
            final_scores[i] = Unzig(z);
        }
        return r.left == 0 && digest == Digest(frames, final_ranks, final_scores);
    }

    /// <summary>The body, inflated with a cap: a small file cannot claim to unpack into a huge one.</summary>
    private static byte[] Inflate(ReadOnlySpan<byte> packed)
    {
        using var input = new MemoryStream(packed.ToArray(), writable: false);
        using var z = new DeflateStream(input, CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[16384];
        try
        {
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > MaxBodyBytes) throw new FormatException();
                output.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException) { throw new FormatException(); }
        return output.ToArray();
    }

    // ------------------------------------------------------------------ encoding

    private static ulong Zig(int v) => (ulong)(uint)((v << 1) ^ (v >> 31));
    private static int Unzig(ulong z) => (int)((uint)z >> 1) ^ -(int)((uint)z & 1);

    private static void WriteVar(Stream s, ulong v)
    {
        while (v >= 0x80)
        {
            s.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        s.WriteByte((byte)v);
    }

    private static void WriteU16(Stream s, int v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); s.Write(b); }
    private static void WriteU32(Stream s, uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); s.Write(b); }
    private static void WriteI32(Stream s, int v) => WriteU32(s, (uint)v);
    private static void WriteU64(Stream s, ulong v) { Span<byte> b = stackalloc byte[8]; BinaryPrimitives.WriteUInt64LittleEndian(b, v); s.Write(b); }
    private static void WriteI64(Stream s, long v) => WriteU64(s, (ulong)v);

    private static void WriteText(Stream s, string text, int max)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        int n = bytes.Length;
        if (n > max)
        {
            // cut on a character's first byte, so what is kept still reads
            n = max;
            while (n > 0 && (bytes[n] & 0xC0) == 0x80) n--;
        }
        s.WriteByte((byte)n);
        s.Write(bytes, 0, n);
    }

    /// <summary>Reads little-endian fields, each checked against what is left; a short file is a <see cref="FormatException"/>.</summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        public int at;
        public readonly int left => _data.Length - at;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > left) throw new FormatException();
            var s = _data.Slice(at, n);
            at += n;
            return s;
        }

        public byte Byte() => Take(1)[0];
        public bool Flag() => Byte() switch { 0 => false, 1 => true, _ => throw new FormatException() };
        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => (int)U32();
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public long I64() => (long)U64();
        public ReadOnlySpan<byte> Rest() => Take(left);

        public string Text(int max)
        {
            int n = Byte();
            if (n > max) throw new FormatException();
            var bytes = Take(n);
            try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
            catch (ArgumentException) { throw new FormatException(); }
        }

        public ulong Var()
        {
            ulong v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw new FormatException();
        }
    }
}

/// <summary>The game's version, as its builds are numbered: a replay plays only in the version that recorded it.</summary>
public static class GameVersion
{
    public static readonly string Current = Read();

    private static string Read()
    {
        var v = typeof(GameVersion).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0";
        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }
}
