using System.Globalization;
using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.View;

/// <summary>
/// Watching the rest of a match once the player is out: the board on screen becomes another
/// participant's (the leader's at first), a band names it, and the match may run at 1x, 2x or
/// 4x. When one participant is left it is named and the end panel comes back. It only reads the
/// match and sets how many steps a frame runs: watching changes nothing the match draws.
/// </summary>
public sealed class MatchWatch : Component
{
    /// <summary>The speeds, in steps a frame, that the band's button goes through.</summary>
    public static readonly int[] Speeds = [1, 2, 4];
    /// <summary>Seconds the winner's name stands before the end panel comes back.</summary>
    public const float WinnerSeconds = 2.5f;

    /// <summary>The band over the board, shown while watching.</summary>
    public GameObject? band;
    /// <summary>"WATCHING name · #rank".</summary>
    public Label? title;
    /// <summary>The watched participant's score.</summary>
    public Label? score_text;
    /// <summary>Participants still in the match.</summary>
    public Label? alive_text;
    /// <summary>The speed button's caption, "1x", "2x" or "4x".</summary>
    public Label? speed_text;
    public Color winner_color = Color.white;

    /// <summary>
    /// Our addition: a replay's screen, where the viewer's bar sets the speed and there are no
    /// results to go back to: the band only names who is watched.
    /// </summary>
    public bool replay;

    /// <summary>True while the player watches; the end panel is hidden meanwhile.</summary>
    public bool watching;
    /// <summary>The participant being watched; -1 when none.</summary>
    public int watched_id = -1;
    /// <summary>The participant left alone at the end; -1 while the match goes on.</summary>
    public int winner_id = -1;
    /// <summary>Seconds since the winner was named.</summary>
    public float winner_timer;

    private static MatchWatch? _instance;
    // what the band shows, so its text is made again only when that changes
    private int _shownId = -1, _shownRank = -1;
    private string? _shownName;
    private int _shownSpeed = -1;

    public static MatchWatch? Get() => _instance is { destroyed: false } w ? w : null;

    protected internal override void Awake()
    {
        _instance = this;
        band?.SetActive(false);
    }

    /// <summary>Whether the rest of the match can be watched: the player is out and at least two are left.</summary>
    public bool CanWatch()
    {
        var game = TheGame.Get();
        return game != null && game.GetState() == GameState.Ended && winner_id < 0 && game.CountAlivePlayers() >= 2;
    }

    /// <summary>Starts watching, on the leader's board; the end panel hides.</summary>
    public void Begin()
    {
        if (watching || !CanWatch()) return;
        var leader = GameClient.Get().GetGameData()?.GetFirstPlayer();
        if (leader == null) return;
        watching = true;
        band?.SetActive(true);
        // the player's own markers mean nothing on another's board
        var game = TheGame.Get();
        game?.DropPick();
        game?.cursor?.Hide();
        game?.highlight1?.Hide();
        game?.highlight2?.Hide();
        Watch(leader.player_id);
        EndGamePanel.Get()?.Hide(false);
        Log.Line("Watching the rest of the match");
    }

    /// <summary>Watches a participant still in the match; anyone else is refused.</summary>
    public bool Watch(int player_id)
    {
        var data = GameClient.Get().GetGameData();
        var p = data?.GetPlayer(player_id);
        if (!watching || p == null || p.eliminated) return false;
        watched_id = player_id;
        CircleSpawner.Get()?.ShowBoard(player_id);
        MarkField();
        return true;
    }

    /// <summary>Back to the results: the match goes on behind the end panel at its own pace.</summary>
    public void OnClickResults()
    {
        if (!watching || replay) return;
        Stop();
        EndGamePanel.Get()?.ShowResults();
        Log.Line("Back to the results");
    }

    /// <summary>The band's speed button: 1x, 2x, 4x, and round again.</summary>
    public void OnClickSpeed()
    {
        int at = Array.IndexOf(Speeds, gameObject.runtime.speed);
        SetSpeed(Speeds[(at + 1) % Speeds.Length]);
    }

    /// <summary>Runs the match at this many steps a frame while watching.</summary>
    public void SetSpeed(int steps)
    {
        if (!watching) return;
        gameObject.runtime.speed = steps;
        ShowSpeed();
    }

    /// <summary>Esc and B while watching: back to the results. False when not watching.</summary>
    public bool OnBack()
    {
        if (!watching) return false;
        OnClickResults();
        return true;
    }

    private void Stop()
    {
        watching = false;
        gameObject.runtime.speed = 1;
        band?.SetActive(false);
        MarkField();
    }

    protected internal override void Update(float dt)
    {
        if (winner_id >= 0)
        {
            WaitForPanel(dt);
            return;
        }
        var data = GameClient.Get().GetGameData();
        if (data == null) return;
        var leader = data.GetFirstPlayer();
        int alive = TheGame.Get()?.CountAlivePlayers() ?? 0;
        if (alive <= 1 && TheGame.Get()?.GetState() == GameState.Ended)
        {
            Crown(leader);
            if (watching) ShowBand(data, alive);
            return;
        }
        if (!watching) return;
        var watched = data.GetPlayer(watched_id);
        if ((watched == null || watched.eliminated) && leader != null) Watch(leader.player_id);
        HandleKeys(data);
        HandlePointer();
        ShowBand(data, alive);
    }

