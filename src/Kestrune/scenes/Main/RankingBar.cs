using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The ranking bar under the header: a dot per player, last on the left, first on the right.</summary>
public static partial class MainView
{
    private static RankingBarUI BuildRankingBar(GameObject hud)
    {
        var barGo = Strip(hud, "Ranking bar", atTop: true, RankingBarTop, RankingBarHeight, RankingBarMargin);
        var bar = barGo.AddComponent<RankingBarUI>();

        var track = UIBuild.Fill(barGo, "Track", 0);
        track.GetComponent<UIRect>()!.sizeDelta = V(40, -30);
        UIBuild.Image(track, Assets.GetSprite("ui/bar_bg"), Palette.TrackDark.WithAlpha(0.7f), ImageType.Sliced);
        Caption(barGo, "LAST", V(-0.06f, 0.55f), V(0.06f, 1.6f), 26, Palette.Red);
        Caption(barGo, "FIRST", V(0.94f, 0.55f), V(1.06f, 1.6f), 26, Palette.Gold);

        // the bar runs from x = 0 to its width, inside a container as wide as the bar and of no height
        var container = UIBuild.Fill(barGo, "Dots");
        container.GetComponent<UIRect>()!.sizeDelta = V(0, -RankingBarHeight);
        var others = UIBuild.Rect(container, "Others", V(0, 0.5f), Vector2.Zero, V(0, 0), V(0, 0.5f));
        bar.dots_container = container.GetComponent<UIRect>();
        bar.dots_other_container = others.GetComponent<UIRect>();
        bar.dot_prefab = new Template("Dot", () =>
        {
            var d = new GameObject("Dot");
            var r = d.AddComponent<UIRect>();
            r.anchorMin = r.anchorMax = V(0, 0.5f);
            r.pivot = V(0.5f, 0.5f);
            r.sizeDelta = V(26, 26);
            UIBuild.Image(d, Assets.GetSprite("ui/dot"), new Color(1, 1, 1, 0.85f));
            return d;
        });
        var main = UIBuild.Rect(container, "You", V(0, 0.5f), Vector2.Zero, V(54, 54), V(0.5f, 0.5f));
        UIBuild.Image(main, Assets.GetSprite("ui/dot_player"), Palette.Gold);
        bar.main_dot = main.GetComponent<UIRect>();
        return bar;
    }
}
