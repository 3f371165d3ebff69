/*
 * Builds the toast as a dark panel over a soft shadow, with an icon on the left and two lines of
 * text beside it. Build creates the objects under the given parent, then hands the icon and the
 * empty name line to the BadgeToast component it returns, so these two can change per badge while
 * the caption stays fixed.
 */
using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The "Badge earned" toast, as the start screen and the end panel show it.</summary>
public static class BadgeToastView
{
    private static Vector2 V(float x, float y) => new(x, y);

    public static BadgeToast Build(GameObject parent, Vector2 anchor, Vector2 position)
    {
        var go = UIBuild.Rect(parent, "Badge toast", anchor, position, V(720, 150));
        UIBuild.Image(UIBuild.Fill(go, "Shadow", -18), Assets.GetSprite("ui/shadow"), new Color(0, 0, 0, 0.45f), ImageType.Sliced);
        UIBuild.Image(UIBuild.Fill(go, "Face"), Assets.GetSprite("ui/panel"), Palette.Night, ImageType.Sliced);
        // The centre pivot puts the icon from x 22 to 146, which leaves 24 before the texts at
        // 170.
        var icon = UIBuild.Image(UIBuild.Rect(go, "Icon", V(0, 0.5f), V(84, 0), V(124, 124), V(0.5f, 0.5f)), Assets.GetSprite("badge/first_match"), Color.white);
        icon.preserveAspect = true;
        UIBuild.Text(go, "Caption", "BADGE EARNED", 30, V(0, 0.5f), V(170, 30), V(520, 44), Palette.Gold, TextAnchor.MiddleLeft).bold = true;
        var name = UIBuild.Text(go, "Name", "", 48, V(0, 0.5f), V(170, -22), V(530, 64), Color.white, TextAnchor.MiddleLeft);
        name.bold = true;
        var toast = go.AddComponent<BadgeToast>();
        toast.icon = icon;
        toast.name = name;
        return toast;
    }
}
