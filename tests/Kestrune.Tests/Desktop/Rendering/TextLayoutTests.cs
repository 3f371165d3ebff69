using Kestrune.Desktop.Rendering;

namespace Kestrune.Tests.Desktop.Rendering;

public sealed class TextLayoutTests
{
    /// <summary>Every character, the ellipsis too, half as wide as the text is high.</summary>
    private static float Mono(string s, float size) => s.Length * size * 0.5f;

    public static TheoryData<string, string, float, float, bool, bool, string[], float> Boxes() => new()
    {
        // what, text, box width and height, wrap, fit, the lines, the size they are drawn at (the text's is 10)
        { "wrapped at the box's width", "one two three", 40, 100, true, false, ["one two", "three"], 10 },
        { "a last word does not stand alone where the line above can give it a partner", "get three lives.", 60, 100, true, false, ["get", "three lives."], 10 },
        { "nor in a paragraph after a newline", "a\nbb cc dd", 35, 100, true, false, ["a", "bb", "cc dd"], 10 },
        { "a wrapped text shrinks until its lines fit the box's height", "aa bb cc dd", 20, 30, true, true, ["aa bb", "cc dd"], 10 * 0.9f * 0.9f * 0.9f },
        { "a line shrinks to the box's width", "abcdefgh", 20, 100, false, true, ["abcdefgh"], 5 },
        { "lines shrink to the box's height", "a\nb\nc", 100, 20, false, true, ["a", "b", "c"], 10 * (20 / 35.4f) },
        { "newlines break lines without wrapping", "first\nsecond", 100, 100, false, false, ["first", "second"], 10 },
        { "newlines break wrapped lines too", "a b\nc", 100, 100, true, false, ["a b", "c"], 10 },
        { "no more lines than the box could show at the smallest size", "a\nb\nc\nd", 100, 5, false, false, ["a", "b"], 10 },
        { "empty text is one empty line", "", 100, 100, false, false, [""], 10 },
        { "empty text wrapped is one empty line", "", 100, 100, true, false, [""], 10 },
        { "a word longer than the box is cut on a line of its own", "hi extraordinary", 40, 100, true, false, ["hi", "extraor\u2026"], 10 },
        { "a line longer than the box is cut", "extraordinary", 40, 100, false, false, ["extraor\u2026"], 10 },
        { "a word longer than the box, fitted, shrinks as far as it may and is cut past that", "extraordinarily", 20, 100, false, true, ["extraordin\u2026"], 10 * (20 / 55f) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Text_is_laid_out_in_its_box(string what, string text, float boxW, float boxH, bool wrap, bool fit, string[] expected, float expectedSize)
    {
        var lines = new List<string>();
        var widths = new List<float>();
        float size = TextLayout.Lay(text, 10, boxW, boxH, wrap, fit, Mono, lines, widths);
        Assert.Equal(expected, lines);
        Assert.True(MathF.Abs(size - expectedSize) < 1e-4f, $"{what}: drawn at {size}, not {expectedSize}");
        // each width is the line's at the size it is drawn at, and no line is wider than the box
        Assert.Equal(lines.Select(l => Mono(l, size)), widths);
        Assert.All(widths, w => Assert.True(w <= boxW + 1e-3f, $"{what}: a line {w} wide in a box {boxW} wide"));
    }

    [Fact]
    public void A_long_text_fitted_into_a_small_box_stops_shrinking_and_is_cut()
    {
        var lines = new List<string>();
        var widths = new List<float>();
        string text = string.Join(' ', Enumerable.Repeat("word", 200));
        float size = TextLayout.Lay(text, 10, 40, 12, wrap: true, fit: true, Mono, lines, widths);
        // a tenth smaller each time, no further than a little under the smallest share
        Assert.InRange(size, 10 * TextLayout.MinFit * 0.9f, 10 * TextLayout.MinFit);
        Assert.All(widths, w => Assert.True(w <= 40));
    }

    public static TheoryData<string, int, float> Carets() => new()
    {
        // text, caret position, how far from the text's start it stands (characters are 5 wide)
        { "abc", 0, 0 },
        { "abc", 2, 10 },
        { "abc", 3, 15 },
        { "abc", 7, 15 },
        { "abc", -1, 0 },
        { "", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Carets))]
    public void A_caret_stands_after_the_text_before_it(string text, int position, float offset) =>
        Assert.Equal(offset, TextLayout.Caret(text, position, 10, Mono));

    public static TheoryData<int, float> Alignments() => new()
    {
        // alignment along an axis, where 20 units start in a room from 10 to 110
        { 0, 10 },
        { 1, 50 },
        { 2, 90 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Text_starts_at_the_start_in_the_middle_or_at_the_end_of_its_room(int align, float start) =>
        Assert.Equal(start, TextLayout.Along(align, 10, 100, 20));

    [Fact]
    public void Lines_are_a_line_height_apart_and_the_last_is_as_high_as_the_text() =>
        Assert.Equal(2 * 10 * TextLayout.LineHeight + 10, TextLayout.Height(3, 10), 3);
}
