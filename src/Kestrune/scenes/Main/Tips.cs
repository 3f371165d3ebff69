using Kestrune.Platform;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>The tips and the stuck-board notice: a dark card over the figures, clear of the board, the hint and "Start!"; why the player went out.</summary>
public static partial class MainView
{
    /// <param name="replay">A replay's screen: the match says why the player went out, but teaches nothing.</param>
    private static void BuildTips(GameObject hud, TheGame game, bool replay)
    {
        new GameObject("Out reason").AddComponent<OutReason>();
        // a replay is watched, not played: its moments are not the player's to learn from
        if (replay) return;
        var go = Strip(hud, "Tip", atTop: false, FiguresBottom, FiguresHeight, HudMargin);
        UIBuild.Image(go, Assets.GetSprite("ui/panel"), Palette.Night, ImageType.Sliced);
        go.AddComponent<AlphaGroup>();
        var text = UIBuild.Fill(go, "Text", 26);
        // the announcer's voice: bold white with a dark edge, two lines at most
        var label = text.AddComponent<RichLabel>();
        label.fontSize = 58;
        label.bold = true;
        label.wrap = true;
        label.outline = Palette.Night;
        label.outlineWidth = 5;
        var card = go.AddComponent<TipCard>();

        var tips = new GameObject("Tips").AddComponent<MatchTips>();
        tips.game = game;
        tips.card = card;
        game.tips = tips;
    }
}
