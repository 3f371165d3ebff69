using System.Globalization;
using System.Text;

namespace Kestrune.Match;

/// <summary>
/// What a match is made from, so that it can be played again alike: the seed of its draws and
/// whether every participant draws from a sequence of its own. With <see cref="own_streams"/>
/// the boards, refills and moves of every participant depend on the seed and its seat alone,
/// never on what another does: today's match is the same for everyone, whatever the player does.
/// </summary>
/// <param name="seed">Seed of the match's own source: names, boards and difficulties are drawn from it, then every seat's sequences.</param>
/// <param name="own_streams">Every participant draws its moves and its refills from sequences of its own.</param>
/// <param name="day">For today's match, its UTC date; none for any other match.</param>
public sealed record MatchSetup(ulong seed, bool own_streams, DateOnly? day = null)
{
    /// <summary>The form of a date the seed is made from, and the tools and the history read.</summary>
    public const string DayFormat = "yyyy-MM-dd";

    /// <summary>Today's match of a UTC date: its seed from the date, every participant on sequences of its own.</summary>
    public static MatchSetup Daily(DateOnly day) => new(DailySeed(day), own_streams: true, day);

    /// <summary>
    /// The seed of a day's match: FNV-1a (64 bits) over the ASCII bytes of the date written
    /// "YYYY-MM-DD". Any copy of the game, and any tool, gets the same seed for the same date.
    /// </summary>
    public static ulong DailySeed(DateOnly day)
    {
        ulong h = 0xCBF29CE484222325UL;
        foreach (byte b in Encoding.ASCII.GetBytes(day.ToString(DayFormat, CultureInfo.InvariantCulture)))
        {
            h ^= b;
            h *= 0x100000001B3UL;
        }
        return h;
    }

    /// <summary>A date written "YYYY-MM-DD" and nothing else; false for anything else.</summary>
    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>The UTC date of a moment: today's match changes at midnight UTC everywhere.</summary>
    public static DateOnly DayOf(DateTime moment) => DateOnly.FromDateTime(moment.Kind == DateTimeKind.Utc ? moment : moment.ToUniversalTime());
}
