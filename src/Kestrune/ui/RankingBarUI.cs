using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.View;

namespace Kestrune.UI;

/// <summary>
/// The ranking bar: the player's dot between the worst and the best survivor's scores, the other
/// survivors' dots once 30 or fewer are left, and the three rolling score figures.
/// </summary>
public sealed class RankingBarUI : Component
{
    public const int DotCount = 30;
    /// <summary>Layout units per second the player's dot may travel.</summary>
    public const float DotSpeed = 20f;

    public UIRect? main_dot;
    public Template? dot_prefab;
    public UIRect? dots_container;
    public UIRect? dots_other_container;
    public Label? rank_current;
    public NumberRollFX? score_current;
    public Label? rank_first;
    public Label? name_first;
    public NumberRollFX? score_first;
    public Label? rank_last;
    public Label? name_last;
    public NumberRollFX? score_last;
    public UIRect?[] dots_list = [];
    public UIRect? rect;
    public float width;
    public float current_target_pos;

    private Player[] _byScore = [];
    private int _measuredFor;

    /// <summary>The bar's length is its container's laid-out width; a resized window lays it out anew.</summary>
    private void MeasureWidth()
    {
        if (dots_container == null) return;
        var rt = gameObject.runtime;
        // Layout has to run before the width is read, or the width could date from the old screen
        // size.
        rt.ui.Layout();
        width = MathF.Abs(dots_container.width);
        _measuredFor = rt.screen.width;
    }

    protected internal override void Awake()
    {
        rect = gameObject.GetComponent<UIRect>();
        MeasureWidth();
        // Allocated before the early return, so without a prefab or container the slots are just
        // null, which Update skips.
        dots_list = new UIRect?[DotCount];
        if (dot_prefab == null || dots_other_container == null) return;
        for (int i = DotCount - 1; i >= 0; i--)
        {
            var dot = dot_prefab.Instantiate(dots_other_container.gameObject);
            dot.SetActive(false);
            dots_list[i] = dot.GetComponent<UIRect>();
        }
    }

    protected internal override void Update(float dt)
    {
        var client = GameClient.Get();
        var data = client.GetGameData();
        if (data == null) return;
        if (gameObject.runtime.screen.width != _measuredFor) MeasureWidth();
        var game = TheGame.Get();
        int alive = game.CountAlivePlayers();
        int r = game.GetRank();
        var me = data.GetPlayer(client.GetPlayerID());
        var first = data.GetFirstPlayer();
        var last = data.GetLastPlayer();
        if (me == null) return;
        int top = first?.score ?? 0, bottom = last?.score ?? 0;

        for (int i = 0; i < dots_list.Length; i++) dots_list[i]?.gameObject.SetActive(false);

        // the last one standing leads a field of one: the dot goes to FIRST
        bool won = alive == 1 && !me.eliminated;
        if (bottom < top || won)
        {
            current_target_pos = won ? width : width * (me.score - bottom) / (float)(top - bottom);
            MoveDot(dt);
        }
        if (bottom < top)
        {
            if (alive <= 30)
            {
                SortByScore(data);
                int slot = 0;
                foreach (var p in _byScore)
                {
                    if (slot >= dots_list.Length) break;
                    if (p == me || p.eliminated) continue;
                    var dot = dots_list[slot++];
                    if (dot == null) continue;
                    dot.gameObject.SetActive(true);
                    dot.anchoredPosition = new Vector2(width * (p.score - bottom) / (float)(top - bottom), 0);
                }
            }
        }

        score_current?.SetRoll(me.score, 1f);
        if (rank_current != null)
        {
            if (r > 0) rank_current.SetNumber(r); else rank_current.text = "-";
            rank_current.color = TheGame.IsLastInLine(r, alive) || game.CurrentPlayerKilled() ? Color.red : Color.green;
        }
        if (first != null)
        {
            rank_first?.SetNumber(first.rank);
            score_first?.SetRoll(first.score, 1f);
            if (name_first != null) NameFit.Show(name_first, first.name);
        }
        if (last != null && alive >= 2)
        {
            rank_last?.SetNumber(last.rank);
            score_last?.SetRoll(last.score, 1f);
            if (name_last != null) NameFit.Show(name_last, last.name);
        }
        else if (last != null)
        {
            // nobody is in danger once one is left: the card names no one, least of all the winner
            if (rank_last != null) rank_last.text = "-";
            if (name_last != null) NameFit.Show(name_last, "");
            score_last?.SetHide();
        }
    }

    /// <summary>The dot travels at its own pace towards its target, which may lie outside the bar (a player out, below the last).</summary>
    private void MoveDot(float dt)
    {
        if (main_dot == null) return;
        float x = main_dot.anchoredPosition.X;
        float step = DotSpeed * dt;
        float d = current_target_pos - x;
        x = MathF.Abs(d) <= step ? current_target_pos : x + MathF.Sign(d) * step;
        main_dot.anchoredPosition = new Vector2(x, 0);
    }

    private static readonly Comparison<Player> _byScoreDesc = static (a, b) => b.score.CompareTo(a.score);

    /// <summary>All players by score, highest first, in one reused array.</summary>
    private void SortByScore(GameData data)
    {
        // Sorts a copy, so the order of the match's own player array is left alone.
        if (_byScore.Length != data.players.Length) _byScore = (Player[])data.players.Clone();
        else Array.Copy(data.players, _byScore, _byScore.Length);
        Array.Sort(_byScore, _byScoreDesc);
    }
}
