using System.Globalization;
using System.Numerics;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Frontend;

/// <summary>
/// The Stats page's content: the player's figures and a bar chart of the last ranks, a full bar
/// for a win. It only shows what it is given; the start screen reads the history when it opens.
/// </summary>
public sealed class StatsPage : Component
{
    public Label? played;
    public Label? wins;
    public Label? best_rank;
    public Label? average_rank;
    public Label? best_score;
    public Label? best_chain;
    /// <summary>One bar per chart slot, oldest on the left; each grows up from the bottom of <see cref="chart_area"/>.</summary>
    public UIImage?[] bars = [];
    public UIRect? chart_area;
    /// <summary>Shown instead of the chart while there is no match to show.</summary>
    public GameObject? empty_note;
    public GameObject? chart;
    public Color win_color = Color.white;
    public Color top_color = Color.white;
    public Color bar_color = Color.white;

    /// <summary>Ranks in the best tenth of the field count as a top finish.</summary>
    private const float TopShare = 0.1f;
    /// <summary>Even last place keeps a stub of a bar, so the slot reads as a match.</summary>
    private const float MinBar = 0.05f;

    public void Fill(HistoryStats stats)
    {
        bool any = stats.played > 0;
        // counts read like the scores beside them: 12,487, not 12487
        Set(played, stats.played.ToString("N0", CultureInfo.InvariantCulture));
        Set(wins, stats.wins.ToString("N0", CultureInfo.InvariantCulture));
        Set(best_rank, any ? stats.best_rank.ToString(CultureInfo.InvariantCulture) : "-");
        Set(average_rank, any ? stats.average_rank.ToString("0.0", CultureInfo.InvariantCulture) : "-");
        Set(best_score, stats.best_score.ToString("N0", CultureInfo.InvariantCulture));
        Set(best_chain, stats.best_chain.ToString(CultureInfo.InvariantCulture));
        empty_note?.SetActive(!any);
        chart?.SetActive(any);

        float height = chart_area?.sizeDelta.Y ?? 0;
        // the newest match sits at the right end, as a timeline reads
        int offset = bars.Length - stats.recent.Count;
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = bars[i];
            if (bar == null) continue;
            int m = i - offset;
            bar.gameObject.SetActive(m >= 0 && m < stats.recent.Count);
            if (m < 0 || m >= stats.recent.Count) continue;
            var match = stats.recent[m];
            var rect = bar.gameObject.GetComponent<UIRect>();
            if (rect != null) rect.sizeDelta = new Vector2(rect.sizeDelta.X, height * BarShare(match.rank, match.players));
            bar.color = match.rank == 1 ? win_color : match.rank <= Math.Max(1, match.players * TopShare) ? top_color : bar_color;
        }
    }

    /// <summary>How much of the chart's height a rank fills: all of it for a win, a stub for last place.</summary>
    public static float BarShare(int rank, int players)
    {
        if (players <= 1) return 1f;
        float share = (players - rank) / (float)(players - 1);
        return Math.Clamp(MinBar + (1 - MinBar) * share, MinBar, 1f);
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.text = text;
    }
}
