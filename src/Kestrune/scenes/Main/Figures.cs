/*
 * Builds the strip of three figures and hands their labels to the RankingBarUI, which must already
 * exist. The local Figure function makes one column from a title, a horizontal range and a colour,
 * and returns the parts that change during play.
 */
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The three figures at the foot of the screen: the player, the leader and the one in danger.</summary>
public static partial class MainView
{
    private static void BuildFigures(GameObject hud, RankingBarUI bar)
    {
        var cards = Strip(hud, "Figures", atTop: false, FiguresBottom, FiguresHeight, HudMargin);
        UIBuild.Image(cards, Assets.GetSprite("ui/panel"), Palette.HudGlass, ImageType.Sliced);

        (Label rank, Label? name, NumberRollFX score) Figure(string title, float from, float to, Color titleColor, bool withName)
        {
            var area = Area(cards, title, V(from, 0.06f), V(to, 0.94f), 10);
            Caption(area, title, V(0, 0.72f), V(1, 1), 30, titleColor);
            // With a name, the rank keeps to the left 0.27 and is aligned right, towards the name
            // that starts at 0.32; without one it takes the whole width.
            var rank = Caption(area, "-", V(0, 0.4f), V(withName ? 0.27f : 1, 0.74f), 48, Color.white);
            if (withName) rank.alignment = TextAnchor.MiddleRight;
            Label? name = null;
            if (withName)
            {
                var ng = Area(area, "Name", V(0.32f, 0.4f), V(1, 0.74f));
                name = UIBuild.Text(ng, "", 34, Color.white, TextAnchor.MiddleLeft);
                NameFit.On(name, left: 0);
            }
            var sg = Area(area, "Score", V(0, 0.02f), V(1, 0.4f));
            var sl = UIBuild.Text(sg, "0", 44, titleColor);
            sl.bold = true;
            // The roll sits on the score label's own object, and the bar is given the roll instead
            // of the label.
            var roll = sg.AddComponent<NumberRollFX>();
            return (rank, name, roll);
        }
        // The ranges meet at 0.28 and 0.64 and fill the strip, so widening one column means
        // narrowing another. YOU has no name label, so its name is null and is not passed on.
        var you = Figure("YOU", 0.0f, 0.28f, Palette.Green, false);
        var first = Figure("LEADER", 0.28f, 0.64f, Palette.Gold, true);
        var last = Figure("IN DANGER", 0.64f, 1f, Palette.Red, true);
        bar.rank_current = you.rank; bar.score_current = you.score;
        bar.rank_first = first.rank; bar.name_first = first.name; bar.score_first = first.score;
        bar.rank_last = last.rank; bar.name_last = last.name; bar.score_last = last.score;
    }
}
