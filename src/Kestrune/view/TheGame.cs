using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.UI;

namespace Kestrune.View;

public enum GameState { Waiting = 0, Animating = 1, Ended = 2 }

/// <summary>
/// The player's side of a match: turns drags into swaps, paces the moves, keeps the head-up
/// display, announces score changes and eliminations, shows the player's bomb explosions and ends
/// the match for the player. It reads the match through the client link and changes it only by
/// submitting swaps.
/// </summary>
public sealed class TheGame : Component
{
    public Label? score_text;
    /// <summary>Our addition: rolls <see cref="score_text"/> at the pace of the figure card's "YOU", so both read the same.</summary>
    public NumberRollFX? score_roll;
    public Label? rank_text;
    public Label? alive_text;
    public Label? top_name;
    public Label? top_score;
    /// <summary>Rolls <see cref="top_score"/> in step with the LEADER figure under the board.</summary>
    public NumberRollFX? top_roll;
    public UIPanel? load_panel;
    public Hightlight? highlight1;
    public Hightlight? highlight2;
    public GameObject? grid_transform;
    public Template? explosion_v_prefab;
    public Template? explosion_h_prefab;

    private static TheGame? _instance;

    public GameState state = GameState.Waiting;
    public float state_timer;
    public GridSpace? grid_clicked;
    public int last_score;
    public bool killed;
    public int last_alive_count;
    public int combo_display;
    public int start_level;
    public int start_xp;
    /// <summary>Our addition: the circle picked by a click or the keyboard, waiting for its partner.</summary>
    public GridSpace? selected;
    /// <summary>Our addition: the keyboard and gamepad cursor; the scene gives its marker.</summary>
    public Hightlight? cursor;
    public int cursor_x = 4, cursor_y = 4;
    /// <summary>Whether the cursor shows: from the first key or button until the pointer is used again.</summary>
    public bool cursor_shown;
    /// <summary>The cursor's colour, and its colour while it holds a pick.</summary>
    public Color cursor_color = Color.white, cursor_pick_color = Color.white;

    /// <summary>
    /// Our addition: a replay's screen. Its swaps come from the file, so the pointer and keys move
    /// nothing, and the end changes nothing in the profile and opens no end panel.
    /// </summary>
    public bool replay;

    /// <summary>The match's extra feedback (hints, danger, pops, particles); optional.</summary>
    public MatchFeedback? feedback;
    /// <summary>The tips that teach the rules as they come up; optional.</summary>
    public MatchTips? tips;

    /// <summary>Participants at the bottom of the ranking who count as in danger.</summary>
    public const int DangerZone = 3;
    /// <summary>Seconds before an expected cut from which the last-placed player is warned.</summary>
    public const float CutWarningSeconds = 5f;

    /// <summary>The player is among the three lowest survivors (and the ranking has started to mean something).</summary>
    public bool player_in_danger { get; private set; }
    /// <summary>While in danger: points the player needs to pass the next participant up; 0 otherwise.</summary>
    public int points_to_pass { get; private set; }
    /// <summary>The leader score that allows the next elimination.</summary>
    public int next_cut_score { get; private set; }
    /// <summary>The leader's score now, read with the cut.</summary>
    public int leader_score { get; private set; }
    /// <summary>A guess at the seconds until the next cut, from the leader's recent pace.</summary>
    public float cut_eta { get; private set; } = float.PositiveInfinity;
    /// <summary>The player is last and the next cut is expected within <see cref="CutWarningSeconds"/>.</summary>
    public bool cut_warning { get; private set; }

    // the leader's points per second, smoothed over a few seconds
    private float _leaderPace;
    private int _lastLeaderScore = -1;

    private Action<BombType, int, int>? _bombHandler;

    public static TheGame Get() => _instance!;

    protected internal override void Awake() => _instance = this;

    protected internal override void Start()
    {
        load_panel?.Show(true);
        var profile = UserData.Get();
        start_level = profile?.level ?? 0;
        start_xp = profile?.xp ?? 0;
        GameClient.Get().onConnected += OnConnected;
        _bombHandler = OnBombExplode;
        GameClientEvents.onBombExplode += _bombHandler;
    }

    protected internal override void OnDestroy()
    {
        // the event is static and outlives the scene: a restarted match must not call this one
        if (_bombHandler != null) GameClientEvents.onBombExplode -= _bombHandler;
        _bombHandler = null;
    }

