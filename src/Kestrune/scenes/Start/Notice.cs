using Kestrune.Frontend;
using Kestrune.Platform;

namespace Kestrune.Scenes;

public static partial class StartScene
{
    /// <summary>A short line over every panel, fading by itself: what a video gave, an address copied.</summary>
    private static void BuildNotice(StartMenu menu)
    {
        var canvas = UIBuild.Canvas("Notice", sortingOrder: 500);
        var box = UIBuild.Rect(canvas, "Box", V(0.5f, 1), V(0, -210), V(920, 110));
        menu.notice_group = box.AddComponent<AlphaGroup>();
        UIBuild.Image(box, Assets.GetSprite("ui/panel"), Palette.HudGlass, ImageType.Sliced);
        menu.notice = UIBuild.Text(UIBuild.Fill(box, "Text", 16), "", 42, Color.white);
        menu.notice.bold = true;
        box.SetActive(false);
    }
}
