using System.Globalization;
using System.Text.Json;

namespace Kestrune.Profile;

/// <summary>One entry of the history exactly as the file holds it, which is how it is written back.</summary>
public delegate void RawEntryHandler(ReadOnlySpan<byte> raw);

/// <summary>
/// The history's JSON read a piece at a time, so a file of any length takes a small buffer, not
/// its own size in memory; and each entry handed on as the bytes it was, so that what a newer
/// version wrote (fields, entries this one cannot make sense of) goes back unchanged.
/// </summary>
internal static class HistoryJson
{
    /// <summary>Far bigger than any entry or field the game writes; a bigger one makes the file unreadable.</summary>
    public const int MaxValueBytes = 16 << 20;

    private enum Phase { Start, Root, Matches, End }

    /// <summary>
    /// Reads {"...": ..., "matches": [ ... ]}: every field of the top level but the matches goes to
    /// <paramref name="onField"/>, every element of the matches to <paramref name="onEntry"/>.
    /// Throws <see cref="JsonException"/> or <see cref="FormatException"/> for a file that is not one.
    /// </summary>
    public static void Read(Stream s, Action<string, byte[]>? onField, RawEntryHandler onEntry)
    {
        var buf = new byte[1 << 16];
        int len = 0;
        bool final = false, sawMatches = false;
        var state = new JsonReaderState();
        var phase = Phase.Start;
        while (true)
        {
            if (!final)
            {
                if (len == buf.Length)
                {
                    if (buf.Length >= MaxValueBytes) throw new FormatException("an entry far too big for a match");
                    Array.Resize(ref buf, buf.Length * 2);
                }
                int n = s.Read(buf, len, buf.Length - len);
                if (n == 0) final = true;
                len += n;
            }
            var reader = new Utf8JsonReader(buf.AsSpan(0, len), final, state);
            long done = 0;
            while (phase != Phase.End)
            {
                long mark = reader.BytesConsumed;
                var markState = reader.CurrentState;
                if (!Step(ref reader, ref phase, buf, ref sawMatches, onField, onEntry))
                {
                    // a unit cut by the buffer's end: read again from its start once more is in
                    if (final) throw new FormatException("the history ends early");
                    done = mark;
                    state = markState;
                    break;
                }
                done = reader.BytesConsumed;
                state = reader.CurrentState;
            }
            if (phase == Phase.End)
            {
                if (!sawMatches) throw new FormatException("no list of matches");
                OnlySpace(buf.AsSpan((int)done, len - (int)done));
                for (int n; (n = s.Read(buf, 0, buf.Length)) > 0;) OnlySpace(buf.AsSpan(0, n));
                return;
            }
            Buffer.BlockCopy(buf, (int)done, buf, 0, len - (int)done);
            len -= (int)done;
        }
    }

    private static void OnlySpace(ReadOnlySpan<byte> rest)
    {
        if (rest.IndexOfAnyExcept(" \t\r\n"u8) >= 0) throw new FormatException("more after the end of the history");
    }

    /// <summary>One whole unit (the opening, a field, an entry, a closing); false when the buffer ends inside it.</summary>
    private static bool Step(ref Utf8JsonReader r, ref Phase phase, byte[] buf, ref bool sawMatches, Action<string, byte[]>? onField, RawEntryHandler onEntry)
    {
        if (!r.Read()) return false;
        switch (phase)
        {
            case Phase.Start:
                if (r.TokenType != JsonTokenType.StartObject) throw new FormatException("no list of matches");
                phase = Phase.Root;
                return true;
            case Phase.Root:
                if (r.TokenType == JsonTokenType.EndObject) { phase = Phase.End; return true; }
                string name = r.GetString()!;
                if (!r.Read()) return false;
                if (name == "matches")
                {
                    if (r.TokenType != JsonTokenType.StartArray) throw new FormatException("no list of matches");
                    sawMatches = true;
                    phase = Phase.Matches;
                    return true;
                }
                long start = r.TokenStartIndex;
                if (!r.TrySkip()) return false;
                onField?.Invoke(name, buf.AsSpan((int)start, (int)(r.BytesConsumed - start)).ToArray());
                return true;
            case Phase.Matches:
                if (r.TokenType == JsonTokenType.EndArray) { phase = Phase.Root; return true; }
                long at = r.TokenStartIndex;
                if (!r.TrySkip()) return false;
                onEntry(buf.AsSpan((int)at, (int)(r.BytesConsumed - at)));
                return true;
        }
        return true;
    }

