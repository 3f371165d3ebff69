/*
 * Builds the profile card on the main panel and hands its changing parts to StartMenu.
 * BuildProfile makes the card and the level label, then passes the card to one builder each for
 * the name button, the hearts and the lives row. Those builders fill fields of the menu with
 * labels, images and sprites; the code here sets only their first look and reads no profile data.
 * The heart arrays share one index, the slot number.
 */
using Kestrune.Frontend;
using Kestrune.Platform;

namespace Kestrune.Scenes;

/// <summary>The profile card: the level, the name to edit, the hearts, and the lives with their clock.</summary>
public static partial class StartScene
{
    private static void BuildProfile(GameObject root, StartMenu menu)
    {
        var card = UIBuild.Rect(root, "Profile", V(0.5f, 1), V(0, -ProfileTop), V(920, ProfileHeight));
        UIBuild.Image(card, Assets.GetSprite("ui/panel"), Palette.HudGlass, ImageType.Sliced);
        menu.level = UIBuild.Text(card, "Level", "LEVEL 0", 52, V(0, 1), V(50, -34), V(400, 70), Palette.Gold, TextAnchor.MiddleLeft);
        menu.level.bold = true;
        BuildNameButton(card, menu);
        BuildHearts(card, menu);
        BuildLives(card, menu);
    }

    private static void BuildNameButton(GameObject card, StartMenu menu)
    {
        var nameButton = UIBuild.Button(card, "Name", "", V(1, 1), V(-40, -30), V(460, 84), new Color(1, 1, 1, 0.12f), menu.OnClickName, "ui/input");
        var nameText = UIBuild.Fill(nameButton.gameObject, "Text", 18);
        // the name stops short of the pencil, so a long one is cut before it rather than over it
        const float PenRight = 18 + 44 + 12;
        // The filled rect starts with 18 off each side. To start at PenRight (74) instead, its
        // width shrinks by 74 + 18 = 92, to 368 of the button's 460, and its centre moves right by
        // half the difference of the two margins, (74 - 18) / 2 = 28. Changing one of the two
        // lines alone would shift the right margin.
        var ntr = nameText.GetComponent<UIRect>()!;
        ntr.sizeDelta = V(-(PenRight + 18), ntr.sizeDelta.Y);
        ntr.anchoredPosition = V((PenRight - 18) / 2, 0);
        menu.username = UIBuild.Text(nameText, "", 42, Color.white, TextAnchor.MiddleRight);
        var pen = UIBuild.Rect(nameButton.gameObject, "Edit", V(0, 0.5f), V(18, 0), V(44, 44));
        UIBuild.Image(pen, Assets.GetSprite("ui/pencil"), Palette.Caption).preserveAspect = true;
    }

    private static void BuildHearts(GameObject card, StartMenu menu)
    {
        // a row of slots, each heart centred in its own
        const float Pitch = 130, Size = 120;
        var hearts = UIBuild.Rect(card, "Hearts", V(0.5f, 0.5f), V(0, -10), V(HeartSlots * Pitch, Size));
        // These three arrays and the loop must keep the length HeartSlots: entry i of each belongs
        // to slot i.
        menu.hearts = new UIImage?[HeartSlots];
        menu.hearts_empty = new UIImage?[HeartSlots];
        menu.hearts_level = new Label?[HeartSlots];
        // Both empty looks are handed over so a slot's image can switch between them; each slot
        // starts with the unlocked one.
        menu.empty_normal = Assets.GetSprite("ui/heart_empty");
        menu.empty_lock = Assets.GetSprite("ui/heart_lock");
        for (int i = 0; i < HeartSlots; i++)
        {
            // Half the spare width goes on each side: slot 0 starts at 5, slot 1 at 135, and slot
            // 5 ends at 775 of the row's 780.
            var slot = UIBuild.Rect(hearts, "Slot " + i, V(0, 0.5f), V(i * Pitch + (Pitch - Size) / 2, 0), V(Size, Size));
            var empty = UIBuild.Image(slot, menu.empty_normal, Color.white);
            empty.preserveAspect = true;
            menu.hearts_empty[i] = empty;
            // The full heart is a child of the slot, so it draws over the empty image on the slot
            // itself; hiding it uncovers the empty one.
            var full = UIBuild.Image(UIBuild.Fill(slot, "Heart"), Assets.GetSprite("ui/heart"), Color.white);
            full.preserveAspect = true;
            menu.hearts[i] = full;
            // a padlocked heart says at which level it opens, just under it
            menu.hearts_level[i] = UIBuild.Text(slot, "Opens", "", 30, V(0.5f, 0), V(0, -34), V(Pitch, 40), Palette.Caption);
            menu.hearts_level[i]!.bold = true;
        }
    }

    private static void BuildLives(GameObject card, StartMenu menu)
    {
        var livesRow = UIBuild.Rect(card, "Lives", V(0.5f, 0), V(0, 30), V(840, 80), V(0.5f, 0));
        UIBuild.Text(livesRow, "Caption", "LIVES", 40, V(0, 0.5f), V(10, 0), V(180, 70), Palette.Caption, TextAnchor.MiddleLeft).bold = true;
        menu.lives = UIBuild.Text(livesRow, "Count", "3", 56, V(0, 0.5f), V(160, 0), V(120, 76), Color.white, TextAnchor.MiddleLeft);
        menu.lives.bold = true;
        // At 300 in from the right, the clock clears the timer, which takes 270 units plus a
        // margin of 10. The 560-unit lives_next text runs across both places, so it must not show
        // together with them.
        var clock = UIBuild.Rect(livesRow, "Clock", V(1, 0.5f), V(-300, 0), V(56, 56));
        UIBuild.Image(clock, Assets.GetSprite("ui/clock"), Palette.Caption).preserveAspect = true;
        menu.lives_clock = clock;
        menu.lives_timer = UIBuild.Text(livesRow, "Timer", "", 48, V(1, 0.5f), V(-10, 0), V(270, 70), Color.white, TextAnchor.MiddleRight);
        // in the timer's place while no life is coming
        menu.lives_next = UIBuild.Text(livesRow, "Next lives", "", 38, V(1, 0.5f), V(-10, 0), V(560, 70), Palette.Caption, TextAnchor.MiddleRight);
    }
}
