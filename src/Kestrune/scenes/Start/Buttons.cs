/*
 * Puts the main panel's clickable parts on its root: the large Play button, five round buttons
 * along the foot and the gear at the top right. BuildMain calls the three builders once the panel
 * exists, and each wires its buttons straight to handlers of the StartMenu it is given, so that
 * component must be made first. No reference to a button is stored on the menu; they live on as
 * children of the root.
 */
using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;

namespace Kestrune.Scenes;

/// <summary>The start screen's buttons: Play, the row of icon buttons under it, and the gear in the corner.</summary>
public static partial class StartScene
{
    private static void BuildPlay(GameObject root, StartMenu menu)
    {
        var play = UIBuild.Button(root, "Play", "PLAY", V(0.5f, 1), V(0, -PlayButtonY), V(640, 190), Palette.Green, menu.OnClickStart, fontSize: 96);
        // PlayButtonY measures down to the button's centre, so the pivot moves there; the
        // breathing scale then also grows evenly to both sides.
        play.gameObject.GetComponent<UIRect>()!.pivot = V(0.5f, 0.5f);
        play.isDefault = true;
        var pulse = play.gameObject.AddComponent<Animator>();
        var breathe = new AnimClip("Breathe", 1.6f, loop: true) { decorative = true };
        // The first and last keys are both scale 1, so the 1.6 s loop restarts without a jump;
        // halfway, 1.04 widens the 640 units to about 666.
        breathe.Track(AnimProperty.LocalScale).Key(0, Vector3.One).Key(0.8f, new Vector3(1.04f, 1.04f, 1), Ease.InOut).Key(1.6f, Vector3.One, Ease.InOut);
        pulse.AddClip(breathe);
        pulse.entry = "Breathe";
    }

    private static void BuildIconRow(GameObject root, StartMenu menu)
    {
        var row = UIBuild.Rect(root, "Row", V(0.5f, 0), V(0, 170), V(1050, 300), V(0.5f, 0));
        // The fractions are anchors across the 1050-unit row: 0.1 is 105, 0.3 is 315, and so on,
        // 210 apart. A sixth button would need them respaced.
        IconButton(row, "Guide", "ui/info", "Guide", 0.1f, Palette.Blue, menu.OnClickHowPlay);
        IconButton(row, "Lives", "ui/video", "Lives", 0.3f, Palette.Violet, menu.OnClickLives);
        IconButton(row, "Stats", "ui/chart", "Stats", 0.5f, Palette.Green, menu.OnClickStats);
        IconButton(row, "About", "ui/star", "About", 0.7f, Palette.Gold, menu.ShowAbout);
        IconButton(row, "Quit", "ui/close", "Quit", 0.9f, Palette.Red, menu.OnClickQuit);
    }

    /// <summary>A round button of the row, <paramref name="x"/> across it, its caption under it.</summary>
    private static void IconButton(GameObject row, string name, string icon, string caption, float x, Color color, Action onClick)
    {
        // five to a row, with a gap between them
        var b = UIBuild.Button(row, name, "", V(x, 0.6f), V(0, 0), V(172, 172), color, onClick, "ui/button_round");
        UIBuild.Image(UIBuild.Rect(b.gameObject, "Icon", V(0.5f, 0.5f), V(0, 4), V(88, 88)), Assets.GetSprite(icon), Color.white).preserveAspect = true;
        UIBuild.Text(b.gameObject, "Caption", caption, 38, V(0.5f, 0), V(0, -50), V(240, 56), Color.white).bold = true;
    }

    private static void BuildGear(GameObject root, StartMenu menu)
    {
        var gear = UIBuild.Button(root, "Settings", "", V(1, 1), V(-36, -40), V(130, 130), Palette.Violet, menu.OnClickSettings, "ui/button_round");
        // An inset of 30 on each side leaves the gear 70 of the button's 130 units.
        UIBuild.Image(UIBuild.Fill(gear.gameObject, "Icon", 30), Assets.GetSprite("ui/gear"), Color.white).preserveAspect = true;
    }
}
