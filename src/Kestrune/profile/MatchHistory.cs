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
        if (matches.Count == 0) return new HistoryStats(0, 0, 0, 0, 0, 0, []);
        int wins = 0, best = int.MaxValue, bestScore = 0, bestChain = 0;
        long rankSum = 0;
        foreach (var m in matches)
        {
            if (m.rank == 1) wins++;
            best = Math.Min(best, m.rank);
            bestScore = Math.Max(bestScore, m.score);
            bestChain = Math.Max(bestChain, m.best_chain);
            rankSum += m.rank;
        }
        var recent = matches.Skip(Math.Max(0, matches.Count - ChartLength)).ToArray();
        return new HistoryStats(matches.Count, wins, best, rankSum / (float)matches.Count, bestScore, bestChain, recent);
    }
}

/// <summary>
/// The player's record of finished matches: "history.json" beside the save, never inside it.
/// Every append rereads the file and rewrites it whole, crash-safe, so a second copy of the game
/// or a crash between two matches loses nothing. A file that cannot be read is set aside under a
/// new name and the record starts empty.
/// </summary>
public static class MatchHistory
{
    public const string FileName = "history.json";
    private const int FormatVersion = 1;

    /// <summary>Writes a whole file so that a crash leaves the old or the new one, never half of either.</summary>
    public static Action<string, byte[]> writeFile = (path, bytes) => SafeFile.Write(path, bytes);

    public static string FilePath => Path.Combine(Services.App.DataFolder, FileName);

    /// <summary>Every recorded match, oldest first; empty when there is no file or it is unreadable.</summary>
    public static List<MatchRecord> Load() => Read(out _);

    public static HistoryStats GetStats() => HistoryStats.From(Load());

    /// <summary>Appends one finished match and writes the file; a failed write is logged and play goes on.</summary>
    public static void Add(MatchRecord match)
    {
        var list = Read(out bool readable);
        // a file we could not open (locked, no permission) may be perfectly good: leave it be
        if (!readable) return;
        list.Add(match);
        try
        {
            Directory.CreateDirectory(Services.App.DataFolder);
            writeFile(FilePath, Serialize(list));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("History not saved: " + e.Message);
        }
    }

    /// <param name="readable">False when the file exists but could not be opened; a broken one is set aside and counts as read.</param>
    private static List<MatchRecord> Read(out bool readable)
    {
        readable = true;
        string path = FilePath;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return [];
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("History not read: " + e.Message);
            readable = false;
            return [];
        }
        try
        {
            var list = Parse(bytes, out int skipped);
            if (skipped > 0) Log.Line($"History: {skipped} unreadable match entries skipped");
            return list;
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            var aside = SetAside(path);
            Log.Line($"History unreadable, starting an empty one{(aside != null ? "; the file is kept as " + aside : "")}: {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// Writes and reads one record in memory, touching no file: done early, the first finished
    /// match does not load the JSON library and compile its code in the middle of play.
    /// </summary>
    public static void WarmUp() => Parse(Serialize([new MatchRecord(DateTime.Now, 1, 0, 0, 0, 0)]), out _);

    public static byte[] Serialize(IEnumerable<MatchRecord> matches)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("matches");
            foreach (var m in matches)
            {
                w.WriteStartObject();
                // local time with its offset, so the file reads right in any time zone
                w.WriteString("date", new DateTimeOffset(DateTime.SpecifyKind(m.date, DateTimeKind.Local)).ToString("yyyy-MM-ddTHH:mm:sszzz", CultureInfo.InvariantCulture));
                w.WriteNumber("rank", m.rank);
                w.WriteNumber("score", m.score);
                w.WriteNumber("seconds", MathF.Round(m.seconds, 1));
                w.WriteNumber("lines", m.lines);
                w.WriteNumber("best_chain", m.best_chain);
                w.WriteNumber("players", m.players);
                w.WriteNumber("bombs", m.bombs);
                // readers that know no "daily" pass over it
                if (m.daily is { } day) w.WriteString("daily", day.ToString(MatchRecord.DayFormat, CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads the file's matches; entries that make no sense are skipped and counted.</summary>
    public static List<MatchRecord> Parse(byte[] json, out int skipped)
    {
        skipped = 0;
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("matches", out var arr) || arr.ValueKind != JsonValueKind.Array)
            throw new FormatException("no list of matches");
        var list = new List<MatchRecord>(arr.GetArrayLength());
        foreach (var e in arr.EnumerateArray())
        {
            var m = ParseEntry(e);
            if (m == null) skipped++;
            else list.Add(m);
        }
        return list;
    }

    private static MatchRecord? ParseEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String
            || !DateTimeOffset.TryParse(d.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return null;
        int players = Int(e, "players") ?? MatchRecord.DefaultPlayers;
        int? rank = Int(e, "rank");
        if (rank is not >= 1 || players < 1 || rank > players) return null;
        float seconds = e.TryGetProperty("seconds", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetSingle(out var f) && float.IsFinite(f) && f >= 0 ? f : 0f;
        // a day that does not read as one leaves the match an ordinary one, never the entry unread
        DateOnly? daily = e.TryGetProperty("daily", out var dv) && dv.ValueKind == JsonValueKind.String
            && DateOnly.TryParseExact(dv.GetString(), MatchRecord.DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
        return new MatchRecord(date.LocalDateTime, rank.Value, Math.Max(0, Int(e, "score") ?? 0), seconds,
            Math.Max(0, Int(e, "lines") ?? 0), Math.Max(0, Int(e, "best_chain") ?? 0), players,
            Math.Max(0, Int(e, "bombs") ?? 0), daily);
    }

    private static int? Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;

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
}
