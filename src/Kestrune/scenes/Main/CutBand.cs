using Kestrune.Platform;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>The band just above the board: the next cut, and the danger tag.</summary>
public static partial class MainView
{
    private static void BuildCutBand(GameObject hud, MatchFeedback fb)
    {
        // the feedback keeps it just above the board, wherever the fitting puts the board
        var band = Strip(hud, "Cut band", atTop: false, 1500, CutBandHeight, CutBandMargin);
        fb.cut_band = band.GetComponent<UIRect>()!;
        // dark glass like the header's, so it reads wherever the board's fitting puts it
        UIBuild.Image(band, Assets.GetSprite("ui/panel"), Palette.HudGlass, ImageType.Sliced);
        fb.cut_band_max_y = CutBandMaxY;
        // a gap between neighbours: each text shrinks to its own box, and a narrow window would run them together
        var caption = Area(band, "Caption", V(0.02f, 0), V(0.19f, 1));
        fb.cut_caption = UIBuild.Text(caption, "NEXT CUT", 30, Palette.Caption, TextAnchor.MiddleLeft);
        fb.cut_caption.bold = true;
        fb.cut_caption.outline = Palette.Night.WithAlpha(0.8f);
        var value = Area(band, "Value", V(0.21f, 0), V(0.34f, 1));
        fb.cut_value = UIBuild.Text(value, "5,000", 34, Palette.Gold, TextAnchor.MiddleLeft);
        fb.cut_value.bold = true;
        fb.cut_value.outline = Palette.Night.WithAlpha(0.8f);
        var bar = Area(band, "Bar", V(0.35f, 0.3f), V(0.6f, 0.7f));
        UIBuild.Image(bar, Assets.GetSprite("ui/bar_bg"), Palette.TrackDark.WithAlpha(0.75f), ImageType.Sliced);
        var fill = UIBuild.Fill(bar, "Fill", 3);
        fb.cut_fill = UIBuild.Image(fill, Assets.GetSprite("ui/bar_fill"), Palette.Gold, ImageType.Sliced);
        fb.cut_fill.fillMethod = FillMethod.Horizontal;
        fb.cut_fill.fillAmount = 0;

        var tag = Area(band, "Danger", V(0.62f, 0.06f), V(0.995f, 0.94f));
        UIBuild.Image(tag, Assets.GetSprite("ui/panel"), Palette.Red, ImageType.Sliced);
        var word = Area(tag, "Word", V(0.04f, 0), V(0.4f, 1));
        UIBuild.Text(word, "DANGER", 30, Color.white).bold = true;
        var pass = Area(tag, "Points", V(0.44f, 0), V(0.96f, 1));
        fb.danger_points = UIBuild.Text(pass, "", 28, Color.white, TextAnchor.MiddleRight);
        fb.danger_points.bold = true;
        fb.danger_tag = tag;
    }
}
