/*
 * Builds the card for typing a name and leaves its input field in menu.username_field, where
 * StartMenu can reach the typed text. Build calls it once while making the screen; OK and Cancel
 * only forward to the menu's handlers, and no name is checked or saved here.
 */
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The panel where the player types a name.</summary>
public static partial class StartScene
{
    private static UIPanel BuildNameEntry(GameObject canvas, StartMenu menu)
    {
        var (panel, card) = SceneParts.CardPanel<UIPanel>(canvas, "Name entry", V(860, 620), V(0, 200));
        var top = V(0.5f, 1);
        SceneParts.Title(card, "Your name", 76, -60, V(760, 100));
        var field = UIBuild.Rect(card, "Field", top, V(0, -200), V(720, 120));
        UIBuild.Image(field, Assets.GetSprite("ui/input"), Palette.Tile, ImageType.Sliced);
        var input = field.AddComponent<InputField>();
        // The limit and the hint below both come from NameLimit, so they change together.
        input.characterLimit = NameLimit;
        // Text and placeholder share an inset of 28, so typing starts where the placeholder began.
        input.textComponent = UIBuild.Text(UIBuild.Fill(field, "Text", 28), "", 56, Palette.Ink, TextAnchor.MiddleLeft);
        input.placeholder = UIBuild.Text(UIBuild.Fill(field, "Placeholder", 28), "Type your name", 56, Palette.InkFaint.WithAlpha(0.4f), TextAnchor.MiddleLeft);
        menu.username_field = input;
        UIBuild.Text(card, "Hint", $"Up to {NameLimit} characters", 34, top, V(0, -335), V(720, 50), Palette.InkSoft);
        // OK spans 20 to 320 right of centre (170 plus or minus 150); Cancel mirrors the offset.
        UIBuild.Button(card, "OK", "OK", V(0.5f, 0), V(170, 60), V(300, 130), Palette.Green, menu.OnClickNameOK);
        SceneParts.BackButton(card, "Cancel", "Cancel", V(-170, 60), V(300, 130), menu.OnCancelName);
        return panel;
    }
}
