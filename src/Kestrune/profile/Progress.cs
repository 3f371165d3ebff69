using System.Globalization;
using System.Text.Json;
using Kestrune.Platform;

namespace Kestrune.Profile;

/// <summary>A figure of a match the player keeps a best of.</summary>
public enum BestFigure { Rank, Score, Survival, Chain, Bombs }

/// <summary>The player's bests over every match; 0 where there is none yet (a rank of 0: no match).</summary>
public sealed record Bests(int rank, int score, float seconds, int chain, int bombs)
{
    public static readonly Bests None = new(0, 0, 0, 0, 0);

    public static Bests From(IEnumerable<MatchRecord> matches)
    {
        var b = None;
        foreach (var m in matches) b = b.With(m);
        return b;
    }

    public Bests With(MatchRecord m) => new(rank == 0 ? m.rank : Math.Min(rank, m.rank), Math.Max(score, m.score),
        Math.Max(seconds, MathF.Round(m.seconds, 1)), Math.Max(chain, m.best_chain), Math.Max(bombs, m.bombs));

    /// <summary>The figures of <paramref name="m"/> that beat these bests; none for the first match, which beats nothing.</summary>
    public IReadOnlyList<BestFigure> BeatenBy(MatchRecord m)
    {
        var list = new List<BestFigure>();
        if (rank == 0) return list;
        if (m.rank < rank) list.Add(BestFigure.Rank);
        if (m.score > score) list.Add(BestFigure.Score);
        // to the tenth of a second the history keeps
        if (MathF.Round(m.seconds, 1) > seconds) list.Add(BestFigure.Survival);
        if (m.best_chain > chain) list.Add(BestFigure.Chain);
        if (m.bombs > bombs) list.Add(BestFigure.Bombs);
        return list;
    }
}

/// <summary>What a finished match changed: the bests it beat and the badges it earned.</summary>
public sealed record MatchOutcome(IReadOnlyList<BestFigure> new_bests, IReadOnlyList<Badge> new_badges);

/// <summary>Where today's match stands for the player, for the start screen and the Stats page.</summary>
/// <param name="played">Today's attempt is spent (finished, or started and left).</param>
/// <param name="result">Today's finished match, if any.</param>
public sealed record DailyStatus(DateOnly today, bool played, MatchRecord? result, int best_rank, int current_streak, int longest_streak, TimeSpan next_in)
{
    /// <summary>"Today's match is played: next in 5:12:09".</summary>
    public string Refusal => "Today's match is played: next in " + Clock(next_in);

    /// <summary>Hours, minutes and seconds: "5:12:09".</summary>
    public static string Clock(TimeSpan t)
    {
        long s = Math.Max(0, (long)Math.Ceiling(t.TotalSeconds));
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", s / 3600, s % 3600 / 60, s % 60);
    }
}

/// <summary>
/// The player's bests, badges and today's attempt: "progress.json" beside the history. Written
/// whole and crash-safe; a file that cannot be read is set aside under a new name, and a missing
/// (or set-aside) file is made again from the history, so nothing earned is lost.
/// </summary>
public static class Progress
{
    public const string FileName = "progress.json";
    private const int FormatVersion = 1;

    public static string FilePath => Path.Combine(Services.App.DataFolder, FileName);

    /// <summary>What the file holds.</summary>
    public sealed class State
    {
        public Bests bests = Bests.None;
        /// <summary>Earned badges by id, with the moment each was earned; ids this build does not know are kept as they are.</summary>
        public Dictionary<string, DateTime> badges = new();
        /// <summary>The last day whose match was started: one attempt a day.</summary>
        public DateOnly? daily_started;
        /// <summary>Badges earned that the start screen has not yet shown.</summary>
        public List<string> unseen = new();
    }

    /// <summary>The file's state; made from the history when there is no file or it could not be read.</summary>
    public static State Load() => Load(null);

