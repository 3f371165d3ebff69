using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Tests.View;

/// <summary>The band over the board reads as separate figures at every window size: the next cut's caption, its value, and the danger tag's word and points.</summary>
public sealed class CutBandTests : GameSceneTest
{
    // as wide as a bold face's capitals and figures, wider than the headless measure
    public CutBandTests() : base(seed: 11) => Services.Text = new TestFont(c => c == ' ' ? 0.35f : c is ',' or '.' or '!' ? 0.4f : 0.75f);

    /// <summary>Layout units between two texts of the band, at the least.</summary>
    private const float Gap = 8;

    private DrawnText Draw(TextGraphic label) => DrawnText.Of(_host.runtime, label);

    private void Apart(TextGraphic first, TextGraphic second, string what)
    {
        var a = Draw(first);
        var b = Draw(second);
        Assert.True(a.right + Gap <= b.left, $"{what}: \"{a.line}\" ends at {a.right:0.#}, \"{b.line}\" starts at {b.left:0.#}");
    }

    [Theory]
    [InlineData(360, 800)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void The_cut_and_the_danger_tag_keep_their_figures_apart(int width, int height)
    {
        GameWindow(width, height);
        _host.LoadScene(MatchStage.Danger);
        var fb = _host.runtime.objects.First(o => !o.isDestroyed && o.GetComponent<MatchFeedback>() != null).GetComponent<MatchFeedback>()!;
        _host.RunUntil(() => fb.danger_tag!.activeSelf && fb.danger_points!.text.Length > 0, 60 * 60, "the player is in danger");
        string size = $"{width}x{height}";

        Apart(fb.cut_caption!, fb.cut_value!, $"{size} next cut");
        var word = fb.danger_tag!.children.First(c => c.name == "Word").GetComponent<Label>()!;
        Apart(word, fb.danger_points!, $"{size} danger tag");
        // the longest caption the band shows, and a late cut's value
        fb.cut_caption!.text = "CUT IN 5 s!";
        fb.cut_value!.text = "125,000";
        Apart(fb.cut_caption, fb.cut_value, $"{size} warning");
    }
}
