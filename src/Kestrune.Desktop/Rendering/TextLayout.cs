using System.Text;
using Kestrune.Platform;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Where text goes in a box: its lines, cut or wrapped to the box's width, the size that fits them
/// into it, and where a caret stands. It measures through the function it is given, so it needs
/// no font and no window.
/// </summary>
internal static class TextLayout
{
    /// <summary>Height of a line as a share of the text's size.</summary>
    public const float LineHeight = 1.18f;

    /// <summary>Smallest share of its size a label shrinks to when fitting; past it the text is shortened instead.</summary>
    public const float MinFit = 0.35f;

    /// <summary>Times a wrapped text shrinks, by a tenth each, to fit its box's height.</summary>
    private const int FitAttempts = 12;

    /// <summary>
    /// The lines of a text in a box at a size of <paramref name="px"/>, each shortened with an
    /// ellipsis where it is wider than the box, with their widths at the size returned: the size
    /// itself, or, with <paramref name="fit"/>, smaller so that the lines fit the box.
    /// </summary>
    /// <param name="wrap">Lines break between words at the box's width; else only at newlines.</param>
    /// <param name="measure">Width of text at a size, in the box's units.</param>
    public static float Lay(string text, float px, float boxW, float boxH, bool wrap, bool fit,
        Func<string, float, float> measure, List<string> lines, List<float> widths)
    {
        lines.Clear(); widths.Clear();
        float size = px;
        if (wrap)
        {
            text = TextFit.Cap(text, boxW, boxH, px * MinFit, LineHeight);
            // shrink until the wrapped lines fit the box height
            for (int attempt = 0; attempt < FitAttempts; attempt++)
            {
                lines.Clear(); widths.Clear();
                Wrap(text, size, boxW, measure, lines, widths);
                if (!fit || lines.Count * size * LineHeight <= boxH + 0.5f || size < px * MinFit) break;
                size *= 0.9f;
            }
            return size;
        }
        int most = (int)Math.Max(1, Math.Ceiling(boxH / (px * MinFit * LineHeight)));
        int start = 0;
        // no more lines than the box could show at the smallest fitted size
        for (int n = 0; n < most; n++)
        {
            int nl = text.IndexOf('\n', start);
            var line = TextFit.Shorten(nl < 0 ? text[start..] : text[start..nl], boxW, fit ? px * MinFit : px, measure);
            lines.Add(line);
            widths.Add(measure(line, size));
            if (nl < 0) break;
            start = nl + 1;
        }
        if (!fit) return size;
        float widest = 0;
        foreach (var w in widths) widest = Math.Max(widest, w);
        float k = 1f;
        if (widest > boxW && widest > 0) k = boxW / widest;
        float totalH = lines.Count * size * LineHeight;
        if (totalH * k > boxH && totalH > 0) k = Math.Min(k, boxH / totalH);
        if (k < 1f)
        {
            size *= k;
            for (int i = 0; i < widths.Count; i++) widths[i] = measure(lines[i], size);
        }
        return size;
    }

    /// <summary>
    /// Each paragraph broken between words where the next word would pass the box's width. A
    /// word never stands alone on a paragraph's last line when the line above can give it its
    /// last word and both still fit ("lives." under "Watch a short video and get 3").
    /// </summary>
    private static void Wrap(string text, float size, float boxW, Func<string, float, float> measure, List<string> lines, List<float> widths)
    {
        var para_lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var words = para.Split(' ');
            var line = new StringBuilder();
            para_lines.Clear();
            foreach (var w in words)
            {
                string candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && measure(candidate, size) > boxW)
                {
                    para_lines.Add(line.ToString());
                    line.Clear().Append(w);
                }
                else line.Clear().Append(candidate);
            }
            para_lines.Add(line.ToString());
            int n = para_lines.Count;
            if (n >= 2 && !para_lines[n - 1].Contains(' ') && para_lines[n - 1].Length > 0)
            {
                string above = para_lines[n - 2];
                int cut = above.LastIndexOf(' ');
                string joined = cut > 0 ? above[(cut + 1)..] + " " + para_lines[n - 1] : "";
                if (cut > 0 && measure(joined, size) <= boxW)
                {
                    para_lines[n - 2] = above[..cut];
                    para_lines[n - 1] = joined;
                }
            }
            foreach (var l in para_lines) Add(l, size, boxW, measure, lines, widths);
        }
    }

    private static void Add(string line, float size, float boxW, Func<string, float, float> measure, List<string> lines, List<float> widths)
    {
        var shown = TextFit.Shorten(line, boxW, size, measure);
        lines.Add(shown);
        widths.Add(measure(shown, size));
    }

    /// <summary>Height of the laid-out lines: every line's height but the last's, which is the text's size.</summary>
    public static float Height(int lineCount, float size) => lineCount * (size * LineHeight) - (size * LineHeight - size);

    /// <summary>
    /// Where something <paramref name="length"/> long starts in a room: at its start, centred, or at
    /// its end, for an alignment of 0, 1 or 2 along that axis.
    /// </summary>
    public static float Along(int align, float start, float room, float length) =>
        align switch { 0 => start, 1 => start + (room - length) * 0.5f, _ => start + room - length };

    /// <summary>How far from the text's start a caret before the character at a position stands.</summary>
    public static float Caret(string text, int position, float size, Func<string, float, float> measure) =>
        measure(text[..Math.Clamp(position, 0, text.Length)], size);
}
