using Kestrune.Platform;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>
/// Back (Esc, B) and Pause (Start) in a match: close the settings, else leave watching for the
/// results, else close the pause menu, else drop the picked circle (Back only), else open the
/// pause menu.
/// </summary>
public sealed class MatchKeys : Component
{
    protected internal override void Update(float dt)
    {
        var actions = gameObject.runtime.actions;
        bool back = actions.Pressed(GameAction.Back), pause = actions.Pressed(GameAction.Pause);
        if (!back && !pause) return;
        actions.Consume(GameAction.Back);
        actions.Consume(GameAction.Pause);
        var settings = SettingsPanel.Get();
        if (settings != null && settings.IsVisible()) { settings.OnClickDone(); return; }
        if (MatchWatch.Get()?.OnBack() == true) return;
        var menu = MenuPanel.Get();
        if (menu == null) return;
        if (menu.IsAskingToQuit()) { menu.OnClickQuitStay(); return; }
        if (menu.IsVisible()) { menu.OnClickResume(); return; }
        var game = TheGame.Get();
        if (back && game != null && game.DropPick()) return;
        if (game?.GetState() != GameState.Ended) menu.Show(false);
    }
}
