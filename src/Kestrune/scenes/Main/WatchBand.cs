using Kestrune.Platform;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>
/// The band over the header while the player watches the rest of the match: who is watched and
/// their place, their score, the survivors, the speed, and the way back to the results.
/// </summary>
public static partial class MainView
{
    private static MatchWatch BuildWatchBand(GameObject hud)
    {
        // over the header, in its place: the player's own figures mean nothing while watching
        var band = Strip(hud, "Watch band", atTop: true, HeaderTop, HeaderHeight, HudMargin);
        UIBuild.Image(band, Assets.GetSprite("ui/panel"), Palette.Night, ImageType.Sliced);

        var watch = new GameObject("Watch").AddComponent<MatchWatch>();
        watch.band = band;
        watch.winner_color = Palette.Gold;
        // the speed and Results buttons take the band's right end; the texts stop short of them
        const float ButtonsRoom = 290 + 150;
        watch.title = Caption(Area(band, "Title", V(0.03f, 0.52f), V(1, 0.96f), 6), "WATCHING", V(0, 0), V(1, 1), 46, Color.white);
        watch.title.alignment = TextAnchor.MiddleLeft;
        NameFit.On(watch.title, left: 0, right: ButtonsRoom + NameFit.Margin);

        var figures = Area(band, "Figures", V(0.03f, 0.06f), V(1, 0.5f));
        var fr = figures.GetComponent<UIRect>()!;
        fr.sizeDelta = V(-ButtonsRoom - NameFit.Margin, 0);
        fr.anchoredPosition = V(-(ButtonsRoom + NameFit.Margin) / 2, 0);
        var score = Area(figures, "Score", V(0, 0), V(0.5f, 1), 6);
        // a caption shrunk in a narrow band still keeps apart from its figure
        Caption(score, "SCORE", V(0, 0), V(0.38f, 1), 30).alignment = TextAnchor.MiddleLeft;
        watch.score_text = Caption(score, "0", V(0.42f, 0), V(1, 1), 52, Palette.Gold);
        watch.score_text.alignment = TextAnchor.MiddleLeft;
        var alive = Area(figures, "Alive", V(0.5f, 0), V(1, 1), 6);
        Caption(alive, "ALIVE", V(0, 0), V(0.41f, 1), 30).alignment = TextAnchor.MiddleLeft;
        watch.alive_text = Caption(alive, "0", V(0.45f, 0), V(1, 1), 52, Color.white);
        watch.alive_text.alignment = TextAnchor.MiddleLeft;

        // the arrows belong to the boards being watched, so neither button takes the focus
        var speed = UIBuild.Button(band, "Speed", "1x", V(1, 0.5f), V(-290, 0), V(150, 150), Palette.Violet, watch.OnClickSpeed, "ui/button_round", 52);
        speed.focusable = false;
        watch.speed_text = speed.gameObject.GetComponentInChildren<Label>();
        var results = UIBuild.Button(band, "Results", "Results", V(1, 0.5f), V(-112, 0), V(190, 116), Palette.Blue, watch.OnClickResults, fontSize: 40);
        results.focusable = false;
        return watch;
    }
}
