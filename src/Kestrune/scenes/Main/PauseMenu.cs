using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The pause menu, and the question it asks before leaving a match.</summary>
public static partial class MainView
{
    private static MenuPanel BuildPauseMenu(GameObject overlay)
    {
        var (menu, card) = SceneParts.CardPanel<MenuPanel>(overlay, "Pause menu", V(760, 980), V(0, 0));
        SceneParts.Title(card, "Paused", 84, -60, V(680, 110));
        UIBuild.Text(card, "Hint", "The match goes on without you!", 38, V(0.5f, 1), V(0, -170), V(680, 60), Palette.InkSoft);
        // one under the other, a button's height and a gap apart
        float Row(int i) => -260 - 160 * i;
        UIBuild.Button(card, "Resume", "Resume", V(0.5f, 1), V(0, Row(0)), V(560, 130), Palette.Green, menu.OnClickResume).isDefault = true;
        UIBuild.Button(card, "Restart", "Restart  (1 life)", V(0.5f, 1), V(0, Row(1)), V(560, 130), Palette.Blue, menu.OnClickRestart, fontSize: 50);
        menu.settings_button = UIBuild.Button(card, "Settings", "Settings", V(0.5f, 1), V(0, Row(2)), V(560, 130), Palette.Violet);
        UIBuild.Button(card, "Quit", "Quit", V(0.5f, 1), V(0, Row(3)), V(560, 130), Palette.Red, menu.OnClickQuitAsk);

        // asked once before leaving: the life the match cost is not given back
        var ask = UIBuild.Fill(menu.gameObject, "Quit question");
        var box = SceneParts.DimmedCard(ask, V(720, 520), V(0, 0));
        SceneParts.Title(box, "Leave the match?", 68, -55, V(660, 90));
        UIBuild.Text(box, "Text", "The life it cost is not given back.", 40, V(0.5f, 1), V(0, -160), V(640, 110), Palette.InkSoft).wrap = true;
        UIBuild.Button(box, "Leave", "Leave", V(0.5f, 0), V(-160, 60), V(280, 130), Palette.Red, menu.OnClickQuit);
        // Enter on the question keeps the match: leaving takes a deliberate choice
        UIBuild.Button(box, "Stay", "Stay", V(0.5f, 0), V(160, 60), V(280, 130), Palette.Green, menu.OnClickQuitStay).isDefault = true;
        ask.SetActive(false);
        menu.quit_confirm = ask;
        return menu;
    }
}
