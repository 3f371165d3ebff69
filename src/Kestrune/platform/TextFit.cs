namespace Kestrune.Platform;

/// <summary>
/// Shortens text to what a label can show, with an ellipsis, before anything measures or draws
/// it: a name read from a file may be a million characters long, and measuring or drawing all of
/// them every layout would stall the game.
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "\u2026";

    /// <summary>
    /// No glyph a label draws is narrower than this share of its size; a box can never show more
    /// characters than its width over that.
    /// </summary>
    private const float NarrowestGlyph = 0.1f;

    /// <summary>Most characters a line of the given width can show at the given size.</summary>
    public static int MostCharacters(float boxWidth, float size) =>
        size <= 0 ? 0 : (int)Math.Min(1_000_000, Math.Ceiling(Math.Max(0, boxWidth) / (size * NarrowestGlyph))) + 1;

    /// <summary>
    /// The line as it fits a box of the given width at the given size: unchanged when it fits,
    /// else the longest run of whole characters that fits with an ellipsis after it.
    /// </summary>
    /// <param name="width">Measures text at a size, in the box's units.</param>
    public static string Shorten(string line, float boxWidth, float size, Func<string, float, float> width)
    {
        string head = TextElements.Prefix(line, MostCharacters(boxWidth, size));
        if (head.Length == line.Length && width(line, size) <= boxWidth) return line;
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(head);
        int End(int count) => count < starts.Length ? starts[count] : head.Length;
        // the most whole characters that fit with the ellipsis
        int lo = 0, hi = starts.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (width(head[..End(mid)] + Ellipsis, size) <= boxWidth) lo = mid;
            else hi = mid - 1;
        }
        return head[..End(lo)] + Ellipsis;
    }

    /// <summary>
    /// Text cut to what a box of lines can hold at most, before it is wrapped, so wrapping never
    /// walks a huge text; an ellipsis marks the cut.
    /// </summary>
    public static string Cap(string text, float boxWidth, float boxHeight, float size, float lineHeight)
    {
        int lines = (int)Math.Max(1, Math.Ceiling(boxHeight / Math.Max(0.01f, size * lineHeight)));
        long most = (long)lines * MostCharacters(boxWidth, size);
        if (text.Length <= most) return text;
        string head = TextElements.Prefix(text, (int)Math.Min(int.MaxValue, most));
        return head.Length == text.Length ? text : head + Ellipsis;
    }
}
