using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The panel over the board while the match is found: the backdrop and the breathing logo.</summary>
public static partial class MainView
{
    private static UIPanel BuildLoadPanel(GameObject overlay)
    {
        var panel = SceneParts.Panel<UIPanel>(overlay, "Loading");
        var go = panel.gameObject;
        var bg = UIBuild.Fill(go, "Backdrop");
        // it does not catch the pointer: while it fades out the board is already live
        UIBuild.Image(bg, Assets.GetSprite("bg/backdrop"), Color.white);
        var logo = UIBuild.Rect(go, "Logo", V(0.5f, 0.5f), V(0, 160), V(420, 420));
        UIBuild.Image(logo, Assets.GetSprite("ui/logo"), Color.white).preserveAspect = true;
        var pulse = logo.AddComponent<Animator>();
        var clip = new AnimClip("Pulse", 1.2f, loop: true) { decorative = true };
        clip.Track(AnimProperty.LocalScale).Key(0, new Vector3(0.94f, 0.94f, 1)).Key(0.6f, new Vector3(1.04f, 1.04f, 1), Ease.InOut).Key(1.2f, new Vector3(0.94f, 0.94f, 1), Ease.InOut);
        pulse.AddClip(clip);
        pulse.entry = "Pulse";
        var t = UIBuild.Text(go, "Text", "Finding 99 opponents...", 56, V(0.5f, 0.5f), V(0, -150), V(900, 90), Color.white);
        t.bold = true;
        return panel;
    }
}