    /// <summary>A number field near the top of a file this game wrote ("generation", "version"), before the matches; 0 when there is none.</summary>
    public static long HeadNumber(ReadOnlySpan<byte> head, ReadOnlySpan<byte> name)
    {
        try
        {
            var r = new Utf8JsonReader(head, isFinalBlock: false, default);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return 0;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                bool gen = r.ValueTextEquals(name), matches = r.ValueTextEquals("matches"u8);
                if (matches || !r.Read()) return 0;
                if (gen) return r.TokenType == JsonTokenType.Number && r.TryGetInt64(out long g) ? g : 0;
                if (!r.TrySkip()) return 0;
            }
        }
        catch (JsonException) { }
        return 0;
    }

    /// <summary>Figures that could not be held as they were and were read as the nearest in range.</summary>
    public struct Counts
    {
        public int skipped, clamped;
    }

    /// <summary>A match out of one entry's bytes; null, and counted skipped, when it makes no sense (it is kept in the file all the same).</summary>
    public static MatchRecord? Entry(ReadOnlySpan<byte> raw, ref Counts counts)
    {
        var m = ReadEntry(raw, ref counts);
        if (m == null) counts.skipped++;
        return m;
    }

    private static MatchRecord? ReadEntry(ReadOnlySpan<byte> raw, ref Counts counts)
    {
        try
        {
            var r = new Utf8JsonReader(raw);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            DateTimeOffset? date = null;
            DateOnly? daily = null;
            long? rank = null, score = null, lines = null, chain = null, players = null, bombs = null;
            double? seconds = null;
            bool clamped = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("date"u8))
                {
                    r.Read();
                    if (r.TokenType == JsonTokenType.String && DateTimeOffset.TryParse(r.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) date = d;
                    else if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) r.Skip();
                }
                else if (r.ValueTextEquals("daily"u8))
                {
                    // a day that does not read as one leaves the match an ordinary one, never the entry unread
                    r.Read();
                    if (r.TokenType == JsonTokenType.String
                        && DateOnly.TryParseExact(r.GetString(), MatchRecord.DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) daily = day;
                    else if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) r.Skip();
                }
                else if (r.ValueTextEquals("seconds"u8))
                {
                    r.Read();
                    if (r.TokenType == JsonTokenType.Number && r.TryGetDouble(out double f)) seconds = f;
                    else if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) r.Skip();
                }
                else
                {
                    int which = r.ValueTextEquals("rank"u8) ? 1 : r.ValueTextEquals("score"u8) ? 2 : r.ValueTextEquals("lines"u8) ? 3
                        : r.ValueTextEquals("best_chain"u8) ? 4 : r.ValueTextEquals("players"u8) ? 5 : r.ValueTextEquals("bombs"u8) ? 6 : 0;
                    r.Read();
                    long? v = r.TokenType == JsonTokenType.Number ? Whole(ref r) : null;
                    if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) r.Skip();
                    switch (which)
                    {
                        case 1: rank = v; break;
                        case 2: score = v; break;
                        case 3: lines = v; break;
                        case 4: chain = v; break;
                        case 5: players = v; break;
                        case 6: bombs = v; break;
                    }
                }
            }
            if (date == null) return null;
            int p = players is long pl ? (int)Math.Clamp(pl, 0, int.MaxValue) : MatchRecord.DefaultPlayers;
            if (rank is not long rk || rk < 1 || p < 1 || rk > p) return null;
            int Figure(long? v)
            {
                if (v is not long x) return 0;
                if (x is >= 0 and <= int.MaxValue) return (int)x;
                clamped = true;
                return x < 0 ? 0 : int.MaxValue;
            }
            float secs = 0;
            if (seconds is double sd)
            {
                if (double.IsFinite(sd) && sd is >= 0 and <= float.MaxValue) secs = (float)sd;
                else { clamped = true; secs = sd > 0 ? float.MaxValue : 0; }
            }
            var m = new MatchRecord(date.Value.LocalDateTime, (int)rk, Figure(score), secs, Figure(lines), Figure(chain), p, Figure(bombs), daily);
            if (clamped) counts.clamped++;
            return m;
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A number as a whole one: fractions cut, anything beyond a long held at its end.</summary>
    private static long Whole(ref Utf8JsonReader r)
    {
        if (r.TryGetInt64(out long i)) return i;
        if (!r.TryGetDouble(out double d) || double.IsNaN(d)) return long.MinValue;
        return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
    }

    /// <summary>One match as the game writes it, on one line.</summary>
    public static byte[] Compact(MatchRecord m)
    {
        using var ms = new MemoryStream(192);
        using (var w = new Utf8JsonWriter(ms)) WriteEntry(w, m);
        return ms.ToArray();
    }

    public static void WriteEntry(Utf8JsonWriter w, MatchRecord m)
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
}
