using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Tests.Match;
using Kestrune.UI;

namespace Kestrune.Tests.View;

/// <summary>The totals over the board, the chain callout and the announcer never run into one another.</summary>
public sealed class ScorePopTests : SettledMatchTest
{
    public ScorePopTests() : base(seed: 47) { }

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
            _host.runtime.ui.Layout();
            var r = announcer.GetComponent<UIRect>()!;
            var label = announcer.ctext!;
            list.Add(new Shown("announcer", label.text, r.canvasMin + r.canvasSize / 2,
                new Vector2(Services.Text.Width(label.text, label.size) / 2, label.size * 0.6f)));
        }
        return list;
    }

    private static bool Overlap(Shown a, Shown b)
    {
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
            if (frames > 60 && !MyGrid.updating && Game.GetState() == Kestrune.View.GameState.Waiting && shown.Count == 0) break;
        }
        // a bomb's blast takes the second line's pieces with it
        if (bomb == BombType.Normal) Assert.True(chained, "the arrangement never chained");
        Assert.True(many > 0, "never more than one text at a time: nothing was tried");
    }
}
