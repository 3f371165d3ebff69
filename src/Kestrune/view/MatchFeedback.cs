using System.Globalization;
using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.View;

/// <summary>
/// What makes the match read at a glance: the hint, the danger signs and the next cut, the pops
/// over cleared lines, chain callouts, particles and the punch of bombs, and the figures of the
/// match for the end panel. It only reads the match; every effect runs on its own time.
/// </summary>
public sealed class MatchFeedback : Component
{
    /// <summary>Seconds of being free to swap, without doing so, before the hint shows.</summary>
    public const float HintDelay = 5f;
    /// <summary>Each link of a chain raises the clear sound by this factor (a whole tone).</summary>
    public const float ChainPitchStep = 1.122462f;
    public const int ParticlesPerCircle = 5;
    public const float FlashSeconds = 0.35f;

    // ---- scene references ----
    public TheGame? game;
    /// <summary>The board's backing; its red twin glows while the player is in danger.</summary>
    public SpriteRenderer? danger_rim;
    /// <summary>Rings over the hinted cells: they breathe with the pulse, or hold still with reduced motion.</summary>
    public SpriteRenderer? hint_marker1, hint_marker2;
    /// <summary>Flashes over a blasted row or column.</summary>
    public SpriteRenderer[] flashes = [];
    /// <summary>The particle pool.</summary>
    public SpriteRenderer[] particles = [];
    /// <summary>Score pops over cleared lines, in the head-up display.</summary>
    public PopText[] pops = [];
    /// <summary>The "Chain x2" callout.</summary>
    public PopText? chain_callout;
    /// <summary>The band over the board: next cut, danger tag, warning.</summary>
    public UIRect? cut_band;
    /// <summary>The highest the band's bottom may go on the canvas (below the ranking bar).</summary>
    public float cut_band_max_y = float.PositiveInfinity;
    public Label? cut_caption;
    public Label? cut_value;
    public UIImage? cut_fill;
    public GameObject? danger_tag;
    public Label? danger_points;
    /// <summary>The match's announcer: score totals show over the latest clear, the rest at its home.</summary>
    public UIRect? announcer;
    /// <summary>Colours of the seven icons, for their particles.</summary>
    public Color[] piece_colors = [];
    public Color caption_color = Color.white;
    public Color warning_color = Color.red;

    // ---- what the player sees now ----
    /// <summary>The hinted swap while one shows.</summary>
    public SwapHint? hint { get; private set; }
    /// <summary>What the hint shows: a line, or on a board without one, the way out.</summary>
    public HintKind hint_kind { get; private set; }
    /// <summary>Seconds the player could have swapped and did not.</summary>
    public float idle_time { get; private set; }
    /// <summary>Clears in the cascade of the player's last swap; 0 before it clears anything.</summary>
    public int chain { get; private set; }

    // ---- figures of the match, for the end panel ----
    public float time_survived { get; private set; }
    public int bombs_fired { get; private set; }

    private bool _reduced;
    private bool _connected;
    private bool _over;
    // the board as it stood before this frame's step of the cascade
    private int[] _ids = new int[81];
    private int[] _icons = new int[81];
    private bool[] _gone = new bool[81];
    private int[] _stack = new int[81];
    private int _snapCols, _snapRows;
    private int _lastScore;
    private int _popNext;
    private Vector3[] _vel = [];
    private float[] _life = [];
    private int _particleNext;
    private float[] _flashLife = [];
    private float _shake;
    private Vector3 _cameraRest;
    private float _dangerTime;
    private float _hintTime;
    private GridSpace? _hintCell1, _hintCell2;
    // a swap that made no line, waiting for its cost to show
    private Vector3 _missAt;
    private bool _missPending;
    private Vector2 _announcerHome;
    private float _textTimer;
    // texts built only when their number changes
    private int _cutShown = int.MinValue, _passShown = int.MinValue, _warnShown = int.MinValue;
    private static readonly string[] _warnings = ["", "CUT IN 1 s!", "CUT IN 2 s!", "CUT IN 3 s!", "CUT IN 4 s!", "CUT IN 5 s!"];

