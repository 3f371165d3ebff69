using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>How to play: a page per picture and caption, turned by the arrows or a swipe.</summary>
public static partial class StartScene
{
    public static readonly string[] GuideTexts =
    [
        "Swap two neighbours to line up three or more of the same icon.",
        "Cleared circles score. Columns fall and new circles drop in from the top.",
        "Bombs arrive with new circles: they clear a row, a column, or both.",
        "Stay out of last place! A match costs one life; lives come back every 30 minutes.",
    ];

    /// <summary>The guide's picture, down from the card's top, and its height.</summary>
    private const float GuidePictureTop = 180, GuidePictureHeight = 660;

    private static UIPanel BuildGuide(GameObject canvas, StartMenu menu)
    {
        var (panel, card) = SceneParts.CardPanel<UIPanel>(canvas, "Guide", V(960, 1500), V(0, 0));
        var top = V(0.5f, 1);
        SceneParts.Title(card, "How to play", 80, -50, V(860, 110));
        menu.how_play_list = Enumerable.Range(1, GuideTexts.Length).Select(i => (Sprite?)Assets.GetSprite("guide/" + i)).ToArray();
        menu.how_play_texts = GuideTexts;
        var pic = UIBuild.Rect(card, "Page", top, V(0, -GuidePictureTop), V(880, GuidePictureHeight));
        menu.how_play_img = UIBuild.Image(pic, menu.how_play_list[0], Color.white);
        menu.how_play_img.preserveAspect = true;
        // one dot per page under the picture, the current one lit
        const float DotPitch = 44, DotSize = 26;
        var dots = UIBuild.Rect(card, "Page dots", top, V(0, -852), V(GuideTexts.Length * DotPitch, DotSize));
        menu.how_play_dots = new UIImage?[GuideTexts.Length];
        for (int i = 0; i < GuideTexts.Length; i++)
            menu.how_play_dots[i] = UIBuild.Image(UIBuild.Rect(dots, "Dot " + i, V(0, 0.5f), V(i * DotPitch + (DotPitch - DotSize) / 2, 0), V(DotSize, DotSize)), Assets.GetSprite("ui/circle"), Palette.Caption);
        menu.dot_on = Palette.Blue;
        menu.dot_off = Palette.TrackLight;
        var caption = UIBuild.Text(card, "Caption", GuideTexts[0], 48, top, V(0, -890), V(840, 200), Palette.Ink);
        caption.wrap = true;
        menu.how_play_caption = caption;

        // the arrows and Play share a row
        const float NavY = 250;
        menu.how_play_left = UIBuild.Button(card, "Previous", "", V(0, 0), V(60, NavY), V(150, 150), Palette.Blue, () => menu.OnClickHowNext(-1), "ui/button_round");
        UIBuild.Image(UIBuild.Fill(menu.how_play_left.gameObject, "Icon", 40), Assets.GetSprite("ui/arrow_left"), Color.white).preserveAspect = true;
        menu.how_play_right = UIBuild.Button(card, "Next", "", V(1, 0), V(-60, NavY), V(150, 150), Palette.Blue, () => menu.OnClickHowNext(1), "ui/button_round");
        menu.how_play_right.isDefault = true;
        UIBuild.Image(UIBuild.Fill(menu.how_play_right.gameObject, "Icon", 40), Assets.GetSprite("ui/arrow_right"), Color.white).preserveAspect = true;
        menu.how_play_start = UIBuild.Button(card, "Play", "Let's play!", V(0.5f, 0), V(0, NavY), V(420, 150), Palette.Green, menu.OnClickStart);
        menu.how_play_start.isDefault = true;
        // Left and Right page the guide; the focus moves up and down
        panel.gameObject.AddComponent<Pager>();

        // the hand swipes over the picture's foot, where a swipe turns the page: clear of every
        // button, the last page's Play included
        var swipeHint = UIBuild.Rect(card, "Swipe hint", top, V(0, -GuidePictureTop - GuidePictureHeight + 105), V(100, 100));
        UIBuild.Image(swipeHint, Assets.GetSprite("ui/hand"), Color.white.WithAlpha(0.75f)).preserveAspect = true;
        var sway = swipeHint.AddComponent<Animator>();
        var clip = new AnimClip("Sway", 2f, loop: true) { decorative = true };
        clip.Track(AnimProperty.LocalPosition, relative: true).Key(0, new Vector3(60, 0, 0)).Key(1f, new Vector3(-60, 0, 0), Ease.InOut).Key(2f, new Vector3(60, 0, 0), Ease.InOut);
        sway.AddClip(clip);
        sway.entry = "Sway";
        menu.how_play_swipe = swipeHint;

        SceneParts.BackButton(card, "Back", "Back", V(0, 40), V(360, 110), menu.OnClickHowBack);
        return panel;
    }
}
