/*
 * Builds two full-screen dialogs for the start menu, the About card and the licences page, and
 * wires their buttons to the StartMenu passed in. BuildAbout makes both: it returns its own panel
 * and leaves the other in the menu's licences_panel. Labels whose words vary are created here and
 * handed to the menu's fields, so the menu must exist first and supplies their text.
 */
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>
/// About Kestrune: the version, what it is made with and under which licences, and the about
/// page's address with Open and Copy; the licences' own texts on a page of their own.
/// </summary>
public static partial class StartScene
{
    private static UIPanel BuildAbout(GameObject canvas, StartMenu menu)
    {
        var (panel, card) = SceneParts.CardPanel<UIPanel>(canvas, "About", V(900, 1300), V(0, 0));
        var top = V(0.5f, 1);
        SceneParts.Title(card, "About Kestrune", 76, -60, V(800, 100));
        // Starts empty, as do the made-with, address and status labels below; the layout reserves
        // their boxes whatever text the menu puts in.
        menu.about_version = UIBuild.Text(card, "Version", "", 42, top, V(0, -170), V(800, 60), Palette.InkSoft);
        UIBuild.Text(card, "Made with caption", "MADE WITH", 34, top, V(0, -260), V(800, 50), Palette.InkSoft).bold = true;
        menu.about_made_with = UIBuild.Text(card, "Made with", "", 40, top, V(0, -315), V(800, 160), Palette.Ink);
        menu.about_made_with.wrap = true;
        UIBuild.Button(card, "Licences", "Licences", top, V(0, -500), V(400, 110), Palette.Violet, menu.OnClickLicences, fontSize: 48);

        UIBuild.Text(card, "Page caption", "THE ABOUT PAGE", 34, top, V(0, -660), V(800, 50), Palette.InkSoft).bold = true;
        var box = UIBuild.Rect(card, "Address box", top, V(0, -715), V(800, 110));
        UIBuild.Image(box, Assets.GetSprite("ui/input"), Palette.Tile, ImageType.Sliced);
        menu.about_address = UIBuild.Text(UIBuild.Fill(box, "Address", 20), "", 40, Palette.Ink);
        menu.about_address.bold = true;
        // Default although Licences is created earlier, so the keys start here. Centres 360 apart
        // and widths of 320 leave a gap of 40 between Open and Copy.
        UIBuild.Button(card, "Open", "Open", top, V(-180, -860), V(320, 120), Palette.Green, menu.OnClickAbout).isDefault = true;
        UIBuild.Button(card, "Copy", "Copy", top, V(180, -860), V(320, 120), Palette.Blue, menu.OnClickCopyAbout);
        menu.about_status = UIBuild.Text(card, "Status", "", 36, top, V(0, -1000), V(800, 100), Palette.InkSoft);
        menu.about_status.wrap = true;
        SceneParts.BackButton(card, "OK", "Back", V(0, 50), V(360, 110), menu.OnClickBack);

        // The return value carries just the About panel, so this field is how the menu reaches the
        // licences page.
        menu.licences_panel = BuildLicences(canvas, menu);
        return panel;
    }

    private static UIPanel BuildLicences(GameObject canvas, StartMenu menu)
    {
        var (panel, card) = SceneParts.CardPanel<UIPanel>(canvas, "Licences", V(960, 1560), V(0, 0));
        var top = V(0.5f, 1);
        menu.licences_title = SceneParts.Title(card, "Licences", 60, -50, V(860, 90));
        // The box ends 160 + 1150 = 1310 down a card 1560 high, which leaves 250 at the foot for
        // the buttons; a longer text needs that balance kept.
        menu.licences_text = UIBuild.Text(card, "Text", "", 30, top, V(0, -160), V(860, 1150), Palette.Ink, TextAnchor.UpperLeft);
        menu.licences_text.wrap = true;
        // The caption is empty because an arrow image stands in for it, inset by 34 to 62 of the
        // button's 130. The -1 or 1 passed on is the direction of the step.
        var left = UIBuild.Button(card, "Previous", "", V(0, 0), V(60, 50), V(130, 130), Palette.Blue, () => menu.OnClickLicenceNext(-1), "ui/button_round");
        UIBuild.Image(UIBuild.Fill(left.gameObject, "Icon", 34), Assets.GetSprite("ui/arrow_left"), Color.white).preserveAspect = true;
        var right = UIBuild.Button(card, "Next", "", V(1, 0), V(-60, 50), V(130, 130), Palette.Blue, () => menu.OnClickLicenceNext(1), "ui/button_round");
        UIBuild.Image(UIBuild.Fill(right.gameObject, "Icon", 34), Assets.GetSprite("ui/arrow_right"), Color.white).preserveAspect = true;
        // Returns to the About card through ShowAbout, where that card's own Back calls
        // OnClickBack.
        SceneParts.BackButton(card, "Back", "Back", V(0, 60), V(360, 110), menu.ShowAbout).isDefault = true;
        return panel;
    }
}