    /// <summary>One participant left: its name in the announcer's words; the panel follows.</summary>
    private void Crown(Player? winner)
    {
        winner_id = winner?.player_id ?? 0;
        winner_timer = 0;
        if (!watching) return;
        gameObject.runtime.speed = 1;
        if (winner != null && winner.player_id != watched_id) Watch(winner.player_id);
        var text = LivelyText.Get(0);
        if (text == null || winner == null) return;
        text.Show(winner.GetName() + " wins!", 0.8f);
        text.SetColor(winner_color);
    }

    private void WaitForPanel(float dt)
    {
        if (!watching) return;
        winner_timer += dt;
        if (winner_timer < WinnerSeconds || replay) return;
        Stop();
        EndGamePanel.Get()?.ShowResults();
    }

    private void HandleKeys(GameData data)
    {
        var rt = gameObject.runtime;
        var actions = rt.actions;
        // a replay's speed is its viewer bar's
        if (!replay) HandleSpeedKeys(rt.input, actions);
        if (!actions.Direction(out int dx, out int dy)) return;
        actions.ConsumeDirections();
        int next = NextInField(dx, dy);
        if (next < 0) next = NextByRank(data, dx + -dy);
        if (next >= 0) Watch(next);
    }

    /// <summary>The digits pick a speed; the shoulders step through them.</summary>
    private void HandleSpeedKeys(Input input, Actions actions)
    {
        if (input.GetKeyDown(Key.D1)) SetSpeed(1);
        else if (input.GetKeyDown(Key.D2)) SetSpeed(2);
        else if (input.GetKeyDown(Key.D3)) SetSpeed(4);
        if (actions.Pressed(GameAction.Slower) || actions.Pressed(GameAction.Faster))
        {
            int at = Math.Max(0, Array.IndexOf(Speeds, gameObject.runtime.speed));
            at = Math.Clamp(at + (actions.Pressed(GameAction.Faster) ? 1 : -1), 0, Speeds.Length - 1);
            actions.Consume(GameAction.Slower);
            actions.Consume(GameAction.Faster);
            SetSpeed(Speeds[at]);
        }
    }

    /// <summary>A click on a live miniature of the field watches that one.</summary>
    private void HandlePointer()
    {
        var rt = gameObject.runtime;
        var (screen, down, _, _) = rt.input.Pointer();
        if (!down || rt.ui.pointerOverUI) return;
        var m = FieldView.Active?.MiniatureAt(screen);
        if (m != null && !m.eliminated) Watch(m.player_id);
    }

    /// <summary>The live miniature next to the watched one on screen in a direction (x right, y up); -1 when none or no field.</summary>
    private int NextInField(int dx, int dy)
    {
        var field = FieldView.Active;
        var layout = field?.layout;
        var from = field?.Find(watched_id);
        if (field == null || layout == null || from == null || layout.slots.Length == 0 || from.slot >= layout.slots.Length) return -1;
        var here = Centre(layout.slots[from.slot].board);
        // window rows grow downwards
        var dir = new Vector2(dx, -dy);
        int best = -1;
        float bestCost = float.MaxValue;
        foreach (var m in field.shown)
        {
            if (m.eliminated || m == from || m.slot >= layout.slots.Length) continue;
            var d = Centre(layout.slots[m.slot].board) - here;
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // within the half-plane that way, nearest first, straight ahead preferred
            if (along <= 0.5f || across > along * 2f) continue;
            float cost = along + across * 2f;
            if (cost < bestCost) { bestCost = cost; best = m.player_id; }
        }
        return best;
    }

    private static Vector2 Centre(Box b) => new(b.x + b.width * 0.5f, b.y + b.height * 0.5f);

    /// <summary>The survivor one place up (step below 0) or down the ranking from the watched one; -1 when none.</summary>
    private int NextByRank(GameData data, int step)
    {
        var watched = data.GetPlayer(watched_id);
        if (watched == null || step == 0) return -1;
        int want = watched.rank + Math.Sign(step);
        foreach (var p in data.players)
            if (!p.eliminated && p.rank == want) return p.player_id;
        return -1;
    }

    private void ShowBand(GameData data, int alive)
    {
        var p = data.GetPlayer(watched_id);
        if (p == null) return;
        if (title != null && (p.player_id != _shownId || p.rank != _shownRank || !ReferenceEquals(p.name, _shownName)))
        {
            _shownId = p.player_id;
            _shownRank = p.rank;
            _shownName = p.name;
            NameFit.Show(title, "WATCHING ", p.GetName(), " \u00b7 #" + p.rank.ToString(CultureInfo.InvariantCulture));
        }
        score_text?.SetNumber(p.score);
        alive_text?.SetNumber(alive);
        ShowSpeed();
    }

    private void ShowSpeed()
    {
        int s = gameObject.runtime.speed;
        if (speed_text == null || s == _shownSpeed) return;
        _shownSpeed = s;
        // the speeds' captions are few: made once each
        speed_text.text = s switch { 1 => "1x", 2 => "2x", 4 => "4x", _ => s.ToString(CultureInfo.InvariantCulture) + "x" };
    }

    /// <summary>The field rings the watched board, and no other.</summary>
    private void MarkField()
    {
        var field = FieldView.Active;
        if (field == null) return;
        foreach (var m in field.miniatures) m.watched = watching && m.player_id == watched_id;
    }
}
