using Kestrune.Frontend;
using Kestrune.Platform;

namespace Kestrune.Scenes;

/// <summary>The Today button in the corner opposite the gear, its mark while today's match is to play, and the badge toast.</summary>
public static partial class StartScene
{
    private static void BuildToday(GameObject root, StartMenu menu)
    {
        var today = root.AddComponent<TodayButton>();
        today.menu = menu;
        var b = UIBuild.Button(root, "Today", "", V(0, 1), V(36, -40), V(130, 130), Palette.Gold, today.OnClick, "ui/button_round");
        UIBuild.Image(UIBuild.Fill(b.gameObject, "Icon", 28), Assets.GetSprite("ui/calendar"), Color.white).preserveAspect = true;
        UIBuild.Text(b.gameObject, "Caption", "Today", 36, V(0.5f, 0), V(0, -40), V(220, 50), Color.white).bold = true;
        // a red dot with a "!" on the button's shoulder, while the day's match waits
        var mark = UIBuild.Rect(b.gameObject, "Mark", V(1, 1), V(6, 6), V(50, 50), V(0.5f, 0.5f));
        UIBuild.Image(mark, Assets.GetSprite("ui/circle"), Palette.Red);
        UIBuild.Text(UIBuild.Fill(mark, "Sign"), "!", 38, Color.white).bold = true;
        today.mark = mark;
        // at the foot, under the icon row's captions, where it covers neither the logo nor a button; it rises into place
        var toast = BadgeToastView.Build(root, V(0.5f, 0), V(0, 36));
        toast.show_unseen = true;
        toast.slide = -30f;
    }
}
