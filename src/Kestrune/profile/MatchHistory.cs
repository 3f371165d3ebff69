using System.Text;
using System.Globalization;
using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Profile;

/// <summary>One finished match of the player.</summary>
/// <param name="date">Local wall-clock time the match ended.</param>
/// <param name="rank">Final place, 1 for a win.</param>
/// <param name="seconds">Match length from the start to the end for the player.</param>
/// <param name="lines">Lines of three or more the player cleared.</param>
/// <param name="best_chain">Longest run of clearing steps after one swap.</param>
/// <param name="players">Participants at the start, so ranks of other field sizes read right.</param>
/// <param name="bombs">Bombs that went off on the player's board; 0 in records kept before they were counted.</param>
/// <param name="daily">For today's match, its UTC date; none for any other match.</param>
public sealed record MatchRecord(DateTime date, int rank, int score, float seconds, int lines, int best_chain, int players = MatchRecord.DefaultPlayers,
    int bombs = 0, DateOnly? daily = null)
{
    /// <summary>How a day is written in the file: "2027-01-03".</summary>
    public const string DayFormat = "yyyy-MM-dd";

    /// <summary>The field size of a record kept before the field size was.</summary>
    public const int DefaultPlayers = 100;
}

/// <summary>The figures of the Stats page.</summary>
public sealed record HistoryStats(int played, int wins, int best_rank, float average_rank, int best_score, int best_chain,
    IReadOnlyList<MatchRecord> recent)
{
    /// <summary>How many matches the rank chart shows.</summary>
    public const int ChartLength = 20;

    public static HistoryStats From(IReadOnlyList<MatchRecord> matches)
    {
        var t = new HistoryTally();
        foreach (var m in matches) t.Add(m);
        return t.ToStats(matches.Skip(Math.Max(0, matches.Count - ChartLength)).ToArray());
    }
}

/// <summary>The Stats page's figures added up one match at a time, so they can be kept beside the history instead of read out of all of it.</summary>
public sealed class HistoryTally
{
    public long played, wins, rank_sum, best_score, best_chain;
    public int best_rank;

    public void Add(MatchRecord m)
    {
        played++;
        if (m.rank == 1) wins++;
        best_rank = best_rank == 0 ? m.rank : Math.Min(best_rank, m.rank);
        best_score = Math.Max(best_score, m.score);
        best_chain = Math.Max(best_chain, m.best_chain);
        rank_sum += m.rank;
    }

    public HistoryStats ToStats(IReadOnlyList<MatchRecord> recent) => played == 0
        ? new HistoryStats(0, 0, 0, 0, 0, 0, [])
        : new HistoryStats((int)Math.Min(played, int.MaxValue), (int)Math.Min(wins, int.MaxValue), best_rank, (float)(rank_sum / (double)played),
            (int)best_score, (int)best_chain, recent);
}


/// <summary>
/// The player's record of finished matches: "history.json" beside the save, never inside it.
/// A short record is read and rewritten whole, crash-safe, at each match end. A long one is not:
/// the match goes on one line at the end of "history.recent.jsonl", the Stats page's figures are
/// kept up to date in "history.summary.json", and the recent lines are folded into history.json
/// away from play, now and then. Every change is made under a lock shared with other copies of
/// the game. Whatever the file holds that this version does not understand (fields, entries) is
/// written back as it was; a file that cannot be read at all is set aside under a new name.
/// </summary>
public static class MatchHistory
{
    public const string FileName = "history.json";
    /// <summary>Matches recorded since history.json was last rewritten, one a line, after a line that says which history.json they follow.</summary>
    public const string RecentName = "history.recent.jsonl";
    /// <summary>The Stats page's figures and the last matches, with which files they were counted from.</summary>
    public const string SummaryName = "history.summary.json";
    private const int FormatVersion = 1;