    private static State Load(List<MatchRecord>? history)
    {
        string path = FilePath;
        byte[]? bytes = null;
        try
        {
            if (File.Exists(path)) bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file we could not open may be good: work from the history and leave it be
            Log.Line("Progress not read, working from the history: " + e.Message);
            return Derive(history ?? MatchHistory.Load());
        }
        if (bytes != null)
        {
            try { return Parse(bytes); }
            catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
            {
                string? aside = null;
                try { aside = Path.GetFileName(SafeFile.SetAside(path, Services.Clock.Now.ToUniversalTime())); }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException) { Log.Line("Progress could not be set aside: " + x.Message); }
                Log.Line($"Progress unreadable, made again from the history{(aside != null ? "; the file is kept as " + aside : "")}: {e.Message}");
            }
        }
        var state = Derive(history ?? MatchHistory.Load());
        Save(state);
        return state;
    }

    /// <summary>The bests and badges a history earns, each badge dated by the match that earned it; today's attempt from the last daily match.</summary>
    public static State Derive(IReadOnlyList<MatchRecord> history)
    {
        var state = new State();
        var sofar = new List<MatchRecord>(history.Count);
        foreach (var m in history)
        {
            sofar.Add(m);
            state.bests = state.bests.With(m);
            var career = Career.From(sofar);
            foreach (var b in Badges.All)
                if (!state.badges.ContainsKey(b.id) && b.EarnedBy(career)) state.badges[b.id] = m.date;
            if (m.daily is { } day && (state.daily_started == null || day > state.daily_started)) state.daily_started = day;
        }
        return state;
    }

    /// <summary>
    /// Takes a finished match into the bests and badges, before it goes into the history: what it
    /// beat and what it earned. A failed write is logged and play goes on.
    /// </summary>
    public static MatchOutcome Record(MatchRecord match)
    {
        var history = MatchHistory.Load();
        var state = Load(history);
        var beaten = state.bests.BeatenBy(match);
        state.bests = state.bests.With(match);
        history.Add(match);
        var career = Career.From(history);
        var earned = new List<Badge>();
        foreach (var b in Badges.All)
        {
            if (state.badges.ContainsKey(b.id) || !b.EarnedBy(career)) continue;
            state.badges[b.id] = match.date;
            state.unseen.Add(b.id);
            earned.Add(b);
        }
        Save(state);
        return new MatchOutcome(beaten, earned);
    }

    /// <summary>Today's match as it stands at <paramref name="now"/> (local wall-clock time); the day is the UTC date.</summary>
    public static DailyStatus Daily(DateTime now) => Daily(now, Load(), MatchHistory.Load());

    public static DailyStatus Daily(DateTime now, State state, IReadOnlyList<MatchRecord> history)
    {
        var utc = now.Kind == DateTimeKind.Utc ? now : now.ToUniversalTime();
        var today = DateOnly.FromDateTime(utc);
        MatchRecord? result = null;
        int best = 0;
        var days = new HashSet<DateOnly>();
        foreach (var m in history)
        {
            if (m.daily is not { } day) continue;
            days.Add(day);
            best = best == 0 ? m.rank : Math.Min(best, m.rank);
            if (day == today) result = m;
        }
        bool played = result != null || state.daily_started == today;
        var next = today.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - utc;
        return new DailyStatus(today, played, result, best, Streaks.Current(days, today), Streaks.Longest(days), next);
    }

    /// <summary>Spends today's attempt: false (and nothing written) when it is spent already.</summary>
    public static bool TryStartDaily(DateTime now, out DailyStatus status)
    {
        var state = Load();
        status = Daily(now, state, MatchHistory.Load());
        if (status.played) return false;
        state.daily_started = status.today;
        Save(state);
        return true;
    }

    /// <summary>The badges earned that the start screen has not yet shown; they count as shown from here on.</summary>
    public static IReadOnlyList<Badge> TakeUnseen()
    {
        if (!File.Exists(FilePath)) return [];
        var state = Load();
        if (state.unseen.Count == 0) return [];
        var list = new List<Badge>();
        foreach (var id in state.unseen)
            if (Badges.Find(id) is { } b) list.Add(b);
        state.unseen.Clear();
        Save(state);
        return list;
    }

    private static void Save(State state)
    {
        try
        {
            Directory.CreateDirectory(Services.App.DataFolder);
            SafeFile.Write(FilePath, Serialize(state));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line("Progress not saved: " + e.Message);
        }
    }

    public static byte[] Serialize(State state)
    {
        var inv = CultureInfo.InvariantCulture;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("bests");
            w.WriteNumber("rank", state.bests.rank);
            w.WriteNumber("score", state.bests.score);
            w.WriteNumber("seconds", MathF.Round(state.bests.seconds, 1));
            w.WriteNumber("chain", state.bests.chain);
            w.WriteNumber("bombs", state.bests.bombs);
            w.WriteEndObject();
            w.WriteStartObject("badges");
            foreach (var (id, at) in state.badges)
                w.WriteString(id, new DateTimeOffset(DateTime.SpecifyKind(at, DateTimeKind.Local)).ToString("yyyy-MM-ddTHH:mm:sszzz", inv));
            w.WriteEndObject();
            if (state.daily_started is { } day) w.WriteString("daily_started", day.ToString(MatchRecord.DayFormat, inv));
            w.WriteStartArray("unseen");
            foreach (var id in state.unseen) w.WriteStringValue(id);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads a file's state; a file that is not one throws, and the caller sets it aside.</summary>
    public static State Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bests", out var b) || b.ValueKind != JsonValueKind.Object)
            throw new FormatException("no bests");
        var state = new State
        {
            bests = new Bests(Int(b, "rank"), Int(b, "score"), b.TryGetProperty("seconds", out var s) && s.TryGetSingle(out var f) && float.IsFinite(f) ? Math.Max(0, f) : 0,
                Int(b, "chain"), Int(b, "bombs")),
        };
        if (root.TryGetProperty("badges", out var badges) && badges.ValueKind == JsonValueKind.Object)
            foreach (var p in badges.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String && DateTimeOffset.TryParse(p.Value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                    state.badges[p.Name] = at.LocalDateTime;
        if (root.TryGetProperty("daily_started", out var d) && d.ValueKind == JsonValueKind.String
            && DateOnly.TryParseExact(d.GetString(), MatchRecord.DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            state.daily_started = day;
        if (root.TryGetProperty("unseen", out var u) && u.ValueKind == JsonValueKind.Array)
            foreach (var e in u.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } id && !state.unseen.Contains(id)) state.unseen.Add(id);
        return state;
    }

    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? Math.Max(0, i) : 0;
}
