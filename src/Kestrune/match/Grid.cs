namespace Kestrune.Match;

/// <summary>
/// One participant's board. <see cref="circles"/> is the record of the board; a cell index kept
/// in step with it by <see cref="AddCircle"/>, <see cref="DeleteCircle"/> and
/// <see cref="MoveCircle"/> answers cell lookups without scanning, so circles change cells only
/// through <see cref="MoveCircle"/>.
/// </summary>
/// <remarks>
/// Removed circle objects are recycled for later circles (with new ids), so nothing should hold a
/// <see cref="Circle"/> across its removal: keep its id and look it up again, as the views do.
/// </remarks>
public sealed class Grid
{
    /// <summary>Owner; the grid's index in <see cref="GameData.grids"/> and the owner's in <see cref="GameData.players"/>.</summary>
    public int player_id;
    /// <summary>Number of columns.</summary>
    public int size_x;
    /// <summary>Number of rows.</summary>
    public int size_y;
    /// <summary>The circles on the board by id; the grid owns them.</summary>
    public Dictionary<int, Circle> circles;
    /// <summary>The id the next new circle receives.</summary>
    public int last_circle;
    /// <summary>True while a resolution cascade runs, and from creation until the first one ends; moves are refused meanwhile.</summary>
    public bool updating;

    // Cell (x, y) sits at y * size_x + x. _cells holds the circle that last moved into the cell,
    // _icons a copy of its icon: with thousands of boards the scans stay within a few cache lines
    // instead of visiting every circle object.
    private readonly Circle?[] _cells;
    private readonly int[] _icons;
    private readonly Stack<Circle> _spare;
    private readonly int _cols, _rows;

    public Grid(int id, int size_x, int size_y)
    {
        player_id = id;
        _cols = this.size_x = Math.Max(0, size_x);
        _rows = this.size_y = Math.Max(0, size_y);
        int n = _cols * _rows;
        circles = new Dictionary<int, Circle>(n);
        _cells = new Circle?[n];
        // room after the last cell for the server's wide compares, filled like empty cells
        _icons = new int[n + IconPadding(_cols)];
        for (int i = n; i < _icons.Length; i++) _icons[i] = EmptyIcon(i);
        _spare = new Stack<Circle>(_cols);
        last_circle = 0;
        updating = true;
        for (int i = 0; i < n; i++)
        {
            var c = new Circle(last_circle, i % _cols, i / _cols);
            c.board = this;
            circles.Add(c.circle_id, c);
            Place(i, c);
            last_circle++;
        }
    }

    /// <summary>Cells of icon copy past the last cell: two rows and one vector's width.</summary>
    internal static int IconPadding(int columns) => 2 * columns + System.Numerics.Vector<int>.Count;

    /// <summary>Icon copy of an empty cell: far below every icon and different for every cell, so empty cells never match.</summary>
    internal static int EmptyIcon(int cell) => int.MinValue + cell;

    /// <summary>Columns and rows of the cell index, fixed at creation.</summary>
    internal int columns => _cols;
    internal int rows => _rows;

    /// <summary>The cell index, row by row from the top.</summary>
    internal Circle?[] cells => _cells;

    /// <summary>
    /// The icon of every cell, row by row from the top; <see cref="EmptyIcon"/> where there is no
    /// circle and in the <see cref="IconPadding"/> entries after the last cell.
    /// </summary>
    internal int[] icons => _icons;

    internal bool IsEmptyCell(int cell) => _icons[cell] == EmptyIcon(cell);

    private bool Inside(int x, int y) => (uint)x < (uint)_cols && (uint)y < (uint)_rows;

    private void Place(int cell, Circle c)
    {
        _cells[cell] = c;
        _icons[cell] = (int)c.icon;
    }

    private void Vacate(Circle c)
    {
        if (!Inside(c.pos_x, c.pos_y)) return;
        int cell = c.pos_y * _cols + c.pos_x;
        // during a swap the other circle may already stand in the old cell: leave it there
        if (_cells[cell] != c) return;
        _cells[cell] = null;
        _icons[cell] = EmptyIcon(cell);
    }

    internal void OnIconChanged(Circle c)
    {
        if (!Inside(c.pos_x, c.pos_y)) return;
        int cell = c.pos_y * _cols + c.pos_x;
        if (_cells[cell] == c) _icons[cell] = (int)c.icon;
    }

    /// <summary>The circle in cell (x, y); none if the cell is empty or off the board.</summary>
    public Circle? GetCircle(int x, int y) => Inside(x, y) ? _cells[y * _cols + x] : null;

    /// <summary>The circle with that id; none if there is none.</summary>
    public Circle? GetCircle(int id) => circles.TryGetValue(id, out var c) ? c : null;

    public bool HasCircle(int id) => circles.ContainsKey(id);

    /// <summary>Puts a new circle (next id, random icon) into cell (x, y); callers add only to empty cells.</summary>
    public void AddCircle(int x, int y, BombType type)
    {
        Circle c;
        if (_spare.Count > 0)
        {
            c = _spare.Pop();
            c.Reset(last_circle, x, y);
        }
        else c = new Circle(last_circle, x, y);
        c.type = type;
        c.board = this;
        circles.Add(c.circle_id, c);
        if (Inside(x, y)) Place(y * _cols + x, c);
        last_circle++;
    }

    /// <summary>Removes the circle with that id; nothing happens if there is none.</summary>
    public void DeleteCircle(int id) => Remove(id);

    /// <summary>Removes the circle with that id; false if there was none.</summary>
    internal bool Remove(int id)
    {
        if (!circles.Remove(id, out var c)) return false;
        Vacate(c);
        c.board = null;
        // no more spares than a board can hold; the rest go to the collector
        if (_spare.Count < _cells.Length) _spare.Push(c);
        return true;
    }

    /// <summary>Puts the circle into cell (dx, dy): the destination, not an offset.</summary>
    public void MoveCircle(int circle_id, int dx, int dy)
    {
        if (circles.TryGetValue(circle_id, out var c)) Move(c, dx, dy);
    }

    /// <summary><see cref="MoveCircle"/> for a circle of this grid already in hand.</summary>
    internal void Move(Circle c, int dx, int dy)
    {
        Vacate(c);
        c.pos_x = dx;
        c.pos_y = dy;
        if (Inside(dx, dy)) Place(dy * _cols + dx, c);
    }

    /// <summary>Same column and rows at most one apart, or same row and columns at most one apart (a cell is adjacent to itself).</summary>
    public bool AreAdjacent(int x1, int y1, int x2, int y2) =>
        (x1 == x2 && Math.Abs((long)y1 - y2) <= 1) || (y1 == y2 && Math.Abs((long)x1 - x2) <= 1);

    /// <summary>True once the grid has handed out at least one id.</summary>
    public bool IsValid() => last_circle > 0;
}