    /// <summary>Below this a match end reads and rewrites the whole record, as small as a save.</summary>
    internal static long SmallBytes = 256 << 10;
    /// <summary>Recent lines past this are folded into history.json, away from play.</summary>
    internal static long CompactBytes = 4 << 20;
    /// <summary>What a match end may read back of the recent lines to bring the summary up to date.</summary>
    private const long MaxCatchUpBytes = 1 << 20;
    private const long MaxFileBytes = 4L << 30, MaxSummaryBytes = 1 << 20;
    /// <summary>How long a match end waits for another game's change; after that the match is written in the background.</summary>
    internal static TimeSpan QuickWait = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LongWait = TimeSpan.FromSeconds(30);

    /// <summary>Writes a whole file so that a crash leaves the old or the new one, never half of either.</summary>
    public static Action<string, byte[]> writeFile = (path, bytes) => SafeFile.Write(path, bytes);

    /// <summary>False in tests that fold the recent lines themselves.</summary>
    internal static bool compactInBackground = true;

    public static string FilePath => Path.Combine(Services.App.DataFolder, FileName);

    private static readonly object Gate = new();
    /// <summary>Matches not written yet, with the folder they belong to: tried again at the next save point.</summary>
    private static readonly List<(string folder, MatchRecord match)> Pending = new();
    private static int _maintaining;

    /// <summary>Every recorded match, oldest first; empty when there is no file or it is unreadable.</summary>
    public static List<MatchRecord> Load()
    {
        var list = new List<MatchRecord>();
        ForEach(list.Add);
        return list;
    }

    /// <summary>Every recorded match, oldest first, one at a time: a long record never sits in memory whole.</summary>
    public static void ForEach(Action<MatchRecord> each)
    {
        string folder = Services.App.DataFolder;
        using var held = SafeFile.Lock(Path.Combine(folder, FileName), QuickWait);
        var counts = new HistoryJson.Counts();
        try
        {
            var f = Probe(folder, held != null);
            ReadAll(f, (raw) => { if (HistoryJson.Entry(raw, ref counts) is { } m) each(m); });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("History not read: " + e.Message);
        }
        Report(counts);
    }

    /// <summary>The Stats page's figures: from the summary beside a long record, never by reading all of it.</summary>
    public static HistoryStats GetStats()
    {
        string folder = Services.App.DataFolder;
        using var held = SafeFile.Lock(Path.Combine(folder, FileName), QuickWait);
        try
        {
            var f = Probe(folder, held != null);
            if (f.Small) return HistoryStats.From(Load(f));
            var s = ReadSummary(f);
            if (s == null || !CatchUp(s, f))
            {
                s = Rebuild(f);
                if (held != null) WriteSummary(f, s);
            }
            return s.ToStats();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("History not read: " + e.Message);
            return HistoryStats.From([]);
        }
    }

    /// <summary>
    /// Appends one finished match. A write that fails is logged and the match kept, to be written
    /// at the next save point; play goes on either way.
    /// </summary>
    public static void Add(MatchRecord match)
    {
        lock (Gate) Pending.Add((Services.App.DataFolder, match));
        RetryPending();
    }

    /// <summary>Writes the matches whose writing failed earlier, for the folder in use; a save point calls it.</summary>
    public static void RetryPending() => Flush(Services.App.DataFolder, QuickWait, background: true);

    /// <summary>True while a match of the folder waits to be written.</summary>
    internal static bool HasPending(string folder)
    {
        lock (Gate) return Pending.Any(p => p.folder == folder);
    }

    /// <summary>Waits for the work done away from play and writes what is still pending (a tidy close).</summary>
    public static void Finish()
    {
        Flush(Services.App.DataFolder, LongWait, background: false);
        for (int i = 0; i < 600 && Volatile.Read(ref _maintaining) != 0; i++) Thread.Sleep(10);
    }

    private static int _flushQueued;

