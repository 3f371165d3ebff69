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
        var t = new CareerTally();
        foreach (var m in matches) t.Add(m);
        return Of(t);
    }

    /// <summary>The bests a tally holds; the survival to the tenth of a second the history keeps.</summary>
    public static Bests Of(CareerTally t) => t.played == 0 ? None
        : new Bests(t.best_rank, t.best_score, MathF.Round(t.longest_seconds, 1), t.best_chain, t.most_bombs);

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
/// <param name="result">Today's place, once today's match is played to its end.</param>
public sealed record DailyStatus(DateOnly today, bool played, int? result, int best_rank, int current_streak, int longest_streak, TimeSpan next_in)
{
    /// <summary>"Today's match is played: next in 5:12:09".</summary>
    public string Refusal => "Today's match is played: next in " + Clock(next_in);

    /// <summary>Hours, minutes and seconds: "5:12:09", as every time in the game reads.</summary>
    public static string Clock(TimeSpan t) => TimeText.Clock(t.TotalSeconds);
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
    /// <summary>Far more than the bests and badges take; a pipe, a device or a bigger file is not read.</summary>
    private const long MaxFileBytes = 1 << 20;

    public static string FilePath => Path.Combine(Services.App.DataFolder, FileName);

    /// <summary>What the file holds.</summary>
    public sealed class State
    {
        /// <summary>Every match's figures added up, the days of today's match among them.</summary>
        public CareerTally tally = new();
        public Bests bests => Bests.Of(tally);
        /// <summary>Earned badges by id, with the moment each was earned; ids this build does not know are kept as they are.</summary>
        public Dictionary<string, DateTime> badges = new();
        /// <summary>The last day whose match was started: one attempt a day.</summary>
        public DateOnly? daily_started;
        /// <summary>Badges earned that the start screen has not yet shown.</summary>
        public List<string> unseen = new();
        /// <summary>Read from a file that kept no counts (an early one): they are counted again from the history.</summary>
        internal bool uncounted;
    }

