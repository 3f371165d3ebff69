using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.View;

/// <summary>
/// The view of one circle of the board shown (the player's, or the one being watched, see
/// <see cref="CircleSpawner.ShownGrid"/>), tied to it by id: every frame it copies the circle's
/// icon and bomb state and glides towards its cell; when the circle is gone it vanishes with a
/// sound and removes itself.
/// </summary>
public sealed class CircleDot : Component
{
    public const float Speed = 5f;

    /// <summary>Id of the circle shown.</summary>
    public int circle_id;
    /// <summary>Cell the view is heading for.</summary>
    public int pos_x, pos_y;
    /// <summary>The icon sprite.</summary>
    public SpriteRenderer? render;
    /// <summary>Glow overlay, drawn only while the circle is a bomb.</summary>
    public SpriteRenderer? bomb_glow;
    /// <summary>Has the trigger "Vanish".</summary>
    public Animator? animator;
    /// <summary>World position the view moves towards.</summary>
    public Vector3 target_pos;
    /// <summary>Bomb type last read; kept after the circle is gone to pick the clear sound.</summary>
    public BombType type = BombType.Normal;
    /// <summary>Local scale the template gave the view.</summary>
    public Vector3 start_scale = Vector3.One;
    /// <summary>Every live view, in creation order.</summary>
    public static readonly List<CircleDot> circle_list = new(96);

    protected internal override void Awake()
    {
        circle_list.Add(this);
        animator = gameObject.GetComponent<Animator>();
        start_scale = gameObject.localScale;
    }

    protected internal override void OnDestroy() => circle_list.Remove(this);

    public void RefreshFromData()
    {
        var circle = CircleSpawner.ShownGrid()?.GetCircle(circle_id);
        if (circle != null)
        {
            type = circle.type;
            var data = TheData.Get();
            if (render != null) render.sprite = data.GetSprite(circle.icon);
            if (bomb_glow != null)
            {
                bomb_glow.color = data.GetColor(type);
                bomb_glow.sprite = data.GetGlowSprite(circle.icon);
                bomb_glow.enabled = type != BombType.Normal;
            }
            SetTarget(circle.pos_x, circle.pos_y);
            return;
        }
        // cleared: play out and go
        enabled = false;
        animator?.SetTrigger("Vanish");
        gameObject.Destroy(1f);
        var audio = TheAudio.Get();
        if (audio != null)
        {
            if (type != BombType.Normal) audio.PlaySound(audio.bomb_sound, 0.8f, 2);
            else audio.PlaySound(audio.match_sound, 0.8f, 1);
        }
    }

    public void SpawnOnGrid(int id, int x, int y)
    {
        circle_id = id;
        pos_x = x;
        pos_y = y;
        target_pos = GridSpace.GetPos(x, y);
        gameObject.position = target_pos;
    }

    public void SpawnFromTop(int id) => circle_id = id;

    public void SetTarget(int grid_x, int grid_y)
    {
        pos_x = grid_x;
        pos_y = grid_y;
        target_pos = GridSpace.GetPos(grid_x, grid_y);
    }

    protected internal override void Update(float dt)
    {
        RefreshFromData();
        var here = gameObject.position;
        var d = target_pos - here;
        float len = d.Length();
        if (len > 0)
        {
            float step = MathF.Min(Speed * dt, len);
            gameObject.position = here + d / len * step;
        }
        var cell = GridSpace.Get(pos_x, pos_y);
        if (cell != null) gameObject.localScale = start_scale * cell.scale;
    }

    /// <summary>Views farther than 0.1 from their target.</summary>
    public static int CountMoving()
    {
        int n = 0;
        for (int i = 0; i < circle_list.Count; i++)
        {
            var c = circle_list[i];
            if (Vector3.Distance(c.target_pos, c.gameObject.position) > 0.1f) n++;
        }
        return n;
    }

    public static CircleDot? GetNearest(Vector3 pos, float range)
    {
        float best = range;
        CircleDot? result = null;
        for (int i = 0; i < circle_list.Count; i++)
        {
            float d = Vector3.Distance(circle_list[i].gameObject.position, pos);
            if (d < best) { best = d; result = circle_list[i]; }
        }
        return result;
    }

    public static CircleDot? GetAt(int x, int y)
    {
        var cell = GridSpace.Get(x, y);
        return cell == null ? null : GetNearest(cell.gameObject.position, 1f);
    }

    public static CircleDot? Get(int id)
    {
        for (int i = 0; i < circle_list.Count; i++)
            if (circle_list[i].circle_id == id) return circle_list[i];
        return null;
    }

