using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>
/// Visual test pages of the match: the whole "Main" scene brought into one state on a fixed
/// script (a hint showing, danger, a chain, a bomb, the end panel), for screenshots. The game
/// itself never loads them.
/// </summary>
public sealed class MatchStage : Component
{
    public const string Hint = "Stage/Hint", Danger = "Stage/Danger", Chain = "Stage/Chain", Bomb = "Stage/Bomb", End = "Stage/End";
    /// <summary>The end, then Watch: the rest of the match on the leader's board.</summary>
    public const string Watch = "Stage/Watch";
    /// <summary>A board left without a line-making swap: the notice and the hint's way out.</summary>
    public const string Stuck = "Stage/Stuck";
    /// <summary>A swap that makes no line, and its tip; the first cut seen, and its tip.</summary>
    public const string NoLine = "Stage/NoLine", Cut = "Stage/Cut";
    /// <summary>The player, ahead of everyone, is the last one standing: the head-up display of a win.</summary>
    public const string Win = "Stage/Win";
    /// <summary>Everyone named as wide as the name entry allows: the player in danger, then out, then watching.</summary>
    public const string Names = "Stage/Names";
    public static readonly string[] All = [Hint, Danger, Chain, Bomb, End, Watch, Stuck, NoLine, Cut, Win, Names];

    public string stage = Hint;
    private int _step;
    private float _time;

    private static int Background(int x, int y) => (x + 2 * y) % 7 + 1;

    /// <summary>Plain circles in a pattern without two equal neighbours: no line, and no swap that makes one.</summary>
    private static void LayBackground(Grid grid)
    {
        for (int y = 0; y < grid.size_y; y++)
        for (int x = 0; x < grid.size_x; x++)
        {
            var c = grid.GetCircle(x, y);
            if (c == null) continue;
            c.icon = (IconType)Background(x, y);
            c.type = BombType.Normal;
        }
    }

    /// <summary>
    /// A board with no line, where swapping (2,7) and (2,8) lines up three 1s on the bottom row;
    /// the column fall then lines up three 3s: a chain of two. A bomb can sit in the first line.
    /// </summary>
    public static void ArrangeChain(Grid grid, BombType bomb = BombType.Normal)
    {
        LayBackground(grid);
        void Set(int x, int y, int icon) { if (grid.GetCircle(x, y) is { } c) c.icon = (IconType)icon; }
        Set(0, 8, 1); Set(1, 8, 1); Set(2, 8, 3); Set(3, 8, 3);
        Set(1, 7, 3); Set(2, 7, 1);
        if (bomb != BombType.Normal && grid.GetCircle(1, 8) is { } b) b.type = bomb;
    }

    /// <summary>
    /// A board one swap away from having no line to make: swapping (4,4) and (5,4) makes no
    /// line and leaves the background with a 1 at (4,4), where no swap makes one, though a
    /// first swap sets one up.
    /// </summary>
    public static void ArrangeStuck(Grid grid)
    {
        LayBackground(grid);
        if (grid.GetCircle(4, 4) is { } a) a.icon = (IconType)7;
        if (grid.GetCircle(5, 4) is { } b) b.icon = (IconType)1;
    }

