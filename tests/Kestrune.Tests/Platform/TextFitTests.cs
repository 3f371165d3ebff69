/*
 * Checks that long text is cut to what its label or box can show, and that text which already fits
 * comes back as the same string object. Width replaces a real font and adds up the characters it
 * is asked about, so the tests can also limit the cost of measuring.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Platform;

public sealed class TextFitTests
{
    private long _measured;

    /// <summary>A font where every 16-bit unit is half the size wide; counts what it was asked to measure.</summary>
    private float Width(string s, float size)
    {
        _measured += s.Length;
        return s.Length * size * 0.5f;
    }

    /// <summary>
    /// At size 20 each unit is 10 wide, so 40 units fit, one of them the ellipsis. "a" leaves 39
    /// letters; the two-unit characters leave 19, since 38 + 1 is 39 units and one more would make
    /// 41.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, "a")]
    [InlineData(1_000_000, "\U0001F600")]
    [InlineData(40, "e\u0301")]
    public void A_name_too_long_for_its_label_is_cut_to_whole_characters_that_fit_with_an_ellipsis(int count, string unit)
    {
        string name = string.Concat(Enumerable.Repeat(unit, count));
        var shown = TextFit.Shorten(name, 400, 20, Width);

        Assert.EndsWith(TextFit.Ellipsis, shown);
        Assert.True(Width(shown, 20) <= 400);
        Assert.True(Width(shown + unit, 20) > 400, "as much as fits is shown");
        Assert.Equal(0, (shown.Length - 1) % unit.Length); // never half a character
        // The total includes the checks above. Measuring the full million-character name even once
        // would break the limit.
        Assert.True(_measured < 20_000, $"measured {_measured} characters of a {name.Length}-character name");
    }

    [Fact]
    public void A_name_that_fits_comes_back_as_it_is()
    {
        const string name = "Wren the Bold";
        Assert.Same(name, TextFit.Shorten(name, 400, 20, Width));
        Assert.Same("", TextFit.Shorten("", 400, 20, Width));
    }

    [Fact]
    public void Text_for_wrapping_is_capped_to_what_its_box_can_hold()
    {
        string words = string.Concat(Enumerable.Repeat("word ", 200_000));
        var capped = TextFit.Cap(words, 500, 100, 10, 1.2f);
        Assert.EndsWith(TextFit.Ellipsis, capped);
        Assert.InRange(capped.Length, 500, 10_000);
        Assert.Same("short text", TextFit.Cap("short text", 500, 100, 10, 1.2f));
    }
}
