/*
 * The geometry of the playing field is checked over many window sizes: the player's column in the
 * middle and the other boards at its sides. FieldLayout.For works it out from width, height and a
 * count of boards, with no scene or host needed, so the tests only call it and measure the boxes.
 * The later tests take the same layout on to FieldView, which picks the label's font size, decides
 * whether names show and shortens them. Sizes are in pixels, and many comparisons allow about one
 * for rounding.
 */
using Kestrune.Platform;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>Where the column and the 99 boards go in windows of every shape.</summary>
public sealed class FieldLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0)]
    [InlineData(360, 640, 0)]
    [InlineData(810, 1080, 0)]    // exactly 3:4 is still the column alone
    [InlineData(1920, 1080, 9)]   // a piece of 9 pixels or more reads at full HD
    [InlineData(1400, 800, 6)]
    [InlineData(2560, 1440, 12)]
    [InlineData(3440, 1440, 12)]
    [InlineData(1280, 1024, 5)]
    [InlineData(1000, 1000, 3)]
    public void Every_board_fits_beside_the_column_without_overlapping(int w, int h, int minPiece)
    {
        var f = FieldLayout.For(w, h, 99);
        bool wide = FieldLayout.IsWide(w, h);
        // A minPiece of 0 marks the windows that should be the column alone; any other value also
        // says that the window counts as wide.
        Assert.Equal(minPiece > 0, wide);
        var window = new Box(0, 0, w, h);
        Assert.True(f.column.Inside(window));
        Assert.Equal(h, f.column.height);
        if (!wide)
        {
            Assert.Equal(window, f.column);
            Assert.Empty(f.slots);
            return;
        }
        float aspect = f.column.width / f.column.height;
        // The column may narrow from the portrait aspect down to ColumnAspect but not leave that
        // range; the small margin is for widths rounded to pixels.
        Assert.InRange(aspect, FieldLayout.ColumnAspect - 0.002f, FieldLayout.PortraitAspect + 0.002f);
        Assert.True(MathF.Abs(f.column.x + f.column.width * 0.5f - w * 0.5f) <= 1f, "the column is centred");
        Assert.Equal(99, f.slots.Length);
        // A board is nine pieces across, so a ninth of its width is the size of a piece.
        Assert.True(f.board / 9 >= minPiece, $"pieces of {f.board / 9:0.0} px");
        // The grid is sized for the fuller side, 50 boards, with no row to spare: 7 columns need 8
        // rows, since 7 rows hold only 49.
        Assert.True(f.gridColumns * f.gridRows >= 50 && (f.gridRows - 1) * f.gridColumns < 50, $"{f.gridColumns} x {f.gridRows} for 50");
        for (int i = 0; i < f.slots.Length; i++)
        {
            var s = f.slots[i];
            Assert.Equal(f.board, s.board.width);
            Assert.Equal(f.board, s.board.height);
            Assert.True(s.board.Inside(window) && s.label.Inside(window), $"slot {i} leaves the window");
            Assert.False(s.board.Overlaps(f.column) || s.label.Overlaps(f.column), $"slot {i} covers the column");
            // the first half on the left, the rest on the right
            Assert.True(i < 50 ? s.board.right <= f.column.x : s.board.x >= f.column.right, $"slot {i} on the wrong side");
            // Looking back only at earlier slots tests each pair once.
            for (int j = 0; j < i; j++)
            {
                var o = f.slots[j];
                Assert.False(s.board.Overlaps(o.board) || s.board.Overlaps(o.label) || s.label.Overlaps(o.board), $"slots {j} and {i} overlap");
            }
        }
    }

    [Fact]
    public void Widening_past_3_to_4_narrows_the_column_smoothly_to_its_narrowest()
    {
        const int h = 1000;
        float prev = FieldLayout.Column(750, h).width;
        // 750 by 1000 is exactly 3:4, where the column still fills the window; the walk starts
        // from there.
        Assert.Equal(750, prev);
        for (int w = 751; w <= 1600; w++)
        {
            float cw = FieldLayout.Column(w, h).width;
            // One more pixel of window may take at most about one from the column, so dragging the
            // window's edge shows no jump.
            Assert.True(MathF.Abs(cw - prev) <= 1.01f, $"the column jumps from {prev} to {cw} at {w} px");
            Assert.True(cw <= prev);
            prev = cw;
        }
        // By 1600 the column has reached its narrowest, 0.6 of the height of 1000.
        Assert.Equal(600, prev);
    }

    [Fact]
    public void Sides_too_narrow_to_read_stay_plain_and_odd_sizes_give_a_column()
    {
        // just past 3:4 the sides are slivers: no board would show a piece
        Assert.Empty(FieldLayout.For(770, 1000, 99).slots);
        // Even with no boards the column is narrower than the window, so the sides exist but stay
        // plain.
        Assert.True(FieldLayout.For(770, 1000, 99).column.width < 770);
        foreach (var (w, h) in new[] { (0, 0), (-5, 300), (1, 1), (5000, 1) })
        {
            var f = FieldLayout.For(w, h, 99);
            Assert.True(f.column.width >= 1 && f.column.height >= 1);
            // This holds for an empty list too: a window may get no boards, but those it gets are
            // never below MinBoard.
            Assert.All(f.slots, s => Assert.True(s.board.width >= FieldLayout.MinBoard));
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2124, 1080)]    // seven to a row: fifty on the left take a row more than forty-nine
    [InlineData(1440, 900)]
    [InlineData(3840, 2160)]
    public void The_two_sides_mirror_each_other_and_a_short_last_row_sits_in_the_middle(int w, int h)
    {
        var f = FieldLayout.For(w, h, 99);
        var left = f.slots[..50];
        var right = f.slots[50..];
        // every row of the right faces one of the left
        var leftRows = left.Select(s => s.board.y).Distinct().ToList();
        // Checked from right to left only, since the left may have a row more: at seven to a row,
        // 50 boards take 8 rows and 49 take 7.
        Assert.All(right, s => Assert.Contains(s.board.y, leftRows));
        foreach (var (side, area) in new[] { (left, f.left), (right, f.right) })
        {
            float middle = area.x + area.width / 2;
            foreach (var row in side.GroupBy(s => s.board.y))
            {
                // The middle of a row is halfway between its leftmost and rightmost edges, however
                // many boards it has. At seven to a row the left's last row is a single board,
                // which must sit in the middle by itself.
                float centre = (row.Min(s => s.board.x) + row.Max(s => s.board.right)) / 2;
                Assert.True(MathF.Abs(centre - middle) <= 1.01f, $"a row of {row.Count()} centred at {centre}, its side at {middle}");
            }
        }
    }

    [Theory]
    [InlineData(1024, 768, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1440, true)]
    [InlineData(3840, 2160, true)]
    public void Labels_grow_with_the_board_and_below_a_readable_size_show_the_rank_alone(int w, int h, bool names)
    {
        var f = FieldLayout.For(w, h, 99);
        float font = FieldView.LabelFont(f);
        Assert.Equal(names, FieldView.ShowsNames(f));
        Assert.True(font <= f.slots[0].label.height, $"a {font} px label in a {f.slots[0].label.height} px strip");
        var smaller = FieldLayout.For(w * 3 / 4, h * 3 / 4, 99);
        // In a window three quarters the size the label must not be larger.
        Assert.True(FieldView.LabelFont(smaller) <= font);
        if (f.board < 150) return;
        // a big board gives a name room, not only size: twelve characters after a rank of 100
        var measure = new ApproxTextMeasure();
        // What is left for the name once the widest rank, "100", and a gap of 0.35 of the font
        // size are taken off the label.
        float room = f.slots[0].label.width - measure.Width("100", font) - font * 0.35f;
        Assert.Equal("Octavia_Inky", FieldView.Shorten("Octavia_Inky", room, font, measure));
    }

    /// <summary>
    /// At 5.5 px a character, 40 px hold seven (38.5), so six letters and the ellipsis; 6 px hold
    /// the ellipsis alone, and 2 px nothing, which gives an empty text. The full eleven letters
    /// take 60.5 px and pass uncut at 200.
    /// </summary>
    [Theory]
    [InlineData("Octavia_Ink", 200, "Octavia_Ink")]
    [InlineData("Octavia_Ink", 40, "Octavi\u2026")]
    [InlineData("Octa Vinyl", 30, "Octa\u2026")]     // no space before the ellipsis
    [InlineData("Octavia_Ink", 6, "\u2026")]
    [InlineData("Octavia_Ink", 2, "")]
    public void A_name_too_long_for_its_label_is_cut_with_an_ellipsis(string name, float width, string expected)
    {
        // the stand-in measure: 0.55 of the size per character, so 5.5 px a character at 10 px
        var shown = FieldView.Shorten(name, width, 10, new ApproxTextMeasure());
        Assert.Equal(expected, shown);
        Assert.True(new ApproxTextMeasure().Width(shown, 10) <= width);
    }
}