    public GameState GetState() => state;
    public bool CurrentPlayerKilled() => killed;
    public int GetStartLevel() => start_level;
    public int GetStartXP() => start_xp;

    /// <summary>The human player's record in the match; none before the link has connected.</summary>
    internal Player? Me()
    {
        var client = GameClient.Get();
        return client.GetGameData()?.GetPlayer(client.GetPlayerID());
    }

    public int GetRank() => Me()?.rank ?? 0;

    /// <summary>
    /// The rank is the next to go: last of two or more survivors. The last one standing is also
    /// last of one, and that is a win, never a warning.
    /// </summary>
    public static bool IsLastInLine(int rank, int alive) => rank == alive && alive >= 2;
    public int GetScore() => Me()?.score ?? 0;

    public int CountAlivePlayers()
    {
        var data = GameClient.Get().GetGameData();
        if (data == null) return 0;
        int n = 0;
        foreach (var p in data.players)
            if (!p.eliminated) n++;
        return n;
    }

    public void OnConnected()
    {
        load_panel?.Hide(false);
        last_alive_count = GameClient.Get().GetGameData()?.nb_players ?? 0;
        LivelyText.Get(0)?.Show("Start!", 1f);
        Log.Line($"Match started with {last_alive_count} players");
    }

    protected internal override void Update(float dt)
    {
        var client = GameClient.Get();
        var data = client.GetGameData();
        if (data == null) return;
        var me = data.GetPlayer(client.GetPlayerID());
        var grid = data.GetPlayerGrid(client.GetPlayerID());
        if (me == null || grid == null) return;

        // 1. head-up display
        int alive = CountAlivePlayers(), rank = me.rank, score = me.score;
        if (score_roll != null) score_roll.SetRoll(score, 1f);
        else score_text?.SetNumber(score);
        if (rank_text != null)
        {
            if (rank > 0) rank_text.SetNumber(rank); else rank_text.text = "-";
            rank_text.color = IsLastInLine(rank, alive) || killed ? Color.red : Color.white;
        }
        alive_text?.SetNumber(alive);
        var leader = data.GetFirstPlayer();
        if (leader != null)
        {
            if (top_name != null) NameFit.Show(top_name, leader.GetName());
            if (top_roll != null) top_roll.SetRoll(leader.score, 1f);
            else top_score?.SetNumber(leader.score);
        }

        UpdateDanger(data, me, alive, dt);

        // 2. clock
        state_timer += dt;

        // 3. input, only while the board rests
        if (!replay)
        {
            if (!grid.updating) HandlePointer();
            HandleActions(grid.updating);
            PaintCursor();
        }

        // 4. state
        if (state == GameState.Waiting && alive < 2)
        {
            EndGame();
            return;
        }
        if (state == GameState.Animating)
        {
            if (CircleDot.CountMoving() > 0) state_timer = 0;
            else if (state_timer > 0.2f)
            {
                state = GameState.Waiting;
                state_timer = 0;
            }
        }

        // 5. score announcement; once the player is out, "Killed by" stays readable
        if (score != last_score && !killed)
        {
            combo_display += score - last_score;
            var text = LivelyText.Get(0);
            if (text != null)
            {
                text.Show(combo_display > 0 ? "+" + combo_display : combo_display.ToString(System.Globalization.CultureInfo.InvariantCulture), 1f);
                text.SetColor(combo_display > 0 ? Color.white : Color.red);
            }
            last_score = score;
        }

        // 6.
        if (killed) return;

        // 7. the player's elimination
        if (me.eliminated)
        {
            killed = true;
            var killer = data.GetPlayer(me.killer_id);
            LivelyText.Get(0)?.Show("Killed by " + (killer?.GetName() ?? ""), 0.7f);
            EndGame();
            return;
        }

        // 8. opponents' eliminations, one banner for the last of them
        if (alive < last_alive_count)
        {
            last_alive_count = alive;
            var victim = data.GetPlayer(data.last_killed);
            var first = data.GetFirstPlayer();
            if (victim != null && first != null) PlayerKillUI.Get()?.ShowKill(first.GetName(), victim.GetName());
        }
    }

