using System.Globalization;
using Kestrune.Platform;
using Kestrune.View;

namespace Kestrune.UI;

/// <summary>The match in figures on the end panel: time survived, lines, best chain, bombs, opponents outlasted.</summary>
public sealed class EndFigures : Component
{
    public Label? time_survived;
    public Label? lines_made;
    public Label? best_chain;
    public Label? bombs_fired;
    public Label? outlasted;

    /// <summary>Reads the figures of the match that just ended.</summary>
    public void Fill()
    {
        var game = TheGame.Get();
        var fb = game?.feedback;
        var data = Match.GameClient.Get()?.GetGameData();
        // lines and chains as the server scored them, the same figures the match history keeps
        var me = game?.Me();
        if (time_survived != null) time_survived.text = Clock(fb?.time_survived ?? 0f);
        lines_made?.SetNumber(me?.lines ?? 0);
        if (best_chain != null) best_chain.text = ChainText(me?.best_chain ?? 0);
        bombs_fired?.SetNumber(fb?.bombs_fired ?? 0);
        int rank = game?.GetRank() ?? 0;
        int players = data?.nb_players ?? 0;
        outlasted?.SetNumber(rank > 0 ? Math.Max(0, players - rank) : 0);
    }

    /// <summary>"x3" for a longest cascade of three clears; "-" for a match that cleared nothing.</summary>
    public static string ChainText(int best) => best > 0 ? "x" + best.ToString(CultureInfo.InvariantCulture) : "-";

    /// <summary>"0:01:05" for 65 seconds, as every time in the game reads.</summary>
    public static string Clock(float seconds) => TimeText.Clock(seconds);
}