    protected internal override void Update(float dt)
    {
        var client = GameClient.Get();
        var data = client.GetGameData();
        var grid = client.GetCurrentGrid();
        var game = TheGame.Get();
        if (data == null || grid == null || game == null) return;
        _time += dt;
        bool ready = !grid.updating && game.GetState() == GameState.Waiting && CircleDot.CountMoving() == 0;
        switch (stage)
        {
            case Danger:
                if (_step == 0)
                {
                    // everyone ahead of the idle player, the leader close to the cut
                    LiftOpponents(data);
                    if (data.GetPlayer(1) is { } lead) lead.score = 4600;
                    _step = 1;
                }
                break;
            case Cut:
                if (_step == 0)
                {
                    // the player safe in second place, the leader at the cut: the last one goes
                    LiftOpponents(data);
                    if (data.GetPlayer(0) is { } me) me.score = 4000;
                    if (data.GetPlayer(1) is { } lead) lead.score = 5000;
                    _step = 1;
                }
                break;
            case Stuck:
                // the swap goes straight to the server: the stage shows the notice, not the no-line tip
                if (_step < 2) Script(ready, () => ArrangeStuck(grid), () => client.DoSwap(new CellPos(4, 4), new CellPos(5, 4)));
                else if (_step == 2 && ready)
                {
                    game.feedback?.ShowHint(grid);
                    _step = 3;
                }
                break;
            case NoLine:
                if (_step < 2) Script(ready, () => ArrangeChain(grid), () => game.TrySwap(GridSpace.Get(6, 2)!, GridSpace.Get(7, 2)!));
                break;
            case Win:
                if (_step == 0 && ready && _time > 2f)
                {
                    // everyone trails the player, then all of them go out, the lowest first
                    if (data.GetPlayer(0) is { } me) me.score = 9000;
                    var players = data.players;
                    int alive = players.Length;
                    for (int i = players.Length - 1; i >= 1; i--)
                    {
                        players[i].score = 1000 + 40 * i;
                        players[i].eliminated = true;
                        players[i].rank = alive--;
                    }
                    _step = 1;
                }
                break;
            case Chain:
            case Bomb:
            case End:
            case Watch:
                if (_step < 2)
                    Script(ready, () => ArrangeChain(grid, stage == Bomb ? BombType.Bomb : BombType.Normal),
                        () => game.TrySwap(GridSpace.Get(2, 7)!, GridSpace.Get(2, 8)!));
                else if (stage == Watch && _step >= 3) WatchOnceOut(game);
                else if (stage is End or Watch && _step == 2 && _time > 1.5f)
                {
                    // the idle player falls behind and goes at the first cut
                    foreach (var p in data.players)
                        if (p.is_ai) p.score = Math.Max(p.score, 5000 + p.player_id);
                    // enough experience for a level, so the panel shows its burst
                    if (data.GetPlayer(0) is { } me) me.xp += 120;
                    _step = 3;
                }
                break;
            case Names:
                if (_step == 0)
                {
                    foreach (var p in data.players) p.name = WidestName(p.player_id);
                    LiftOpponents(data);
                    if (data.GetPlayer(1) is { } lead) lead.score = 4600;
                    _step = 1;
                    _time = 0;
                }
                else if (_step == 1 && _time > 4f)
                {
                    // the player goes at the first cut, then watches the leader
                    foreach (var p in data.players)
                        if (p.is_ai) p.score = Math.Max(p.score, 5000 + p.player_id);
                    _step = 3;
                }
                else if (_step >= 3) WatchOnceOut(game);
                break;
        }
    }

    /// <summary>Once the end panel is up, a moment later, Watch.</summary>
    private void WatchOnceOut(TheGame game)
    {
        if (_step == 3 && game.GetState() == GameState.Ended)
        {
            _step = 4;
            _time = 0;
        }
        else if (_step == 4 && _time > 2f)
        {
            UI.EndGamePanel.Get()?.OnClickWatch();
            _step = 5;
        }
    }

    /// <summary>Sixteen of the widest letters, the seat at the end so that the boards can be told apart.</summary>
    private static string WidestName(int id)
    {
        string seat = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new string(id == 0 ? 'M' : 'W', 16 - seat.Length) + seat;
    }

    /// <summary>Every opponent a few hundred points ahead of an idle player.</summary>
    private static void LiftOpponents(GameData data)
    {
        foreach (var p in data.players)
            if (p.is_ai) p.score += 300 + 7 * p.player_id;
    }

    /// <summary>
    /// A scripted board's two steps: laid out once the opening has settled, then swapped once the
    /// views have reached their cells.
    /// </summary>
    private void Script(bool ready, Action layOut, Action swap)
    {
        if (_step == 0 && ready && _time > 2f)
        {
            layOut();
            _step = 1;
        }
        else if (_step == 1 && CircleDot.CountMoving() == 0)
        {
            swap();
            _step = 2;
            _time = 0;
        }
    }
}
