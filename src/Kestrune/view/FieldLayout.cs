namespace Kestrune.View;

/// <summary>A rectangle in window pixels, y growing downwards.</summary>
public readonly record struct Box(float x, float y, float width, float height)
{
    public float right => x + width;
    public float bottom => y + height;

    public bool Overlaps(Box o) => x < o.right && o.x < right && y < o.bottom && o.y < bottom;

    public bool Inside(Box o) => x >= o.x - 0.01f && y >= o.y - 0.01f && right <= o.right + 0.01f && bottom <= o.bottom + 0.01f;
}

/// <summary>Where one miniature goes: its board, and the strip above it for its rank and name.</summary>
public readonly record struct MiniatureBox(Box board, Box label);

/// <summary>
/// The match in a window wider than 3:4: the game column in the middle, a little narrower than
/// 3:4 so the sides get room, and the opponents' boards in a grid on either side, as large as the
/// space allows. A window up to 3:4 is the game column alone. Pure arithmetic on the window's
/// size, so every host lays the field out the same way.
/// </summary>
public sealed class FieldLayout
{
    /// <summary>Widest window (width over height) that is still the game column alone.</summary>
    public const float PortraitAspect = 0.75f;
    /// <summary>Narrowest column of the field: the board is still at its full size there.</summary>
    public const float ColumnAspect = 0.6f;
    /// <summary>Height of the rank-and-name strip, as a share of the board's side.</summary>
    public const float LabelShare = 0.2f;
    /// <summary>Space around each miniature, as a share of the board's side.</summary>
    public const float GapShare = 0.12f;
    /// <summary>Below this many pixels a board shows nothing readable: the sides stay plain.</summary>
    public const float MinBoard = 18f;

    private static readonly MiniatureBox[] NoSlots = [];

    private FieldLayout(int width, int height, int count)
    {
        this.width = width;
        this.height = height;
        this.count = count;
        slots = NoSlots;
    }

    public readonly int width, height, count;
    /// <summary>The game screen inside the window.</summary>
    public Box column { get; private init; }
    /// <summary>The space left and right of the column that holds the miniatures.</summary>
    public Box left { get; private init; }
    public Box right { get; private init; }
    /// <summary>Columns and rows of each side's grid; both sides share them, so every board is the same size.</summary>
    public int gridColumns { get; private init; }
    public int gridRows { get; private init; }
    /// <summary>Side of one miniature board in pixels.</summary>
    public float board { get; private init; }
    /// <summary>One box per display slot: the left side in reading order, then the right side.</summary>
    public MiniatureBox[] slots { get; private init; }

    /// <summary>Whether a window of this size shows the field rather than the column alone.</summary>
    public static bool IsWide(int w, int h) => w > 0 && h > 0 && w > h * PortraitAspect + 0.5f;

    /// <summary>
    /// The game column of the field. It narrows from 3:4 to its narrowest as the window widens a
    /// little past 3:4, so the layout grows its sides smoothly instead of jumping.
    /// </summary>
    public static Box Column(int w, int h) => Column(w, h, ColumnAspect);

    /// <summary>The game column of a window without the field: the window up to 3:4, a 3:4 column in its middle beyond.</summary>
    public static Box PortraitColumn(int w, int h) => Column(w, h, PortraitAspect);

    private static Box Column(int w, int h, float narrowest)
    {
        if (w <= 0 || h <= 0) return new Box(0, 0, Math.Max(1, w), Math.Max(1, h));
        if (!IsWide(w, h)) return new Box(0, 0, w, h);
        float cw = MathF.Round(Math.Clamp(2 * PortraitAspect * h - w, narrowest * h, PortraitAspect * h));
        return new Box(MathF.Floor((w - cw) * 0.5f), 0, cw, h);
    }

    /// <summary>The grid that gives <paramref name="count"/> boards the largest side in an area.</summary>
    public static (int columns, int rows, float board) Fit(float areaW, float areaH, int count)
    {
        if (count <= 0 || areaW <= 0 || areaH <= 0) return (0, 0, 0);
        (int, int, float) best = (1, count, 0);
        for (int c = 1; c <= count; c++)
        {
            int r = (count + c - 1) / c;
            float b = MathF.Min(areaW / (c * (1 + GapShare)), areaH / (r * (1 + LabelShare + GapShare)));
            if (b > best.Item3) best = (c, r, b);
        }
        return best;
    }

    /// <summary>The layout of a window for a field of <paramref name="count"/> opponents.</summary>
    public static FieldLayout For(int w, int h, int count)
    {
        var col = Column(w, h);
        if (!IsWide(w, h) || count <= 0) return new FieldLayout(w, h, count) { column = col };
        // a margin at the window's edge and a gutter by the column, clear of the column's shadow
        float margin = MathF.Max(4f, h * 0.012f), gutter = MathF.Max(26f, h * 0.016f);
        var left = new Box(margin, margin, MathF.Max(0, col.x - gutter - margin), h - 2 * margin);
        var right = new Box(col.right + gutter, margin, MathF.Max(0, w - col.right - gutter - margin), h - 2 * margin);
        int perSide = (count + 1) / 2;
        var (gc, gr, b) = Fit(MathF.Min(left.width, right.width), left.height, perSide);
        b = MathF.Floor(b);
        if (b < MinBoard) return new FieldLayout(w, h, count) { column = col, left = left, right = right };

        var slots = new MiniatureBox[count];
        float cellW = b * (1 + GapShare), cellH = b * (1 + LabelShare + GapShare);
        float label = MathF.Round(b * LabelShare), gap = b * GapShare;
        void Place(Box area, int first, int n)
        {
            // the grid sits in the middle of its side; both sides start on the same line, so their
            // rows face each other even when one side has a row more
            int cols = Math.Min(gc, n);
            float x0 = area.x + (area.width - cols * cellW) * 0.5f, y0 = area.y + (area.height - gr * cellH) * 0.5f;
            for (int i = 0; i < n; i++)
            {
                // a last row that is not full sits in the middle of the row above
                int inRow = Math.Min(gc, n - i / gc * gc);
                float cx = MathF.Round(x0 + ((i % gc) + (cols - inRow) * 0.5f) * cellW + gap * 0.5f);
                float cy = MathF.Round(y0 + (i / gc) * cellH + gap * 0.5f);
                slots[first + i] = new MiniatureBox(new Box(cx, cy + label, b, b), new Box(cx, cy, b, label));
            }
        }
        Place(left, 0, perSide);
        Place(right, perSide, count - perSide);
        return new FieldLayout(w, h, count) { column = col, left = left, right = right, gridColumns = gc, gridRows = gr, board = b, slots = slots };
    }
}
