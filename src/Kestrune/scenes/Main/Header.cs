using System.Numerics;
using Kestrune.Platform;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>The header at the top: score, rank, players alive, the leader, and the pause button.</summary>
public static partial class MainView
{
    private static void BuildHeader(GameObject hud, TheGame game, MenuPanel menu)
    {
        var header = Strip(hud, "Header", atTop: true, HeaderTop, HeaderHeight, HudMargin);
        UIBuild.Image(header, Assets.GetSprite("ui/panel"), Palette.HudGlass, ImageType.Sliced);

        var score = Area(header, "Score", V(0.02f, 0.34f), V(0.3f, 1f), 8);
        Caption(score, "SCORE", V(0, 0.62f), V(1, 0.95f));
        game.score_text = Caption(score, "0", V(0, 0.02f), V(1, 0.66f), 76, Color.white);
        game.score_roll = game.score_text.gameObject.AddComponent<NumberRollFX>();

        var rank = Area(header, "Rank", V(0.31f, 0.34f), V(0.57f, 1f), 8);
        Caption(rank, "RANK", V(0, 0.62f), V(1, 0.95f));
        game.rank_text = Caption(rank, "-", V(0, 0.02f), V(1, 0.66f), 84, Color.white);

        var alive = Area(header, "Alive", V(0.58f, 0.34f), V(0.82f, 1f), 8);
        Caption(alive, "ALIVE", V(0, 0.62f), V(1, 0.95f));
        game.alive_text = Caption(alive, "100", V(0, 0.02f), V(1, 0.66f), 76, Color.white);

        var leader = Area(header, "Leader", V(0.04f, 0.04f), V(0.82f, 0.32f), 2);
        var crown = UIBuild.Rect(leader, "Crown", V(0, 0.5f), V(0, 0), V(64, 64));
        UIBuild.Image(crown, Assets.GetSprite("ui/crown"), Palette.Gold).preserveAspect = true;
        // the name starts right of the crown
        const float CrownRoom = 84;
        var nameGo = Area(leader, "Name", V(0, 0), V(0.7f, 1));
        nameGo.GetComponent<UIRect>()!.sizeDelta = V(-CrownRoom, 0);
        nameGo.GetComponent<UIRect>()!.anchoredPosition = V(CrownRoom / 2, 0);
        game.top_name = UIBuild.Text(nameGo, "", 40, Color.white, TextAnchor.MiddleLeft);
        // a gap before the leader's score
        NameFit.On(game.top_name, left: 0);
        var scoreGo = Area(leader, "Score", V(0.7f, 0), V(1, 1));
        game.top_score = UIBuild.Text(scoreGo, "0", 40, Palette.Gold, TextAnchor.MiddleRight);
        game.top_score.bold = true;
        // the LEADER figure rolls; a header jumping ahead of it would show two scores for one player
        game.top_roll = game.top_score.gameObject.AddComponent<NumberRollFX>();

        var pauseArea = Area(header, "Pause area", V(0.83f, 0.12f), V(0.99f, 0.88f));
        var pause = UIBuild.Button(pauseArea, "Pause", "", V(0.5f, 0.5f), Vector2.Zero, V(128, 128), Palette.Violet, () => menu.Show(false), "ui/button_round");
        // Esc and Start open the menu; the arrows belong to the board
        pause.focusable = false;
        var icon = UIBuild.Fill(pause.gameObject, "Icon", 36);
        UIBuild.Image(icon, Assets.GetSprite("ui/pause"), Color.white).preserveAspect = true;
    }
}