    public static CircleDot[] GetAll() => circle_list.ToArray();
}

/// <summary>
/// Creates the views: the whole board at connection, then a falling view for every new circle.
/// It shows the player's board unless told to show another participant's (<see cref="ShowBoard"/>):
/// the views then follow that board exactly as they follow the player's.
/// </summary>
public sealed class CircleSpawner : Component
{
    /// <summary>The circle view template; carries a <see cref="CircleDot"/>.</summary>
    public Template? circle_prefab;
    /// <summary>Marks the height at which new circles appear.</summary>
    public GameObject? spawn_line;
    /// <summary>The participant whose board the views show; -1 for the client link's player.</summary>
    public int shown_player = -1;

    private static CircleSpawner? _instance;

    public static CircleSpawner? Get() => _instance is { destroyed: false } s ? s : null;

    protected internal override void Awake() => _instance = this;

    protected internal override void Start() => GameClient.Get().onConnected += OnConnected;

    /// <summary>The participant whose board the views show.</summary>
    public static int ShownPlayer()
    {
        var s = Get();
        return s != null && s.shown_player >= 0 ? s.shown_player : GameClient.Get()?.GetPlayerID() ?? 0;
    }

    /// <summary>The board the views show; none before the link has connected.</summary>
    public static Grid? ShownGrid() => GameClient.Get()?.GetGameData()?.GetPlayerGrid(ShownPlayer());

    /// <summary>
    /// Shows another participant's board (-1: the player's own again). The views of the old
    /// board go at once, without a sound, and the new board stands in place at once.
    /// </summary>
    public void ShowBoard(int player_id)
    {
        if (player_id == shown_player) return;
        shown_player = player_id;
        var list = CircleDot.circle_list;
        for (int i = list.Count - 1; i >= 0; i--) list[i].gameObject.Destroy();
        if (GameClient.Get()?.IsConnected() == true) OnConnected();
    }

    public void OnConnected()
    {
        var grid = ShownGrid();
        if (grid == null) return;
        foreach (var c in grid.circles.Values) SpawnCircleInstant(c.circle_id, c.pos_x, c.pos_y);
    }

    protected internal override void Update(float dt)
    {
        var client = GameClient.Get();
        if (!client.IsConnected()) return;
        var grid = ShownGrid();
        if (grid == null) return;
        foreach (var c in grid.circles.Values)
            if (CircleDot.Get(c.circle_id) == null) SpawnCircle(c.circle_id, c.pos_x, c.pos_y);
    }

    public CircleDot SpawnCircleInstant(int id, int x, int y)
    {
        var p = GridSpace.GetPos(x, y);
        var dot = circle_prefab!.Instantiate(new Vector3(p.X, p.Y, 0)).GetComponent<CircleDot>()!;
        dot.SpawnOnGrid(id, x, y);
        return dot;
    }

    public CircleDot SpawnCircle(int id, int x, int y)
    {
        float top = spawn_line?.position.Y ?? GridSpace.GetPos(x, 0).Y + 1f;
        var dot = circle_prefab!.Instantiate(new Vector3(GridSpace.GetPos(x, 0).X, top, 0)).GetComponent<CircleDot>()!;
        dot.circle_id = id;
        return dot;
    }
}

/// <summary>A line-bomb explosion: inert until <see cref="Explode"/>, gone a little over 3 s after.</summary>
public sealed class ExplosionFX : Component
{
    public Animator? animator;
    public SpriteRenderer? render;
    /// <summary>Seconds since <see cref="Explode"/>.</summary>
    public float timer;

    protected internal override void Awake()
    {
        animator = gameObject.GetComponent<Animator>();
        render = gameObject.GetComponent<SpriteRenderer>();
        gameObject.SetActive(false);
    }

    public void Explode(Color color)
    {
        timer = 0;
        gameObject.SetActive(true);
        animator?.ResetToStart();
        if (render != null) render.color = color;
    }

    protected internal override void Update(float dt)
    {
        timer += dt;
        if (timer > 3f) gameObject.Destroy();
    }
}

/// <summary>An effect object that removes itself after its lifetime.</summary>
public sealed class SpawnFX : Component
{
    /// <summary>Seconds after which the object destroys itself.</summary>
    public float lifetime = 5f;
    private bool _scheduled;

    protected internal override void Update(float dt)
    {
        if (_scheduled) return;
        _scheduled = true;
        gameObject.Destroy(lifetime);
    }
}