    /// <summary>Danger, the next cut and its warning: read from the match, never changing it.</summary>
    private void UpdateDanger(GameData data, Player me, int alive, float dt)
    {
        var client = GameClient.Get();
        var leader = data.GetFirstPlayer();
        int top = leader?.score ?? 0;
        next_cut_score = client.GetNextCutScore();
        leader_score = top;

        if (_lastLeaderScore >= 0 && dt > 0)
        {
            float gained = Math.Max(0, top - _lastLeaderScore) / dt;
            // about four seconds of memory: bombs make the pace jumpy
            float k = Math.Min(1f, dt / 4f);
            _leaderPace += (gained - _leaderPace) * k;
        }
        _lastLeaderScore = top;
        int gap = Math.Max(0, next_cut_score - top);
        float wait = client.GetCutClockWait();
        cut_eta = Math.Max(wait, gap == 0 ? 0f : _leaderPace > 1f ? gap / _leaderPace : float.PositiveInfinity);

        bool playing = !killed && state != GameState.Ended && !me.eliminated && alive >= 2 && me.rank > 0;
        // before anyone scores the order is only the sort's, not a danger; and the leader, even
        // among the last three, is never the one the cut takes
        player_in_danger = playing && top > 0 && me.rank > 1 && me.rank > alive - DangerZone;
        points_to_pass = 0;
        if (player_in_danger)
        {
            var players = data.players;
            for (int i = 0; i < players.Length; i++)
            {
                var p = players[i];
                if (!p.eliminated && p.rank == me.rank - 1)
                {
                    points_to_pass = Math.Max(1, p.score - me.score + 1);
                    break;
                }
            }
        }
        cut_warning = playing && me.rank == alive && cut_eta <= CutWarningSeconds;
    }

    private Vector3 PointerWorld(Vector3 screen)
    {
        var p = gameObject.runtime.camera.ScreenToWorldPoint(screen);
        return new Vector3(p.X, p.Y, 0);
    }

    private void HandlePointer()
    {
        var (screen, down, up, _) = gameObject.runtime.input.Pointer();
        var point = PointerWorld(screen);
        if (grid_clicked != null)
        {
            var near = GridSpace.GetNearest(point, 2f);
            if (near != null && near != grid_clicked) highlight2?.ShowAt(near.pos_x, near.pos_y);
            if (up && state == GameState.Waiting)
            {
                ResolveDrag(near, point);
                grid_clicked = null;
            }
        }
        else if (down && !gameObject.runtime.ui.pointerOverUI)
        {
            // a press on a button or panel is the interface's, not the board's
            var near = GridSpace.GetNearest(point, 2f);
            if (near != null)
            {
                grid_clicked = near;
                highlight1?.ShowAt(near.pos_x, near.pos_y);
                // the pointer took over; the cursor waits where the player clicked
                cursor_x = near.pos_x;
                cursor_y = near.pos_y;
                ShowCursor(false);
            }
        }
    }

    /// <summary>
    /// The board from the keyboard or gamepad: a direction moves the cursor, or swaps the picked
    /// circle with that neighbour; Confirm picks the circle under the cursor. The first key only
    /// shows the cursor where it is.
    /// </summary>
    private void HandleActions(bool updating)
    {
        if (state == GameState.Ended) return;
        var actions = gameObject.runtime.actions;
        bool dir = actions.Direction(out int dx, out int dy);
        bool confirm = actions.Pressed(GameAction.Confirm);
        if (!dir && !confirm) return;
        actions.ConsumeDirections();
        actions.Consume(GameAction.Confirm);
        if (!cursor_shown)
        {
            ShowCursor(true);
            return;
        }
        if (dir)
        {
            // screen up is the row above
            int tx = cursor_x + dx, ty = cursor_y - dy;
            if (selected != null)
            {
                var partner = GridSpace.Get(selected.pos_x + dx, selected.pos_y - dy);
                if (partner == null || updating || state != GameState.Waiting) return;
                var from = selected;
                DropPick();
                TrySwap(from, partner);
                tx = partner.pos_x;
                ty = partner.pos_y;
            }
            if (GridSpace.Get(tx, ty) == null) return;
            cursor_x = tx;
            cursor_y = ty;
            cursor?.ShowAt(cursor_x, cursor_y);
            return;
        }
        var cell = GridSpace.Get(cursor_x, cursor_y);
        if (cell != null) OnTapCell(cell);
    }

    private void PaintCursor()
    {
        var sr = cursor?.render;
        if (sr == null) return;
        var c = selected != null && cursor_shown ? cursor_pick_color : cursor_color;
        sr.color = c.WithAlpha(sr.color.a);
    }

