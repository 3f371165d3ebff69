/*
 * Plays arranged matches on a headless host and, frame by frame, measures the texts drawn over the
 * board: the totals, the chain callout and the announcer. TextsShowing turns what is visible into
 * boxes in canvas units, which one test compares pair by pair and the other holds against the
 * board's edges from Well. Both count what they saw, so a run in which no text appeared fails
 * instead of passing for nothing. The board has to be settled before Arrange and Swap set up the
 * line under test.
 */
using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Tests.Match;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>The totals over the board, the chain callout and the announcer never run into one another.</summary>
public sealed class ScorePopTests : SettledMatchTest
{
    public ScorePopTests() : base(seed: 47) { }

    /// <summary>
    /// The box reaches half to each side of centre, so its full width is twice half.X.
    /// </summary>
    private readonly record struct Shown(string what, string text, Vector2 centre, Vector2 half);

    /// <summary>Every text over the board that shows this frame, with the box it takes.</summary>
    private List<Shown> TextsShowing()
    {
        var list = new List<Shown>();
        foreach (var p in Feedback.pops)
            if (p.visible) list.Add(new Shown("pop", p.label!.text, p.at, p.HalfExtent()));
        var callout = Feedback.chain_callout!;
        if (callout.visible) list.Add(new Shown("callout", callout.label!.text, callout.at, callout.HalfExtent()));
        var announcer = LivelyText.Get(0)!;
        if (announcer.visible && announcer.canvas_group!.alpha > 0)
        {
            // Brings the canvas rectangles up to date, since the announcer's box is read from one
            // just below.
            _host.runtime.ui.Layout();
            var r = announcer.GetComponent<UIRect>()!;
            var label = announcer.ctext!;
            // The box comes from the measured text, not from the label's rectangle, which may be
            // wider than its words; at size 50 it is 30 high to each side of the centre.
            list.Add(new Shown("announcer", label.text, r.canvasMin + r.canvasSize / 2,
                new Vector2(Services.Text.Width(label.text, label.size) / 2, label.size * 0.6f)));
        }
        return list;
    }

    private static bool Overlap(Shown a, Shown b)
    {
        // Boxes collide only when both axes do, and touching edges do not count: half widths 30
        // and 20 collide at a distance of 49 but not of 50.
        var d = Vector2.Abs(a.centre - b.centre);
        return d.X < a.half.X + b.half.X && d.Y < a.half.Y + b.half.Y;
    }

    [Theory]
    [InlineData(BombType.Normal)]
    [InlineData(BombType.Bomb)]
    [InlineData(BombType.BombH)]
    public void Texts_of_one_frame_never_overlap_unless_they_are_one_total_in_one_place(BombType bomb)
    {
        StartAndSettle();
        Arrange(ChainTwice);
        // Must follow Arrange and come before Swap, so the bomb is already on the board when the
        // line forms.
        if (bomb != BombType.Normal) Board.At(MyGrid, 1, 8).type = bomb;
        Swap(2, 7, 2, 8);
        int frames = 0, many = 0;
        bool chained = false;
        for (; frames < 60 * 5; frames++)
        {
            _host.Frame();
            var shown = TextsShowing();
            if (shown.Count > 1) many++;
            chained |= shown.Any(s => s.what == "callout");
            for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (!Overlap(a, b)) continue;
                // the announcer takes over the total in the pop's own place: one text, not two
                bool same = a.text == b.text && Vector2.Distance(a.centre, b.centre) < 2f;
                Assert.True(same, $"frame {frames}: {a.what} \"{a.text}\" at {a.centre} runs into {b.what} \"{b.text}\" at {b.centre}");
            }
            // The first 60 frames never end the loop, as an empty screen there may only mean that
            // no text has come up yet.
            if (frames > 60 && !MyGrid.updating && Game.GetState() == Kestrune.View.GameState.Waiting && shown.Count == 0) break;
        }
        // a bomb's blast takes the second line's pieces with it
        if (bomb == BombType.Normal) Assert.True(chained, "the arrangement never chained");
        Assert.True(many > 0, "never more than one text at a time: nothing was tried");
    }

    /// <summary>No line; swapping (2,0) and (2,1) lines up three 1s along the top row, in its corner.</summary>
    private static readonly string[] TopCorner = ["11.......", "..1......"];

    /// <summary>The board's well on the canvas: the cells, to half a row past the outer ones.</summary>
    private (Vector2 min, Vector2 max) Well()
    {
        // Row 0 is the top one, so this difference is the positive height of a row in world units.
        float row = GridSpace.Get(0, 0)!.gameObject.position.Y - GridSpace.Get(0, 1)!.gameObject.position.Y;
        Vector2 Corner(int x, int y, float side) =>
            _host.runtime.ui.ScreenToCanvas(new Vector3(_host.WorldToScreen(GridSpace.Get(x, y)!.gameObject.position + new Vector3(side, side, 0) * row / 2), 0));
        // Cell (0,8) is the bottom left and (8,0) the top right; a side of -1 or 1 moves from the
        // cell's centre half a row outwards on both axes.
        return (Corner(0, 8, -1), Corner(8, 0, 1));
    }

    [Theory]
    [InlineData(360, 800, false)]
    [InlineData(540, 960, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(3840, 2160, false)]
    [InlineData(360, 800, true)]
    [InlineData(1920, 1080, true)]
    public void Totals_and_callouts_over_an_edge_row_stay_inside_the_frame(int width, int height, bool top)
    {
        // The size is set before the match starts and before Well converts to canvas units, so
        // both work with the same window.
        _host.runtime.screen.Set(width, height);
        StartAndSettle();
        Arrange(top ? TopCorner : ChainTwice);
        if (top) Swap(2, 0, 2, 1); else Swap(2, 7, 2, 8);
        var (min, max) = Well();
        int seen = 0;
        for (int frames = 0; frames < 60 * 4; frames++)
        {
            _host.Frame();
            foreach (var s in TextsShowing())
            {
                // The announcer is not held to the board's edges, and does not count as seen.
                if (s.what == "announcer") continue;
                seen++;
                // at its largest, and for the callout at the top of its rise
                float rise = s.what == "callout" ? Feedback.chain_callout!.rise : 0;
                Assert.True(s.centre.X - s.half.X >= min.X - 0.5f && s.centre.X + s.half.X <= max.X + 0.5f,
                    $"{width}x{height} frame {frames}: {s.what} \"{s.text}\" spans x {s.centre.X - s.half.X}..{s.centre.X + s.half.X}, the frame {min.X}..{max.X}");
                Assert.True(s.centre.Y - s.half.Y >= min.Y - 0.5f && s.centre.Y + s.half.Y + rise <= max.Y + 0.5f,
                    $"{width}x{height} frame {frames}: {s.what} \"{s.text}\" spans y {s.centre.Y - s.half.Y}..{s.centre.Y + s.half.Y + rise}, the frame {min.Y}..{max.Y}");
            }
        }
        Assert.True(seen > 0, "no total showed");
    }
}
