using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The end panel's "New best!" tags, on the top edge of each figure's box, and the badge toast above the card.</summary>
public static partial class MainView
{
    private static void BuildEndBests(GameObject card, EndGamePanel end)
    {
        var bests = card.AddComponent<EndBests>();
        bests.panel = end;
        // card coordinates from its top: the rank and score tile at -470, the figures' row at -870
        // (five columns of 156); the order is the profile's figures'
        (float x, float y)[] at = [(-195, -470), (195, -470), (-312, -870), (0, -870), (156, -870)];
        for (int i = 0; i < at.Length; i++) bests.tags[i] = Tag(card, "New best " + i, at[i].x, at[i].y);
        bests.toast = BadgeToastView.Build(card, V(0.5f, 1), V(0, 175));
    }

    private static NewBestTag Tag(GameObject card, string name, float x, float y)
    {
        var root = UIBuild.Rect(card, name, V(0.5f, 1), V(x, y), V(150, 40), V(0.5f, 0.5f));
        var sparks = new UIImage?[6];
        for (int i = 0; i < sparks.Length; i++)
            sparks[i] = UIBuild.Image(UIBuild.Rect(root, "Spark " + i, V(0.5f, 0.5f), V(0, 0), V(34, 34), V(0.5f, 0.5f)), Assets.GetSprite("ui/star"), Color.white);
        var tag = UIBuild.Rect(root, "Tag", V(0.5f, 0.5f), V(0, 0), V(150, 40), V(0.5f, 0.5f));
        UIBuild.Image(tag, Assets.GetSprite("ui/bar_fill"), Palette.Gold, ImageType.Sliced);
        var text = UIBuild.Text(UIBuild.Fill(tag, "Text"), "New best!", 24, Palette.Ink);
        text.bold = true;
        var t = root.AddComponent<NewBestTag>();
        t.tag = tag;
        t.sparks = sparks;
        return t;
    }
}