    private void ShowCursor(bool show)
    {
        cursor_shown = show;
        if (cursor == null) return;
        if (show) cursor.ShowAt(cursor_x, cursor_y);
        else cursor.Hide();
    }

    /// <summary>
    /// A click or a pick on a cell: the picked circle's neighbour swaps with it, the picked one
    /// drops the pick, any other cell becomes the pick.
    /// </summary>
    public void OnTapCell(GridSpace cell)
    {
        if (selected == cell)
        {
            DropPick();
            return;
        }
        if (selected != null && selected.AdjacentTo(cell) && state == GameState.Waiting)
        {
            var from = selected;
            DropPick();
            highlight2?.Hide();
            TrySwap(from, cell);
            return;
        }
        selected = cell;
        highlight1?.ShowAt(cell.pos_x, cell.pos_y);
    }

    /// <summary>Drops the pick; false when there was none (Esc then opens the pause menu).</summary>
    public bool DropPick()
    {
        if (selected == null) return false;
        selected = null;
        highlight1?.Hide();
        return true;
    }

    private void ResolveDrag(GridSpace? near, Vector3 point)
    {
        highlight1?.Hide();
        highlight2?.Hide();
        var from = grid_clicked!;
        if (near == from)
        {
            // a click: it picks, or swaps with the pick
            OnTapCell(from);
            return;
        }
        selected = null;
        var d = point - from.gameObject.position;
        int sx = 0, sy = 0;
        if (MathF.Abs(d.Y) > MathF.Abs(d.X)) sy = MathF.Sign(d.Y);
        else if (MathF.Abs(d.Y) < MathF.Abs(d.X)) sx = MathF.Sign(d.X);
        else return;
        var partner = GridSpace.Get(from.pos_x + sx, from.pos_y - sy);
        if (partner != null && partner != from) TrySwap(from, partner);
    }

    public void TrySwap(GridSpace space1, GridSpace space2)
    {
        if (space1.AdjacentTo(space2)) DoMove(space1, space2);
    }

    public void DoMove(GridSpace pos1, GridSpace pos2)
    {
        if (state != GameState.Waiting) return;
        feedback?.OnSwap(pos1, pos2);
        tips?.OnSwap(pos1, pos2);
        GameClient.Get().DoSwap(pos1, pos2);
        state = GameState.Animating;
        state_timer = 0;
        combo_display = 0;
        var audio = TheAudio.Get();
        audio?.PlaySound(audio.swap_sound, 0.8f, 0);
    }

    public void EndGame()
    {
        if (state == GameState.Ended) return;
        state = GameState.Ended;
        if (replay) return;
        var me = Me();
        UserManager.Get()?.AddXP(me?.xp ?? 0);
        EndGamePanel.Get()?.Show(false);
        var audio = TheAudio.Get();
        audio?.PlaySound(audio.victory_sound, 0.8f, 10);
    }

    public void OnBombExplode(BombType type, int player_id, int icon_id)
    {
        var client = GameClient.Get();
        // the board on screen shows its blasts: the player's, or the one being watched
        if (player_id != CircleSpawner.ShownPlayer()) return;
        var color = TheData.Get().GetColor(type);
        var circle = client.GetGameData()?.GetPlayerGrid(player_id)?.GetCircle(icon_id);
        if (circle == null) return;
        var cell = GridSpace.Get(circle.pos_x, circle.pos_y);
        if (cell == null || grid_transform == null) return;
        var at = cell.gameObject.position;
        if ((type == BombType.BombH || type == BombType.Bomb) && explosion_h_prefab != null)
        {
            var fx = explosion_h_prefab.Instantiate(grid_transform);
            fx.position = new Vector3(fx.position.X, at.Y, 0);
            fx.GetComponent<ExplosionFX>()?.Explode(color);
        }
        if ((type == BombType.BombV || type == BombType.Bomb) && explosion_v_prefab != null)
        {
            var fx = explosion_v_prefab.Instantiate(grid_transform);
            fx.position = new Vector3(at.X, fx.position.Y, 0);
            fx.GetComponent<ExplosionFX>()?.Explode(color);
        }
        // the flashes, the shake and the bomb count are the player's own board's
        if (player_id == client.GetPlayerID()) feedback?.OnBomb(type, cell, color);
    }
}