    private static void Flush(string folder, TimeSpan wait, bool background)
    {
        if (!HasPending(folder)) return;
        // the wait for another game is never made holding the list: a match end only adds to it
        using var held = SafeFile.Lock(Path.Combine(folder, FileName), wait);
        if (held == null)
        {
            // another game is changing the record: ours goes in once it is done, away from play
            if (!background) Log.Line("History not saved: another copy of the game kept the record locked");
            else if (Interlocked.Exchange(ref _flushQueued, 1) == 0)
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    Volatile.Write(ref _flushQueued, 0);
                    Flush(folder, LongWait, background: false);
                });
            return;
        }
        lock (Gate)
        {
            for (int i = 0; i < Pending.Count; i++)
            {
                if (Pending[i].folder != folder) continue;
                try { Append(folder, Pending[i].match); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
                {
                    Log.Line("History not saved: " + e.Message);
                    return;
                }
                Pending.RemoveAt(i--);
            }
        }
    }

    /// <summary>One match written at once under the lock, as a game of its own would (tests of two games).</summary>
    internal static void WriteNow(string folder, MatchRecord match)
    {
        using var held = SafeFile.Lock(Path.Combine(folder, FileName), LongWait) ?? throw new IOException("the record stayed locked");
        Append(folder, match);
    }

    /// <summary>
    /// Writes and reads one record in memory, touching no file: done early, the first finished
    /// match does not load the JSON library and compile its code in the middle of play.
    /// </summary>
    public static void WarmUp()
    {
        Parse(Serialize([new MatchRecord(DateTime.Now, 1, 0, 0, 0, 0)]), out _);
        var counts = new HistoryJson.Counts();
        HistoryJson.Entry(HistoryJson.Compact(new MatchRecord(DateTime.Now, 1, 0, 0, 0, 0)), ref counts);
    }

    /// <summary>
    /// Away from play, after the first frame: the JSON code warmed up, a summary made where a long
    /// record has none (the first start after an update), and the recent lines folded in when long.
    /// </summary>
    public static void Prepare()
    {
        WarmUp();
        Maintain(Services.App.DataFolder, fold: false);
    }

    public static byte[] Serialize(IEnumerable<MatchRecord> matches)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("matches");
            foreach (var m in matches) HistoryJson.WriteEntry(w, m);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads the file's matches; entries that make no sense are skipped and counted.</summary>
    public static List<MatchRecord> Parse(byte[] json, out int skipped)
    {
        var list = new List<MatchRecord>();
        var counts = new HistoryJson.Counts();
        HistoryJson.Read(new MemoryStream(json), null, raw =>
        {
            if (HistoryJson.Entry(raw, ref counts) is { } m) list.Add(m);
        });
        skipped = counts.skipped;
        return list;
    }

    private static void Report(HistoryJson.Counts counts)
    {
        if (counts.skipped > 0) Log.Line($"History: {counts.skipped} unreadable match entries skipped (kept in the file as they are)");
        if (counts.clamped > 0) Log.Line($"History: {counts.clamped} match entries hold figures out of range, read as the nearest in range (kept in the file as they are)");
    }

    // ------------------------------------------------------------------ the files as they stand

    /// <summary>history.json is a pipe, a device or far too big: nothing is read from it or written over it.</summary>
    private sealed class UnusableException(string message) : IOException(message);

    private enum Recent { None, Current, Stale, Foreign, Unreadable }

    /// <summary>What the history's files hold, measured under the lock.</summary>
    private sealed class Files
    {
        public required string folder;
        public string basePath => Path.Combine(folder, FileName);
        public string recentPath => Path.Combine(folder, RecentName);
        public string summaryPath => Path.Combine(folder, SummaryName);
        public bool locked;
        public bool baseExists;
        public long baseBytes, generation;
        /// <summary>The format version history.json says it has, when it says so before its matches; kept when newer than this one.</summary>
        public int version;
        public Recent recent;
        public long recentBytes, headerBytes;
        public bool Small => baseBytes + recentBytes < SmallBytes;
        public bool RecentCounts => recent is Recent.Current or Recent.Foreign;
    }

    /// <summary>Refuses a history that is a folder, a pipe or a device with an <see cref="IOException"/> that says so.</summary>
    private static Files Probe(string folder, bool locked)
    {
        var f = new Files { folder = folder, locked = locked };
        try
        {
            using var b = SafeFile.OpenRead(f.basePath, MaxFileBytes);
            f.baseExists = true;
            f.baseBytes = b.Length;
            var head = new byte[4096];
            int n = b.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            f.generation = HistoryJson.HeadNumber(head.AsSpan(0, n), "generation"u8);
            f.version = (int)Math.Clamp(HistoryJson.HeadNumber(head.AsSpan(0, n), "version"u8), 0, int.MaxValue);
        }
        catch (FileNotFoundException) { }
        catch (DirectoryNotFoundException) { }
        catch (IOException e) when (e is NotRegularFileException or FileTooBigException)
        {
            throw new UnusableException($"\"{FileName}\" cannot be used: {e.Message}");
        }
        catch (UnauthorizedAccessException e) { throw new IOException(e.Message, e); }
        try
        {
            using var r = SafeFile.OpenRead(f.recentPath, MaxFileBytes);
            f.recentBytes = r.Length;
            var head = new byte[4096];
            int n = r.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            int nl = head.AsSpan(0, n).IndexOf((byte)'\n');
            var header = nl < 0 ? null : RecentHeader(head.AsSpan(0, nl));
            if (header is not var (gen, baseBytes)) f.recent = Recent.Unreadable;
            else
            {
                f.headerBytes = nl + 1;
                f.recent = gen == f.generation && baseBytes == f.baseBytes ? Recent.Current
                    : gen + 1 == f.generation ? Recent.Stale : Recent.Foreign;
            }
        }
        catch (FileNotFoundException) { f.recent = Recent.None; }
        catch (DirectoryNotFoundException) { f.recent = Recent.None; }
        catch (IOException e) when (e is NotRegularFileException or FileTooBigException) { f.recent = Recent.Unreadable; }
        if (f.recent is Recent.None or Recent.Stale) f.recentBytes = 0;
        return f;
    }

    private static (long gen, long baseBytes)? RecentHeader(ReadOnlySpan<byte> line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("recent", out _)
                && root.TryGetProperty("generation", out var g) && g.TryGetInt64(out long gen)
                && root.TryGetProperty("base_bytes", out var b) && b.TryGetInt64(out long bytes))
                return (gen, bytes);
        }
        catch (JsonException) { }
        catch (InvalidOperationException) { }
        return null;
    }

    private static byte[] HeaderLine(long generation, long baseBytes) =>
        Encoding.UTF8.GetBytes($"{{\"recent\":1,\"generation\":{generation},\"base_bytes\":{baseBytes}}}\n");

    // ------------------------------------------------------------------ reading

    private static List<MatchRecord> Load(Files f)
    {
        var list = new List<MatchRecord>();
        var counts = new HistoryJson.Counts();
        ReadAll(f, raw => { if (HistoryJson.Entry(raw, ref counts) is { } m) list.Add(m); });
        Report(counts);
        return list;
    }

    /// <summary>Every entry of history.json, then of the recent lines that follow it; an unreadable history.json is set aside first.</summary>
    private static void ReadAll(Files f, RawEntryHandler each)
    {
        if (f.baseExists) ReadBase(f, null, each);
        if (f.RecentCounts) ReadRecent(f.recentPath, f.headerBytes, each, out _);
    }

    /// <summary>The entries of history.json; false, with the file set aside and one line, when it is not one.</summary>
    private static bool ReadBase(Files f, Action<string, byte[]>? onField, RawEntryHandler each)
    {
        try
        {
            using var s = SafeFile.OpenRead(f.basePath, MaxFileBytes, bufferSize: 0);
            HistoryJson.Read(s, onField, each);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            var aside = f.locked ? SetAside(f.basePath) : null;
            Log.Line($"History unreadable, starting an empty one{(aside != null ? "; the file is kept as " + aside : "")}: {e.Message}");
            if (aside != null)
            {
                // the recent lines followed the file that went: they stay, after a new one
                f.baseExists = false;
                f.baseBytes = 0;
                f.generation = 0;
                if (f.recent == Recent.Current) f.recent = Recent.Foreign;
            }
            return false;
        }
    }

    /// <summary>
    /// The whole lines of the recent file from <paramref name="from"/>: a last line without its end
    /// is one a kill cut short, never confirmed, and is left out. <paramref name="end"/> is where the
    /// whole lines end.
    /// </summary>
    private static void ReadRecent(string path, long from, RawEntryHandler each, out long end)
    {
        using var s = SafeFile.OpenRead(path, MaxFileBytes, bufferSize: 0);
        s.Position = from;
        end = from;
        var buf = new byte[1 << 16];
        int len = 0;
        while (true)
        {
            if (len == buf.Length)
            {
                if (buf.Length >= HistoryJson.MaxValueBytes) throw new FormatException("a recent match line far too long");
                Array.Resize(ref buf, buf.Length * 2);
            }
            int n = s.Read(buf, len, buf.Length - len);
            if (n == 0) return;
            len += n;
            int start = 0;
            for (int nl; (nl = buf.AsSpan(start, len - start).IndexOf((byte)'\n')) >= 0; start += nl + 1)
            {
                var line = buf.AsSpan(start, nl).TrimEnd((byte)'\r');
                if (!line.IsEmpty) each(line);
                end += nl + 1;
            }
            Buffer.BlockCopy(buf, start, buf, 0, len - start);
            len -= start;
        }
    }

    // ------------------------------------------------------------------ writing

    private static void Append(string folder, MatchRecord match)
    {
        Directory.CreateDirectory(folder);
        var f = Probe(folder, locked: true);
        var entry = HistoryJson.Compact(match);
        if (f.Small && f.recent != Recent.Unreadable && f.baseBytes + f.recentBytes + entry.Length < SmallBytes)
        {
            Rewrite(f, match);
            return;
        }
        long before = StartRecent(f);
        using (var s = new FileStream(f.recentPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1))
        {
            long end = WholeLines(s, f.headerBytes);
            if (end != s.Length) s.SetLength(end);
            s.Position = end;
            var line = new byte[entry.Length + 1];
            entry.CopyTo(line, 0);
            line[^1] = (byte)'\n';
            s.Write(line);
            s.Flush(flushToDisk: true);
            f.recentBytes = s.Length;
        }
        // the figures follow at once when they can be had cheaply; otherwise they are counted again away from play
        var summary = ReadSummary(f);
        if (summary != null && summary.recentBytes <= before && CatchUp(summary, f)) WriteSummary(f, summary);
        if (f.recentBytes > CompactBytes && compactInBackground) Maintain(folder, fold: true, background: true);
    }

    /// <summary>A short record read and written whole, with the new entry, and no recent file after it.</summary>
    private static void Rewrite(Files f, MatchRecord match)
    {
        var fields = new List<(string, byte[])>();
        var entries = new List<byte[]>();
        if (f.baseExists)
        {
            if (!ReadBase(f, (name, raw) => fields.Add((name, raw)), raw => entries.Add(raw.ToArray())))
            {
                fields.Clear();
                entries.Clear();
                if (f.baseExists) throw new IOException("the history could not be set aside");
            }
        }
        if (f.RecentCounts)
        {
            bool allJson = true;
            ReadRecent(f.recentPath, f.headerBytes, raw =>
            {
                if (IsJson(raw)) entries.Add(raw.ToArray());
                else allJson = false;
            }, out _);
            if (!allJson) KeepBroken(f.recentPath);
        }
        using var ms = new MemoryStream();
        WriteBase(ms, f, fields, w =>
        {
            foreach (var e in entries) w.WriteRawValue(e, skipInputValidation: true);
            HistoryJson.WriteEntry(w, match);
        });
        writeFile(f.basePath, ms.ToArray());
        // from here the recent lines are in history.json, and a recent file left behind reads as spent
        TryDelete(f.recentPath);
        TryDelete(f.summaryPath);
    }

    /// <summary>
    /// history.json as this game writes it: its version and generation, the matches, then any other
    /// field a newer version put there, as it was.
    /// </summary>
    private static void WriteBase(Stream to, Files f, List<(string name, byte[] raw)> fields, Action<Utf8JsonWriter> matches)
    {
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true });
        long generation = f.generation + 1;
        int version = Math.Max(FormatVersion, f.version);
        foreach (var (name, raw) in fields)
            if (name == "version" && int.TryParse(raw, out int v) && v > version) version = v;
        w.WriteStartObject();
        w.WriteNumber("version", version);
        w.WriteNumber("generation", generation);
        w.WriteStartArray("matches");
        matches(w);
        w.WriteEndArray();
        foreach (var (name, raw) in fields)
        {
            if (name is "version" or "generation") continue;
            w.WritePropertyName(name);
            w.WriteRawValue(raw, skipInputValidation: true);
        }
        w.WriteEndObject();
    }

    /// <summary>Makes the recent file follow history.json as it stands; answers its length before the new line.</summary>
    private static long StartRecent(Files f)
    {
        switch (f.recent)
        {
            case Recent.Current:
                return f.recentBytes;
            case Recent.Foreign:
            {
                // history.json was changed by something else (an older version, a restored copy):
                // the lines were never in it, so they stay, after it as it is now
                var lines = new List<byte[]>();
                ReadRecent(f.recentPath, f.headerBytes, raw => lines.Add(raw.ToArray()), out _);
                SafeFile.Write(f.recentPath, s =>
                {
                    s.Write(HeaderLine(f.generation, f.baseBytes));
                    foreach (var l in lines) { s.Write(l); s.WriteByte((byte)'\n'); }
                });
                break;
            }
            case Recent.Unreadable:
            {
                var aside = SetAside(f.recentPath);
                Log.Line($"History: the recent matches file is unreadable{(aside != null ? "; kept as " + aside : "")}");
                if (aside == null) throw new IOException("the recent matches file could not be set aside");
                SafeFile.Write(f.recentPath, HeaderLine(f.generation, f.baseBytes));
                break;
            }
            default:
                SafeFile.Write(f.recentPath, HeaderLine(f.generation, f.baseBytes));
                break;
        }
        f.recent = Recent.Current;
        f.headerBytes = HeaderLine(f.generation, f.baseBytes).Length;
        f.recentBytes = new FileInfo(f.recentPath).Length;
        return f.recentBytes;
    }

    /// <summary>Where the last whole line ends: a line a kill cut short goes before the next one is added.</summary>
    private static long WholeLines(FileStream s, long headerBytes)
    {
        long length = s.Length;
        if (length <= headerBytes) return headerBytes;
        var one = new byte[1];
        s.Position = length - 1;
        s.ReadExactly(one);
        if (one[0] == '\n') return length;
        var buf = new byte[1 << 16];
        for (long at = length; at > headerBytes;)
        {
            int n = (int)Math.Min(buf.Length, at - headerBytes);
            at -= n;
            s.Position = at;
            s.ReadExactly(buf, 0, n);
            int nl = buf.AsSpan(0, n).LastIndexOf((byte)'\n');
            if (nl >= 0) return at + nl + 1;
        }
        return headerBytes;
    }

    // ------------------------------------------------------------------ the summary

    private const int SummaryVersion = 1;

    private sealed class Summary
    {
        public long generation, baseBytes, recentBytes;
        public HistoryTally tally = new();
        /// <summary>The last matches for the chart, oldest first, as their entries' bytes.</summary>
        public List<byte[]> recent = new();

        public void Add(MatchRecord m, ReadOnlySpan<byte> raw)
        {
            tally.Add(m);
            recent.Add(raw.ToArray());
            if (recent.Count > HistoryStats.ChartLength) recent.RemoveAt(0);
        }

        public HistoryStats ToStats()
        {
            var counts = new HistoryJson.Counts();
            var list = new List<MatchRecord>(recent.Count);
            foreach (var r in recent) if (HistoryJson.Entry(r, ref counts) is { } m) list.Add(m);
            return tally.ToStats(list);
        }
    }

    private static Summary? ReadSummary(Files f)
    {
        try
        {
            var bytes = SafeFile.ReadAll(f.summaryPath, MaxSummaryBytes);
            using var doc = JsonDocument.Parse(bytes);
            var r = doc.RootElement;
            long L(string name) => r.GetProperty(name).GetInt64();
            if (L("summary") != SummaryVersion) return null;
            var s = new Summary { generation = L("generation"), baseBytes = L("base_bytes"), recentBytes = L("recent_bytes") };
            s.tally.played = L("played"); s.tally.wins = L("wins"); s.tally.rank_sum = L("rank_sum");
            s.tally.best_score = L("best_score"); s.tally.best_chain = L("best_chain"); s.tally.best_rank = (int)L("best_rank");
            foreach (var e in r.GetProperty("last").EnumerateArray()) s.recent.Add(Encoding.UTF8.GetBytes(e.GetRawText()));
            // counted from these very files, or from history.json as it stands and the start of the recent lines
            if (s.generation != f.generation || s.baseBytes != f.baseBytes) return null;
            if (f.recent == Recent.Current && s.recentBytes == 0) s.recentBytes = f.headerBytes;
            if (f.recent == Recent.Current ? s.recentBytes < f.headerBytes || s.recentBytes > f.recentBytes : s.recentBytes != 0) return null;
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException
            or KeyNotFoundException or FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Counts the recent lines the summary has not seen yet, when they are few; false when there are too many for now.</summary>
    private static bool CatchUp(Summary s, Files f)
    {
        if (f.recent != Recent.Current || s.recentBytes == f.recentBytes) return true;
        if (f.recentBytes - s.recentBytes > MaxCatchUpBytes) return false;
        var counts = new HistoryJson.Counts();
        ReadRecent(f.recentPath, s.recentBytes, raw => { if (HistoryJson.Entry(raw, ref counts) is { } m) s.Add(m, raw); }, out long end);
        s.recentBytes = end;
        return true;
    }

    /// <summary>The figures counted from every entry, a piece at a time.</summary>
    private static Summary Rebuild(Files f)
    {
        var s = new Summary();
        var counts = new HistoryJson.Counts();
        RawEntryHandler each = raw => { if (HistoryJson.Entry(raw, ref counts) is { } m) s.Add(m, raw); };
        if (f.baseExists) ReadBase(f, null, each);
        long end = 0;
        if (f.RecentCounts) ReadRecent(f.recentPath, f.headerBytes, each, out end);
        s.generation = f.generation;
        s.baseBytes = f.baseBytes;
        s.recentBytes = f.recent == Recent.Current ? end : 0;
        Report(counts);
        return s;
    }

    private static void WriteSummary(Files f, Summary s)
    {
        if (f.recent == Recent.Foreign) return; // counted, but not from files that will stay as they are
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteNumber("summary", SummaryVersion);
                w.WriteNumber("generation", s.generation);
                w.WriteNumber("base_bytes", s.baseBytes);
                w.WriteNumber("recent_bytes", s.recentBytes);
                w.WriteNumber("played", s.tally.played);
                w.WriteNumber("wins", s.tally.wins);
                w.WriteNumber("best_rank", s.tally.best_rank);
                w.WriteNumber("rank_sum", s.tally.rank_sum);
                w.WriteNumber("best_score", s.tally.best_score);
                w.WriteNumber("best_chain", s.tally.best_chain);
                w.WriteStartArray("last");
                foreach (var e in s.recent) w.WriteRawValue(e, skipInputValidation: true);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            SafeFile.Write(f.summaryPath, ms.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // only a speed-up: the figures are counted again next time
            Log.Line("History summary not saved: " + e.Message);
        }
    }

    // ------------------------------------------------------------------ away from play

    /// <summary>
    /// A summary for a long record that has none, and the recent lines folded into history.json when
    /// long (or when <paramref name="fold"/> asks), under the lock.
    /// </summary>
    internal static void Maintain(string folder, bool fold, bool background = false)
    {
        if (Interlocked.Exchange(ref _maintaining, 1) != 0) return;
        if (background)
        {
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try { MaintainNow(folder, fold); }
                finally { Volatile.Write(ref _maintaining, 0); }
            });
            return;
        }
        try { MaintainNow(folder, fold); }
        finally { Volatile.Write(ref _maintaining, 0); }
    }

    private static void MaintainNow(string folder, bool fold)
    {
        try
        {
            using var held = SafeFile.Lock(Path.Combine(folder, FileName), LongWait);
            if (held == null) return;
            var f = Probe(folder, locked: true);
            if (f.RecentCounts && (fold || f.recentBytes > CompactBytes)) Compact(f);
            else if (!f.Small && (ReadSummary(f) is not { } s || !CatchUp(s, f))) WriteSummary(f, Rebuild(f));
        }
        // a history that is not a file at all is said by whatever reads it, once
        catch (UnusableException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Log.Line("History not tidied: " + e.Message);
        }
    }

    /// <summary>
    /// history.json written again with the recent lines at its end, a piece at a time, and the
    /// recent file gone. Lines that are not JSON could not go into it: the recent file is then set
    /// aside first, so nothing is lost.
    /// </summary>
    private static void Compact(Files f)
    {
        var summary = ReadSummary(f);
        if (summary != null && !CatchUp(summary, f)) summary = null;
        bool allJson = true;
        ReadRecent(f.recentPath, f.headerBytes, raw => allJson &= IsJson(raw), out _);
        string recent = allJson ? f.recentPath : Path.Combine(f.folder, KeepBroken(f.recentPath));
        var fields = new List<(string, byte[])>();
        bool baseRead = true;
        SafeFile.Write(f.basePath, to => WriteBase(to, f, fields, w =>
        {
            int n = 0;
            if (f.baseExists)
                baseRead = ReadBase(f, (name, raw) => fields.Add((name, raw)), raw =>
                {
                    w.WriteRawValue(raw, skipInputValidation: true);
                    if (++n % 512 == 0) w.Flush();
                });
            if (!baseRead) throw new IOException("history.json is unreadable");
            ReadRecent(recent, f.headerBytes, raw =>
            {
                if (!IsJson(raw)) return;
                w.WriteRawValue(raw, skipInputValidation: true);
                if (++n % 512 == 0) w.Flush();
            }, out _);
        }));
        if (allJson) TryDelete(f.recentPath);
        f.generation++;
        f.baseBytes = new FileInfo(f.basePath).Length;
        f.recent = Recent.None;
        f.recentBytes = 0;
        if (summary == null) { TryDelete(f.summaryPath); return; }
        summary.generation = f.generation;
        summary.baseBytes = f.baseBytes;
        summary.recentBytes = 0;
        WriteSummary(f, summary);
    }

    /// <summary>A recent file with lines that cannot go into history.json, set aside before they would be dropped; answers its new name.</summary>
    private static string KeepBroken(string recent)
    {
        var aside = SetAside(recent) ?? throw new IOException("the recent matches file could not be set aside");
        Log.Line($"History: some recent match lines are not JSON; the file is kept as {aside}");
        return aside;
    }

    private static bool IsJson(ReadOnlySpan<byte> raw)
    {
        try
        {
            var r = new Utf8JsonReader(raw);
            if (!r.Read()) return false;
            r.Skip();
            return !r.Read();
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Keeps an unreadable file under a new name, never overwritten, so nothing is lost.</summary>
    private static string? SetAside(string path)
    {
        try
        {
            return Path.GetFileName(SafeFile.SetAside(path, Services.Clock.Now.ToUniversalTime()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("History could not be set aside: " + e.Message);
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
