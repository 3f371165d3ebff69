using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The about page's address, for when no browser could show it.</summary>
public static partial class StartScene
{
    private static UIPanel BuildAbout(GameObject canvas, StartMenu menu)
    {
        var (panel, card) = SceneParts.CardPanel<UIPanel>(canvas, "About", V(860, 700), V(0, 40));
        var top = V(0.5f, 1);
        SceneParts.Title(card, "About Kestrune", 76, -60, V(760, 100));
        UIBuild.Text(card, "Text", "No web browser could be opened. The page is at:", 42, top, V(0, -180), V(760, 120), Palette.InkSoft).wrap = true;
        var box = UIBuild.Rect(card, "Address box", top, V(0, -320), V(760, 110));
        UIBuild.Image(box, Assets.GetSprite("ui/input"), Palette.Tile, ImageType.Sliced);
        menu.about_address = UIBuild.Text(UIBuild.Fill(box, "Address", 20), "", 40, Palette.Ink);
        menu.about_address.bold = true;
        UIBuild.Button(card, "Copy", "Copy", V(0.5f, 0), V(-170, 60), V(300, 130), Palette.Blue, menu.OnClickCopyAbout);
        UIBuild.Button(card, "OK", "OK", V(0.5f, 0), V(170, 60), V(300, 130), Palette.Green, menu.OnClickBack).isDefault = true;
        return panel;
    }
}