    protected internal override void Awake()
    {
        _vel = new Vector3[particles.Length];
        _life = new float[particles.Length];
        _flashLife = new float[flashes.Length];
        foreach (var p in particles) p.enabled = false;
        foreach (var f in flashes) f.enabled = false;
        if (danger_rim != null) danger_rim.enabled = false;
        if (hint_marker1 != null) hint_marker1.enabled = false;
        if (hint_marker2 != null) hint_marker2.enabled = false;
        danger_tag?.SetActive(false);
        if (announcer != null) _announcerHome = announcer.anchoredPosition;
    }

    protected internal override void Start() => GameClient.Get().onConnected += OnConnected;

    /// <summary>The announcer back at its home: "Start!" and "Killed by" read at the centre.</summary>
    private void AnnouncerHome()
    {
        if (announcer != null) announcer.anchoredPosition = _announcerHome;
    }

    private void OnConnected()
    {
        _connected = true;
        AnnouncerHome();
        var grid = GameClient.Get().GetCurrentGrid();
        if (grid != null) Snapshot(grid);
        _lastScore = GameClient.Get().GetGameData()?.GetPlayer(GameClient.Get().GetPlayerID())?.score ?? 0;
    }

    protected internal override void OnDestroy()
    {
        CircleFX.clipTop = float.PositiveInfinity;
        if (_shake > 0f) gameObject.runtime.camera.position = _cameraRest;
    }

    /// <summary>Called by the controller as it submits a swap, before the server sees it.</summary>
    public void OnSwap(GridSpace a, GridSpace b)
    {
        HideHint();
        idle_time = 0f;
        chain = 0;
        _missPending = false;
        var audio = TheAudio.Get();
        if (audio != null) audio.clear_pitch = 1f;
        var grid = GameClient.Get().GetCurrentGrid();
        if (grid == null) return;
        if (SwapSearch.MakesLine(grid, new CellPos(a.pos_x, a.pos_y), new CellPos(b.pos_x, b.pos_y))) return;
        // no line: once the two have traded places they shake, so the player sees it did nothing;
        // the red cost reads beside them
        _missAt = (a.gameObject.position + b.gameObject.position) * 0.5f;
        _missPending = true;
        AnnouncerAt(_missAt);
        ShakeView(grid.GetCircle(a.pos_x, a.pos_y));
        ShakeView(grid.GetCircle(b.pos_x, b.pos_y));
    }

    private static void ShakeView(Circle? c)
    {
        if (c == null) return;
        CircleDot.Get(c.circle_id)?.GetComponent<CircleFX>()?.Shake(0.2f);
    }

    /// <summary>Called by the controller for each bomb that goes off on the player's board.</summary>
    public void OnBomb(BombType type, GridSpace cell, Color color)
    {
        bombs_fired++;
        if (_reduced || _over) return;
        var at = cell.gameObject.position;
        float s = cell.gameObject.lossyScale.X;
        if (type == BombType.Bomb || type == BombType.BombH) Flash(new Vector3(BoardCentreX(), at.Y, 0), new Vector2(9.2f * s, 1.05f * s), color);
        if (type == BombType.Bomb || type == BombType.BombV) Flash(new Vector3(at.X, BoardCentreY(), 0), new Vector2(1.05f * s, 9.2f * s), color);
        StartShake(type == BombType.Bomb ? 0.32f : 0.24f);
    }

    private static float BoardCentreX() => (GridSpace.GetPos(0, 4).X + GridSpace.GetPos(8, 4).X) * 0.5f;
    private static float BoardCentreY() => (GridSpace.GetPos(4, 0).Y + GridSpace.GetPos(4, 8).Y) * 0.5f;

    private void Flash(Vector3 at, Vector2 size, Color color)
    {
        for (int i = 0; i < flashes.Length; i++)
        {
            if (_flashLife[i] > 0f) continue;
            var f = flashes[i];
            f.gameObject.position = at;
            f.size = size;
            f.color = Color.Lerp(color, Color.white, 0.55f).WithAlpha(0.85f);
            f.enabled = true;
            _flashLife[i] = FlashSeconds;
            return;
        }
    }

