using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.View;

/// <summary>The rules a newcomer meets the hard way, each taught once, as it first comes up.</summary>
public enum Tip { NoLine, Danger, Cut, Bomb, Chain }

/// <summary>
/// Teaches the rules where they bite. Each tip shows once, at the moment it matters, then never
/// again (the settings keep which were shown; the tips switch turns them off). A board left with
/// no line-making swap is said once a match, whatever the switch. It only reads the match; the
/// board is searched only when it comes to rest, never every frame.
/// </summary>
public sealed class MatchTips : Component
{
    public const string StuckNotice = "No lines left: any swap reshapes the board, for -100";

    /// <summary>Each tip's name in the settings, in the order of <see cref="Tip"/>.</summary>
    public static readonly string[] names = ["no_line", "danger", "cut", "bomb", "chain"];

    private static readonly string[] _texts =
    [
        "A swap without a line stays and costs 100",
        "The lowest score goes out each time the leader reaches the cut",
        "", // the cut's tip names the next one: see CutText
        "A bomb in a line clears its row, its column or both",
        "Pieces that fall into a line score again: a chain",
    ];

    public TheGame? game;
    public TipCard? card;

    /// <summary>Whether the player's board, at its last rest, had no swap that makes a line.</summary>
    public bool board_stuck { get; private set; }

    private readonly bool[] _due = new bool[5];
    private readonly bool[] _done = new bool[5];
    private string _cutText = "";
    private bool _stuckSaid, _stuckDue;
    private bool _resting;
    private bool _wasInDanger;
    private int _lastKilled = -1;
    private int _bombsSeen;
    private bool _over;

    /// <summary>"Cut! Next at 5,500".</summary>
    public static string CutText(int next) => "Cut! Next at " + PopText.Thousands(next);

    public static string Text(Tip tip) => _texts[(int)tip];

    /// <summary>Whether the tip was shown in an earlier match (or this one).</summary>
    public static bool Seen(Tip tip) => Seen(Services.Settings.tips_seen, names[(int)tip]);

    private static bool Seen(string list, string name)
    {
        foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (part == name) return true;
        return false;
    }

    private static void MarkSeen(Tip tip)
    {
        var s = Services.Settings;
        string list = s.tips_seen, name = names[(int)tip];
        if (Seen(list, name)) return;
        s.tips_seen = list.Length == 0 ? name : list + "," + name;
    }

    /// <summary>Every tip shows again in the next matches.</summary>
    public static void ShowTipsAgain() => Services.Settings.tips_seen = "";

    /// <summary>Called by the controller as it submits a swap, before the server sees it.</summary>
    public void OnSwap(GridSpace a, GridSpace b)
    {
        var grid = GameClient.Get().GetCurrentGrid();
        if (grid == null) return;
        if (!SwapSearch.MakesLine(grid, new CellPos(a.pos_x, a.pos_y), new CellPos(b.pos_x, b.pos_y))) Want(Tip.NoLine);
    }

    private void Want(Tip tip)
    {
        int i = (int)tip;
        if (_done[i]) return;
        _done[i] = true;
        // a tip is asked for at most once a match; whether it shows is settled when it would
        if (Services.Settings.tips && !Seen(tip)) _due[i] = true;
    }

    protected internal override void Update(float dt)
    {
        var g = game;
        var client = GameClient.Get();
        var data = client.GetGameData();
        var grid = client.GetCurrentGrid();
        if (g == null || data == null || grid == null || _over) return;
        var me = data.GetPlayer(client.GetPlayerID());
        if (me == null) return;
        if (g.GetState() == GameState.Ended || g.CurrentPlayerKilled() || me.eliminated)
        {
            // the end panel has the screen; what was still to say waits for another match
            _over = true;
            card?.Clear();
            return;
        }

        if (grid.updating) _resting = false;
        else if (!_resting)
        {
            _resting = true;
            OnRest(grid);
        }

        if (g.player_in_danger && !_wasInDanger) Want(Tip.Danger);
        _wasInDanger = g.player_in_danger;

        if (data.last_killed != _lastKilled)
        {
            _lastKilled = data.last_killed;
            if (!_done[(int)Tip.Cut]) _cutText = CutText(client.GetNextCutScore());
            Want(Tip.Cut);
        }

        int bombs = g.feedback?.bombs_fired ?? 0;
        if (bombs != _bombsSeen)
        {
            _bombsSeen = bombs;
            Want(Tip.Bomb);
        }

        // only the player's own swaps make chains; the opening fill clears on its own
        if (me.chain >= 2 && g.GetState() == GameState.Animating) Want(Tip.Chain);

        // behind the pause menu or the settings a tip would go unread: it waits, and so does the next
        bool covered = (MenuPanel.Get() is { } menu && menu.IsVisible()) || (SettingsPanel.Get() is { } settings && settings.IsVisible());
        if (card != null) card.enabled = !covered;
        if (!covered && !StartShowing()) Flush();
    }

    /// <summary>The board has settled: is a line still to be made, and is a bomb waiting?</summary>
    private void OnRest(Grid grid)
    {
        board_stuck = !SwapSearch.TryFindBest(grid, out _);
        if (board_stuck && !_stuckSaid)
        {
            _stuckSaid = true;
            _stuckDue = true;
        }
        var types = grid.types;
        for (int i = 0, n = grid.columns * grid.rows; i < n; i++)
        {
            if (types[i] == (byte)BombType.Normal || grid.IsEmptyCell(i)) continue;
            Want(Tip.Bomb);
            break;
        }
    }

    /// <summary>"Start!" has the player's eyes first: nothing else is said while it shows.</summary>
    private static bool StartShowing()
    {
        var start = LivelyText.Get(0);
        return start != null && start.visible && start.ctext?.text == "Start!";
    }

    private void Flush()
    {
        if (card == null) return;
        if (_stuckDue)
        {
            _stuckDue = false;
            // what the player must know now: a tip showing waits behind it
            card.ShowNow(StuckNotice);
        }
        for (int i = 0; i < _due.Length; i++)
        {
            if (!_due[i]) continue;
            _due[i] = false;
            var tip = (Tip)i;
            // the switch may have gone off, or another window shown it, since it was asked for
            if (!Services.Settings.tips || Seen(tip)) continue;
            MarkSeen(tip);
            card.Show(tip == Tip.Cut ? _cutText : _texts[i]);
        }
    }
}
