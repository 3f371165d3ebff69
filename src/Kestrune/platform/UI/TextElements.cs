namespace Kestrune.Platform;

/// <summary>
/// Text as a reader sees it: a letter with its combining marks, an emoji (with its modifiers and
/// joiners) or a flag is one character, never split.
/// </summary>
public static class TextElements
{
    public static int Count(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i += System.Globalization.StringInfo.GetNextTextElementLength(s, i)) n++;
        return n;
    }

    /// <summary>The first <paramref name="count"/> characters; reads no further than it needs.</summary>
    public static string Prefix(string s, int count)
    {
        int i = 0;
        for (int n = 0; n < count && i < s.Length; n++) i += System.Globalization.StringInfo.GetNextTextElementLength(s, i);
        return i >= s.Length ? s : s[..i];
    }

    /// <summary>
    /// At most <paramref name="units"/> code units, ending on a character's boundary where one is in
    /// reach; a single character longer than that (a letter under endless marks) is cut between its
    /// code points. A limit of 0 or less keeps all.
    /// </summary>
    public static string PrefixUnits(string s, int units)
    {
        if (units <= 0 || s.Length <= units) return s;
        int cut = units;
        if (char.IsLowSurrogate(s[cut]) && char.IsHighSurrogate(s[cut - 1])) cut--;
        string head = s[..cut];
        int lastStart = 0;
        for (int b = 0; b < head.Length; b = NextFrom(head, b)) lastStart = b;
        // the last character is whole when the text's own next boundary is the cut
        if (NextFrom(s, lastStart) == cut || lastStart == 0) return head;
        return head[..lastStart];
    }

    /// <summary>The boundary after the character that starts at or contains index i.</summary>
    public static int Next(string s, int i) => i >= s.Length ? s.Length : NextFrom(s, Snap(s, i));

    /// <summary>The boundary before index i.</summary>
    public static int Previous(string s, int i)
    {
        int last = 0;
        for (int b = 0; b < s.Length; b = NextFrom(s, b))
        {
            if (NextFrom(s, b) >= i) return b;
            last = b;
        }
        return last;
    }

    /// <summary>The nearest boundary at or before index i.</summary>
    public static int Snap(string s, int i)
    {
        if (i <= 0) return 0;
        if (i >= s.Length) return s.Length;
        int b = 0;
        while (b < s.Length)
        {
            int next = NextFrom(s, b);
            if (next > i) return b;
            b = next;
        }
        return s.Length;
    }

    private static int NextFrom(string s, int b) => b + System.Globalization.StringInfo.GetNextTextElementLength(s, b);
}