    private void StartShake(float seconds)
    {
        var cam = gameObject.runtime.camera;
        if (_shake <= 0f) _cameraRest = cam.position;
        _shake = Math.Max(_shake, seconds);
    }

    protected internal override void Update(float dt)
    {
        _reduced = Services.Settings.reduced_motion;
        CircleFX.reducedMotion = _reduced;
        var g = game;
        var client = GameClient.Get();
        var data = client.GetGameData();
        var grid = client.GetCurrentGrid();
        UpdateParticles(dt);
        UpdateFlashes(dt);
        UpdateShake(dt);
        FitAnnouncer();
        if (g == null || data == null || grid == null || !_connected) return;
        var me = data.GetPlayer(client.GetPlayerID());
        if (me == null) return;
        CircleFX.clipTop = BoardTop();

        bool wasOver = _over;
        _over = g.GetState() == GameState.Ended || g.CurrentPlayerKilled();
        if (!_over) time_survived += dt;
        if (_over && !wasOver) OnMatchOver();

        DetectClears(grid, me.score);
        UpdateHint(g, grid, dt);
        UpdateDanger(g, dt);
    }

    /// <summary>World height of the top edge of the top row of cells.</summary>
    private static float BoardTop()
    {
        var cell = GridSpace.Get(0, 0);
        var below = GridSpace.Get(0, 1);
        if (cell == null || below == null) return float.PositiveInfinity;
        // half a row's spacing over the top row: the edge of the backing's well
        float y = cell.gameObject.position.Y;
        return y + 0.5f * (y - below.gameObject.position.Y);
    }