    /// <summary>Long enough for another copy of the game to finish its read and write; past it we go on unguarded.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The lock "progress.json.lock" around every read-modify-write: two games at once each take the
    /// other's last write in before adding their own match, so neither's badges or counts are lost.
    /// </summary>
    private static IDisposable? Hold()
    {
        try { Directory.CreateDirectory(Services.App.DataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return SafeFile.Lock(FilePath, LockWait);
    }

    /// <summary>Reads the file under the lock, changes it and writes it back before another game can read it.</summary>
    private static T Change<T>(Func<State, T> change)
    {
        using var held = Hold();
        var state = Read();
        var result = change(state);
        Save(state);
        return result;
    }

    /// <summary>The file's state; made from the history when there is no file or it could not be read.</summary>
    public static State Load()
    {
        using var held = Hold();
        return Read();
    }

    private static State Read()
    {
        string path = FilePath;
        byte[]? bytes = null;
        try
        {
            if (File.Exists(path)) bytes = SafeFile.ReadAll(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file we could not open may be good: work from the history and leave it be
            Log.Line("Progress not read, working from the history: " + e.Message);
            return Derive();
        }
        if (bytes != null)
        {
            try
            {
                var read = Parse(bytes);
                if (!read.uncounted) return read;
                // the earned badges and the attempt are the file's; the counts come from the history
                read.tally = Derive().tally;
                read.uncounted = false;
                Save(read);
                return read;
            }
            catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
            {
                string? aside = null;
                try { aside = Path.GetFileName(SafeFile.SetAside(path, Services.Clock.Now.ToUniversalTime())); }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException) { Log.Line("Progress could not be set aside: " + x.Message); }
                Log.Line($"Progress unreadable, made again from the history{(aside != null ? "; the file is kept as " + aside : "")}: {e.Message}");
            }
        }
        var state = Derive();
        Save(state);
        return state;
    }

    /// <summary>The state the history earns, read a match at a time.</summary>
    private static State Derive()
    {
        var state = new State();
        MatchHistory.ForEach(m => Take(state, m));
        return state;
    }

    /// <summary>The bests and badges a history earns, each badge dated by the match that earned it; today's attempt from the last daily match.</summary>
    public static State Derive(IEnumerable<MatchRecord> history)
    {
        var state = new State();
        foreach (var m in history) Take(state, m);
        return state;
    }

    /// <summary>One match of the history taken in: its figures, the badges it earned (dated with it), its day.</summary>
    private static List<Badge>? Take(State state, MatchRecord m, bool unseen = false)
    {
        state.tally.Add(m);
        var career = state.tally.ToCareer();
        List<Badge>? earned = null;
        foreach (var b in Badges.All)
        {
            if (state.badges.ContainsKey(b.id) || !b.EarnedBy(career)) continue;
            state.badges[b.id] = m.date;
            if (unseen) state.unseen.Add(b.id);
            (earned ??= new()).Add(b);
        }
        if (m.daily is { } day && (state.daily_started == null || day > state.daily_started)) state.daily_started = day;
        return earned;
    }

    /// <summary>
    /// Takes a finished match into the bests and badges, before it goes into the history: what it
    /// beat and what it earned. A failed write is logged and play goes on.
    /// </summary>
    public static MatchOutcome Record(MatchRecord match) => Change(state =>
    {
        var beaten = state.bests.BeatenBy(match);
        var earned = Take(state, match, unseen: true);
        return new MatchOutcome(beaten, earned ?? []);
    });

    /// <summary>Today's match as it stands at <paramref name="now"/> (local wall-clock time); the day is the UTC date.</summary>
    public static DailyStatus Daily(DateTime now) => Daily(now, Load());

    public static DailyStatus Daily(DateTime now, State state)
    {
        var utc = now.Kind == DateTimeKind.Utc ? now : now.ToUniversalTime();
        var today = DateOnly.FromDateTime(utc);
        var t = state.tally;
        int? result = t.last_daily == today ? t.last_daily_rank : null;
        bool played = result != null || state.daily_started == today;
        var next = today.AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - utc;
        return new DailyStatus(today, played, result, t.best_daily_rank, Streaks.Current(t.daily_days, today), t.longest_streak, next);
    }

    /// <summary>Spends today's attempt: false (and nothing written) when it is spent already.</summary>
    public static bool TryStartDaily(DateTime now, out DailyStatus status)
    {
        using var held = Hold();
        var state = Read();
        status = Daily(now, state);
        if (status.played) return false;
        state.daily_started = status.today;
        Save(state);
        return true;
    }

    /// <summary>The badges earned that the start screen has not yet shown; they count as shown from here on.</summary>
    public static IReadOnlyList<Badge> TakeUnseen()
    {
        if (!File.Exists(FilePath)) return [];
        using var held = Hold();
        var state = Read();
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
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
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
            var t = state.tally;
            w.WriteStartObject("record");
            w.WriteNumber("played", t.played);
            w.WriteNumber("wins", t.wins);
            w.WriteNumber("lines", t.lines);
            w.WriteNumber("outlasted", t.most_outlasted);
            w.WriteNumber("best_daily_rank", t.best_daily_rank);
            w.WriteEndObject();
            // every day today's match was played to its end, and the last one's place
            w.WriteStartArray("daily_days");
            foreach (var d in t.daily_days) w.WriteStringValue(d.ToString(MatchRecord.DayFormat, inv));
            w.WriteEndArray();
            if (t.last_daily is { } last)
            {
                w.WriteStartObject("last_daily");
                w.WriteString("day", last.ToString(MatchRecord.DayFormat, inv));
                w.WriteNumber("rank", t.last_daily_rank);
                w.WriteEndObject();
            }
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
        var state = new State();
        var t = state.tally;
        t.best_rank = Int(b, "rank");
        t.best_score = Int(b, "score");
        t.longest_seconds = b.TryGetProperty("seconds", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetSingle(out var f) && float.IsFinite(f) ? Math.Max(0, f) : 0;
        t.best_chain = Int(b, "chain");
        t.most_bombs = Int(b, "bombs");
        state.uncounted = !root.TryGetProperty("record", out var r) || r.ValueKind != JsonValueKind.Object;
        if (!state.uncounted)
        {
            t.played = Int(r, "played");
            t.wins = Int(r, "wins");
            t.lines = Int(r, "lines");
            t.most_outlasted = Int(r, "outlasted");
        }
        // a file with a best place and no count still had a match
        if (t.played == 0 && t.best_rank > 0) t.played = 1;
        if (root.TryGetProperty("daily_days", out var days) && days.ValueKind == JsonValueKind.Array)
            foreach (var e in days.EnumerateArray())
                if (Day(e) is { } d) t.daily_days.Add(d);
        if (root.TryGetProperty("last_daily", out var ld) && ld.ValueKind == JsonValueKind.Object && ld.TryGetProperty("day", out var ldd) && Day(ldd) is { } lastDay)
        {
            t.last_daily = lastDay;
            t.last_daily_rank = Int(ld, "rank");
            t.daily_days.Add(lastDay);
        }
        else if (t.daily_days.Count > 0) t.last_daily = t.daily_days.Max;
        t.best_daily_rank = r.ValueKind == JsonValueKind.Object ? Int(r, "best_daily_rank") : 0;
        if (t.best_daily_rank == 0 && t.last_daily_rank > 0) t.best_daily_rank = t.last_daily_rank;
        t.longest_streak = Streaks.Longest(t.daily_days);
        if (t.last_daily is { } ldy) t.streak_run = Streaks.Current(t.daily_days, ldy);
        if (root.TryGetProperty("badges", out var badges) && badges.ValueKind == JsonValueKind.Object)
            foreach (var p in badges.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String && DateTimeOffset.TryParse(p.Value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                    state.badges[p.Name] = at.LocalDateTime;
        if (root.TryGetProperty("daily_started", out var ds) && Day(ds) is { } started) state.daily_started = started;
        if (root.TryGetProperty("unseen", out var u) && u.ValueKind == JsonValueKind.Array)
            foreach (var e in u.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } id && !state.unseen.Contains(id)) state.unseen.Add(id);
        return state;
    }

    private static DateOnly? Day(JsonElement e) =>
        e.ValueKind == JsonValueKind.String && DateOnly.TryParseExact(e.GetString(), MatchRecord.DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? Math.Max(0, i) : 0;
}
