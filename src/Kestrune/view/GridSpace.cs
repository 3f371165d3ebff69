using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;

namespace Kestrune.View;

/// <summary>
/// An on-screen board cell: the world position of one board position. Cells are invisible at run
/// time; their sprite only marks the position in the scene. Columns grow to the right (+x), rows
/// grow downwards (-y).
/// </summary>
public sealed class GridSpace : Component
{
    /// <summary>Column of the board position; 0 is the leftmost.</summary>
    public int pos_x;
    /// <summary>Row of the board position; 0 is the top row.</summary>
    public int pos_y;
    /// <summary>Every live cell, in creation order.</summary>
    public static readonly List<GridSpace> grid_list = new(81);
    /// <summary>The cell's local scale as the scene gave it.</summary>
    public Vector3 start_scale = Vector3.One;
    /// <summary>The factor last applied by <see cref="SetScale"/>; circle views size themselves by it.</summary>
    public float scale = 1f;

    protected internal override void Awake()
    {
        grid_list.Add(this);
        var sr = gameObject.GetComponent<SpriteRenderer>();
        if (sr != null) sr.enabled = false;
        start_scale = gameObject.localScale;
    }

    protected internal override void OnDestroy() => grid_list.Remove(this);

    /// <summary>The first cell in registry order at (x, y); none if there is none.</summary>
    public static GridSpace? Get(int x, int y)
    {
        for (int i = 0; i < grid_list.Count; i++)
        {
            var g = grid_list[i];
            if (g.pos_x == x && g.pos_y == y) return g;
        }
        return null;
    }

    /// <summary>World position of the cell at (x, y); the origin when there is none.</summary>
    public static Vector3 GetPos(int x, int y) => Get(x, y)?.gameObject.position ?? Vector3.Zero;

    /// <summary>The nearest cell strictly closer than <paramref name="range"/>; ties go to the earlier cell.</summary>
    public static GridSpace? GetNearest(Vector3 pos, float range)
    {
        float best = range;
        GridSpace? result = null;
        for (int i = 0; i < grid_list.Count; i++)
        {
            float d = Vector3.Distance(grid_list[i].gameObject.position, pos);
            if (d < best)
            {
                best = d;
                result = grid_list[i];
            }
        }
        return result;
    }

    /// <summary>A copy of the registry.</summary>
    public static GridSpace[] GetAll() => grid_list.ToArray();

    /// <summary>Whether the other cell is this one or an orthogonal neighbour, by the player's grid.</summary>
    public bool AdjacentTo(GridSpace space)
    {
        var grid = GameClient.Get()?.GetCurrentGrid();
        return grid != null && grid.AreAdjacent(pos_x, pos_y, space.pos_x, space.pos_y);
    }

    public void SetScale(float scale)
    {
        gameObject.localScale = start_scale * scale;
        this.scale = scale;
    }

    public float GetScale() => scale;
}

/// <summary>Fits the board to narrow screens in three bands of the screen's aspect ratio.</summary>
public sealed class GridResize : Component
{
    /// <summary>Screen width at the last resize; 0 until the first.</summary>
    public int prev_width;

    protected internal override void Start() => Fit();
    protected internal override void Update(float dt) => Fit();

    private void Fit()
    {
        var screen = gameObject.runtime.screen;
        int w = screen.width;
        if (w == prev_width) return;
        prev_width = w;
        float aspect = w / (float)screen.height;
        var (board, cell) = Factors(aspect);
        gameObject.localScale = new Vector3(board, board, 1);
        foreach (var g in GridSpace.GetAll()) g.SetScale(cell);
    }

    /// <summary>Board and cell factors for a width-to-height ratio.</summary>
    public static (float board, float cell) Factors(float aspect) =>
        aspect < 0.5f ? (0.8f, 0.85f) : aspect < 0.6f ? (0.9f, 0.95f) : (1f, 1f);
}

/// <summary>The selection marker: fades in over a cell when shown, out when hidden.</summary>
public sealed class Hightlight : Component
{
    /// <summary>Fading in (true) or out (false).</summary>
    public bool visible;
    /// <summary>The marker's own sprite; only its alpha is animated.</summary>
    public SpriteRenderer? render;
    /// <summary>The alpha the scene gave the sprite: full opacity.</summary>
    public float start_alpha;

    protected internal override void Awake()
    {
        render = gameObject.GetComponent<SpriteRenderer>();
        if (render == null) return;
        start_alpha = render.color.a;
        render.color = render.color.WithAlpha(0);
    }

    // the cell it was last shown at, which it keeps to when the board is fitted anew
    private GridSpace? _cell;

    public void ShowAt(int x, int y)
    {
        visible = true;
        _cell = GridSpace.Get(x, y);
        gameObject.position = _cell?.gameObject.position ?? Vector3.Zero;
    }

    public void Hide() => visible = false;

    protected internal override void Update(float dt)
    {
        if (_cell != null) gameObject.position = _cell.gameObject.position;
        if (render == null) return;
        float rate = visible ? 4f : -4f;
        float a = Math.Clamp(render.color.a + rate * dt, 0f, start_alpha);
        render.color = render.color.WithAlpha(a);
    }
}

/// <summary>The client link's swap of two board cells.</summary>
public static class GameClientCells
{
    /// <summary>Asks the server to swap the circles of the two cells for the link's player.</summary>
    public static void DoSwap(this GameClient client, GridSpace pos1, GridSpace pos2) =>
        client.DoSwap(new CellPos(pos1.pos_x, pos1.pos_y), new CellPos(pos2.pos_x, pos2.pos_y));
}