    private void OnMatchOver()
    {
        AnnouncerHome();
        HideHint();
        danger_tag?.SetActive(false);
        if (danger_rim != null) danger_rim.enabled = false;
        foreach (var p in pops) p.Hide();
        chain_callout?.Hide();
        cut_band?.gameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ clears, chains, pops

    private void Snapshot(Grid grid)
    {
        _snapCols = grid.size_x;
        _snapRows = grid.size_y;
        int n = _snapCols * _snapRows;
        if (_ids.Length < n)
        {
            // a board of another size: once, at connection
            _ids = new int[n]; _icons = new int[n]; _gone = new bool[n]; _stack = new int[n];
        }
        for (int i = 0; i < n; i++)
        {
            var c = grid.GetCircle(i % _snapCols, i / _snapCols);
            _ids[i] = c?.circle_id ?? -1;
            _icons[i] = c != null ? (int)c.icon : 0;
        }
    }

    /// <summary>
    /// A cascade step removes circles all at once, and no board takes more than one step a frame,
    /// so the circles missing since last frame are exactly one step's clear.
    /// </summary>
    private void DetectClears(Grid grid, int score)
    {
        int n = _snapCols * _snapRows;
        int gone = 0;
        for (int i = 0; i < n; i++)
        {
            _gone[i] = _ids[i] >= 0 && !grid.HasCircle(_ids[i]);
            if (_gone[i]) gone++;
        }
        int gained = score - _lastScore;
        _lastScore = score;
        if (gone > 0 && !_over)
        {
            // only the player's own swaps make chains; the opening fill clears on its own
            if (game!.GetState() == GameState.Animating || chain > 0)
            {
                chain++;
                var audio = TheAudio.Get();
                if (audio != null) audio.clear_pitch = MathF.Pow(ChainPitchStep, Math.Min(chain - 1, 8));
            }
            ShowClear(gone, gained);
        }
        else if (_missPending && gained < 0 && !_over)
        {
            _missPending = false;
            Pop(_missAt, game!.combo_display, 1f, Color.red);
        }
        if (_missPending && game!.GetState() != GameState.Animating) _missPending = false;
        Snapshot(grid);
    }

    /// <summary>
    /// Particles where each circle went; the swap's running total pops bright over the largest
    /// group of cleared cells, where the announcer then holds it.
    /// </summary>
    private void ShowClear(int gone, int gained)
    {
        int n = _snapCols * _snapRows;
        for (int i = 0; i < n; i++)
            if (_gone[i]) Burst(GridSpace.GetPos(i % _snapCols, i / _snapCols), _icons[i]);

        int best = 0;
        var where = Vector3.Zero;
        for (int start = 0; start < n; start++)
        {
            if (!_gone[start]) continue;
            int top = 0, count = 0;
            float sx = 0, sy = 0;
            _stack[top++] = start;
            _gone[start] = false;
            while (top > 0)
            {
                int c = _stack[--top];
                count++;
                var p = GridSpace.GetPos(c % _snapCols, c / _snapCols);
                sx += p.X; sy += p.Y;
                int x = c % _snapCols, y = c / _snapCols;
                if (x > 0 && _gone[c - 1]) { _gone[c - 1] = false; _stack[top++] = c - 1; }
                if (x + 1 < _snapCols && _gone[c + 1]) { _gone[c + 1] = false; _stack[top++] = c + 1; }
                if (y > 0 && _gone[c - _snapCols]) { _gone[c - _snapCols] = false; _stack[top++] = c - _snapCols; }
                if (y + 1 < _snapRows && _gone[c + _snapCols]) { _gone[c + _snapCols] = false; _stack[top++] = c + _snapCols; }
            }
            if (count > best)
            {
                best = count;
                where = new Vector3(sx / count, sy / count, 0);
            }
        }
        if (gained <= 0 || best == 0) return;
        AnnouncerAt(where);
        // the announcer's own size, so the pop settles into its text
        var pop = Pop(where, game!.combo_display, 1f, Color.white);
        if (chain >= 2 && chain_callout != null) ShowChain(ChainText(chain), pop);
    }

    /// <summary>Layout units between a total and its chain callout.</summary>
    private const float CalloutGap = 12f;

    /// <summary>
    /// "Chain xN" in a place of its own: just over the total, or under it where over it would
    /// leave the board; never across the total, whose text the announcer holds there after it.
    /// </summary>
    private void ShowChain(string text, PopText? pop)
    {
        var callout = chain_callout!;
        if (pop == null) return;
        var total = pop.HalfExtent();
        var half = callout.HalfExtent(text, 1f);
        float apart = total.Y + half.Y + CalloutGap;
        var at = pop.at + new Vector2(0, apart);
        float boardTop = BoardTop();
        float top = float.IsInfinity(boardTop) ? float.PositiveInfinity : ToCanvas(new Vector3(0, boardTop, 0)).Y;
        // under it, it rises towards the total: that far again below
        if (at.Y + half.Y + callout.rise > top) at = pop.at - new Vector2(0, apart + callout.rise);
        // wider than the total it stands over: by a side of the board it would pass the frame
        if (Well() is var (min, max)) at.X = Within(at.X, min.X, max.X, half.X);
        callout.Show(text, at, Color.FromHex(0xFFD84D), 1f, _reduced);
    }

    private static readonly string[] _chainTexts = ["", "", "Chain x2", "Chain x3", "Chain x4", "Chain x5", "Chain x6", "Chain x7", "Chain x8", "Chain x9"];

    /// <summary>
    /// Where a total of that half extent over this point of the board reads: the point on the
    /// canvas, kept far enough from the sides for the text to stay whole, and inside the board's
    /// well, so a total over an edge row never spills over the frame, however the window fits
    /// the board.
    /// </summary>
    private Vector2 TextPoint(Vector3 world, Vector2 half)
    {
        var at = ToCanvas(world);
        var canvas = announcer?.canvas;
        if (canvas == null) return at;
        float mid = canvas.width * 0.5f;
        at.X = Math.Clamp(at.X, mid - 220f, mid + 220f);
        if (Well() is var (min, max))
        {
            at.X = Within(at.X, min.X, max.X, half.X);
            at.Y = Within(at.Y, min.Y, max.Y, half.Y);
        }
        return at;
    }

    /// <summary>A centre that keeps a half extent between two edges; the middle where it cannot.</summary>
    private static float Within(float centre, float low, float high, float half) =>
        high - low >= 2 * half ? Math.Clamp(centre, low + half, high - half) : (low + high) * 0.5f;

    /// <summary>The board's well (the cells, to half a row past the outer ones) on the canvas; null before the board exists.</summary>
    private (Vector2 min, Vector2 max)? Well()
    {
        if (_snapCols < 1 || _snapRows < 2) return null;
        var first = GridSpace.Get(0, 0);
        var below = GridSpace.Get(0, 1);
        var last = GridSpace.Get(_snapCols - 1, _snapRows - 1);
        if (first == null || below == null || last == null) return null;
        var a = first.gameObject.position;
        var b = last.gameObject.position;
        float edge = 0.5f * (a.Y - below.gameObject.position.Y);
        var corner1 = ToCanvas(new Vector3(a.X - edge, a.Y + edge, 0));
        var corner2 = ToCanvas(new Vector3(b.X + edge, b.Y - edge, 0));
        return (Vector2.Min(corner1, corner2), Vector2.Max(corner1, corner2));
    }

    /// <summary>Layout units the announcer's box keeps from the screen's sides in a window narrower than the box.</summary>
    private const float AnnouncerMargin = 24f;
    private float _announcerWidth = float.NaN;

    /// <summary>
    /// The announcer's box, as built, is wider than a narrow window: a long "Killed by" line would
    /// shrink to the box and still run off both sides. It keeps inside the screen's sides instead.
    /// </summary>
    private void FitAnnouncer()
    {
        var canvas = announcer?.canvas;
        if (announcer == null || canvas == null) return;
        if (float.IsNaN(_announcerWidth)) _announcerWidth = announcer.sizeDelta.X;
        float w = Math.Max(0f, Math.Min(_announcerWidth, canvas.width - 2 * AnnouncerMargin));
        if (w != announcer.sizeDelta.X) announcer.sizeDelta = new Vector2(w, announcer.sizeDelta.Y);
    }

    /// <summary>The announcer at a point of the canvas, so its total reads where the pop was.</summary>
    private void AnnouncerAt(Vector2 at)
    {
        if (announcer == null || _over) return;
        var canvas = announcer.canvas;
        float mid = canvas != null ? canvas.width * 0.5f : at.X;
        announcer.anchoredPosition = new Vector2(at.X - mid, at.Y);
    }

    /// <summary>The announcer over a point of the board, placed as a total there would be.</summary>
    private void AnnouncerAt(Vector3 world) =>
        AnnouncerAt(TextPoint(world, pops.Length > 0 ? pops[0].HalfExtent("", 1f) : Vector2.Zero));

    private static string ChainText(int links) => links < _chainTexts.Length ? _chainTexts[links] : "Chain x" + links.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A total over a point of the board. A swap's pops carry its running total, so a new one
    /// takes the place of those still showing (their numbers are in it), and the callout moves
    /// out of its way: no two texts run into one.
    /// </summary>
    private PopText? Pop(Vector3 world, int points, float size, Color color)
    {
        if (pops.Length == 0 || points == 0) return null;
        string text = points > 0 ? PopText.Plus(points) : points.ToString(CultureInfo.InvariantCulture);
        var pop = pops[_popNext];
        _popNext = (_popNext + 1) % pops.Length;
        var half = pop.HalfExtent(text, size);
        var at = TextPoint(world, half);
        for (int i = 0; i < pops.Length; i++)
            if (pops[i] != pop) pops[i].Hide();
        if (chain_callout != null && chain_callout.Overlaps(at, half)) chain_callout.Hide();
        pop.Show(text, at, color, size, _reduced);
        // the announcer takes the total over in the same place
        AnnouncerAt(at);
        return pop;
    }

    /// <summary>A world point as a point of the head-up display's canvas.</summary>
    private Vector2 ToCanvas(Vector3 world)
    {
        var rt = gameObject.runtime;
        // the camera may be mid-shake: place texts against its resting place
        var cam = rt.camera;
        var shaken = cam.position;
        if (_shake > 0f) cam.position = _cameraRest;
        var screen = cam.WorldToScreenPoint(world);
        cam.position = shaken;
        return rt.ui.ScreenToCanvas(new Vector3(screen, 0));
    }

    private void Burst(Vector3 at, int icon)
    {
        if (particles.Length == 0) return;
        // the piece's colour, tinted as the look has its sparks
        var color = Looks.current.Spark(icon > 0 && icon <= piece_colors.Length ? piece_colors[icon - 1] : Color.white);
        for (int k = 0; k < ParticlesPerCircle; k++)
        {
            int i = _particleNext;
            _particleNext = (_particleNext + 1) % particles.Length;
            var p = particles[i];
            float angle = LookRand.Range(0f, MathF.Tau);
            float speed = LookRand.Range(2.2f, 4.6f);
            _vel[i] = new Vector3(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed + 1.2f, 0);
            _life[i] = LookRand.Range(0.38f, 0.6f);
            p.gameObject.position = at + new Vector3(_vel[i].X, _vel[i].Y, 0) * 0.05f;
            p.color = color;
            p.enabled = true;
        }
    }

    private void UpdateParticles(float dt)
    {
        for (int i = 0; i < particles.Length; i++)
        {
            if (_life[i] <= 0f) continue;
            _life[i] -= dt;
            var p = particles[i];
            if (_life[i] <= 0f) { p.enabled = false; continue; }
            _vel[i].Y -= 9f * dt;
            p.gameObject.position += _vel[i] * dt;
            float t = Math.Min(1f, _life[i] / 0.4f);
            p.gameObject.localScale = new Vector3(0.25f + 0.35f * t, 0.25f + 0.35f * t, 1);
            p.color = p.color.WithAlpha(t);
        }
    }

    private void UpdateFlashes(float dt)
    {
        for (int i = 0; i < flashes.Length; i++)
        {
            if (_flashLife[i] <= 0f) continue;
            _flashLife[i] -= dt;
            var f = flashes[i];
            if (_flashLife[i] <= 0f || _reduced) { f.enabled = false; _flashLife[i] = 0f; continue; }
            f.color = f.color.WithAlpha(0.85f * _flashLife[i] / FlashSeconds);
        }
    }

    private void UpdateShake(float dt)
    {
        if (_shake <= 0f) return;
        var cam = gameObject.runtime.camera;
        _shake -= dt;
        if (_shake <= 0f || _reduced)
        {
            _shake = 0f;
            cam.position = _cameraRest;
            return;
        }
        float a = 0.14f * Math.Min(1f, _shake / 0.2f);
        cam.position = _cameraRest + new Vector3(LookRand.Range(-a, a), LookRand.Range(-a, a), 0);
    }

    // ------------------------------------------------------------------ hint

    private void UpdateHint(TheGame g, Grid grid, float dt)
    {
        var actions = gameObject.runtime.actions;
        // a pick from the keyboard or pad is a press too
        bool picked = actions.Pressed(GameAction.Confirm);
        bool free = !_over && g.GetState() == GameState.Waiting && !grid.updating && g.grid_clicked == null && g.selected == null && !picked;
        bool asked = actions.Pressed(GameAction.Hint);
        if (!free)
        {
            // a press hides it at once; so does anything that stops the player swapping
            idle_time = 0f;
            if (hint != null) HideHint();
            return;
        }
        idle_time += dt;
        if (hint != null)
        {
            KeepHintOnCells();
            // a soft ring breathes with the circles' pulse; with reduced motion it holds still
            _hintTime += dt;
            float a = _reduced ? 0.95f : 0.55f + 0.45f * (0.5f - 0.5f * MathF.Cos(_hintTime * MathF.Tau / CircleFX.HintPeriod));
            if (hint_marker1 != null) hint_marker1.color = hint_marker1.color.WithAlpha(a);
            if (hint_marker2 != null) hint_marker2.color = hint_marker2.color.WithAlpha(a);
            return;
        }
        if (asked || (idle_time >= HintDelay && Services.Settings.hints))
            ShowHint(grid);
    }

    /// <summary>
    /// Shows the best swap on the board now; where no swap makes a line, the way out (see
    /// <see cref="SwapSearch.FindHint"/>), so the hint never shows nothing while the player can move.
    /// </summary>
    public void ShowHint(Grid grid)
    {
        hint_kind = SwapSearch.FindHint(grid, out var best);
        if (hint_kind == HintKind.None) return;
        hint = best;
        _hintTime = 0f;
        _hintCell1 = Mark(best.a, hint_marker1);
        _hintCell2 = Mark(best.b, hint_marker2);
    }

    private static GridSpace? Mark(CellPos cell, SpriteRenderer? marker)
    {
        var c = GameClient.Get().GetCurrentGrid()?.GetCircle(cell.x, cell.y);
        var fx = c != null ? CircleDot.Get(c.circle_id)?.GetComponent<CircleFX>() : null;
        if (fx != null) fx.hint = true;
        var space = GridSpace.Get(cell.x, cell.y);
        if (marker == null) return space;
        marker.gameObject.position = space?.gameObject.position ?? Vector3.Zero;
        marker.enabled = true;
        return space;
    }

    /// <summary>The rings stay on their cells when the board is fitted anew (a resize, a switch of layout).</summary>
    private void KeepHintOnCells()
    {
        if (_hintCell1 != null && hint_marker1 != null) hint_marker1.gameObject.position = _hintCell1.gameObject.position;
        if (_hintCell2 != null && hint_marker2 != null) hint_marker2.gameObject.position = _hintCell2.gameObject.position;
    }

    public void HideHint()
    {
        if (hint != null) ClearHintMarks();
        hint = null;
        _hintCell1 = _hintCell2 = null;
        if (hint_marker1 != null) hint_marker1.enabled = false;
        if (hint_marker2 != null) hint_marker2.enabled = false;
    }

    private static void ClearHintMarks()
    {
        // the hinted circles may have moved since; clear every view that still carries the mark
        var list = CircleDot.circle_list;
        for (int i = 0; i < list.Count; i++)
        {
            var fx = list[i].GetComponent<CircleFX>();
            if (fx != null) fx.hint = false;
        }
    }

    // ------------------------------------------------------------------ danger and the next cut

    private void UpdateDanger(TheGame g, float dt)
    {
        if (_over) return;
        bool danger = g.player_in_danger;
        _dangerTime = danger ? _dangerTime + dt : 0f;
        if (danger_rim != null)
        {
            danger_rim.enabled = danger;
            float pulse = _reduced ? 0.75f : 0.45f + 0.45f * (0.5f - 0.5f * MathF.Cos(_dangerTime * MathF.Tau / 0.9f));
            danger_rim.color = danger_rim.color.WithAlpha(pulse);
        }
        danger_tag?.SetActive(danger);

        PlaceCutBand();
        // numbers at most a few times a second: they change with every opponent's clear
        _textTimer -= dt;
        if (_textTimer > 0f) return;
        _textTimer = 0.2f;
        if (danger && danger_points != null && g.points_to_pass != _passShown)
        {
            _passShown = g.points_to_pass;
            danger_points.text = "+" + PopText.Thousands(_passShown) + " to pass";
        }
        if (cut_value != null && g.next_cut_score != _cutShown)
        {
            _cutShown = g.next_cut_score;
            cut_value.text = PopText.Thousands(_cutShown);
        }
        if (cut_fill != null)
            cut_fill.fillAmount = g.next_cut_score > 0 ? Math.Clamp(g.leader_score / (float)g.next_cut_score, 0f, 1f) : 0f;
        int warn = g.cut_warning ? Math.Clamp((int)MathF.Ceiling(g.cut_eta), 1, _warnings.Length - 1) : 0;
        if (cut_caption != null && warn != _warnShown)
        {
            _warnShown = warn;
            cut_caption.text = warn > 0 ? _warnings[warn] : "NEXT CUT";
            cut_caption.color = warn > 0 ? warning_color : caption_color;
        }
    }

    /// <summary>Keeps the band just above the board, whatever the board's fitting.</summary>
    private void PlaceCutBand()
    {
        if (cut_band == null) return;
        float top = BoardTop();
        if (float.IsInfinity(top)) return;
        // the backing's rim stands a little above the top row
        var y = ToCanvas(new Vector3(0, top + 0.25f, 0)).Y;
        cut_band.anchoredPosition = new Vector2(cut_band.anchoredPosition.X, Math.Min(y + 6f, cut_band_max_y));
    }
}
