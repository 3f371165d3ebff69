/*
 * Builds the card once and returns its panel for the caller to show, leaving the menu a reference
 * to the reason label, two colours for it, and the handlers behind both buttons.
 */
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The offer of lives for a short video, with why it shows (no life left, or few).</summary>
public static partial class StartScene
{
    private static UIPanel BuildVideoOffer(GameObject canvas, StartMenu menu)
    {
        var (panel, card) = SceneParts.CardPanel<UIPanel>(canvas, "Video offer", V(820, 960), V(0, 40));
        var top = V(0.5f, 1);
        SceneParts.Title(card, "Need lives?", 80, -60, V(740, 110));
        // Starts empty, so the card gives no reason until text is set through this reference.
        menu.ads_reason = UIBuild.Text(card, "Reason", "", 42, top, V(0, -172), V(740, 60), Palette.Red);
        menu.ads_reason.bold = true;
        menu.urgent_color = Palette.Red;
        menu.calm_color = Palette.InkSoft;
        UIBuild.Image(UIBuild.Rect(card, "Video", top, V(0, -245), V(200, 200)), Assets.GetSprite("ui/video"), Palette.Violet).preserveAspect = true;
        // The bonus is formatted into the string here, so a later change to ads_life_bonus does
        // not reach this label.
        var t = UIBuild.Text(card, "Text", $"Watch a short video and get {menu.ads_life_bonus} lives.", 44, top, V(0, -455), V(700, 130), Palette.InkSoft);
        t.wrap = true;
        UIBuild.Button(card, "Watch", "Watch", V(0.5f, 0), V(0, 220), V(560, 140), Palette.Green, menu.OnClickAdsYes).isDefault = true;
        SceneParts.BackButton(card, "No", "Not now", V(0, 70), V(560, 120), menu.OnClickAdsNo);
        return panel;
    }
}
