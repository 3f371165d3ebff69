using System.Runtime.CompilerServices;
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>
/// One participant's board. The board is kept as three small arrays, one entry per cell (the
/// circle's id, icon and kind), so that a match of many thousands of boards stays compact and its
/// scans stay within a few cache lines. <see cref="Circle"/> objects are made only when someone
/// asks for one (the views of the player's board, tools, tests); each stays the same object for
/// as long as its circle is on the board and reads and writes the board's arrays.
/// </summary>
public sealed class Grid
{
    /// <summary>Owner; the grid's index in <see cref="GameData.grids"/> and the owner's in <see cref="GameData.players"/>.</summary>
    public int player_id;
    /// <summary>Number of columns.</summary>
    public int size_x;
    /// <summary>Number of rows.</summary>
    public int size_y;
    /// <summary>The circles on the board by id; the grid owns them and changes them only through its operations.</summary>
    public readonly CircleMap circles;
    /// <summary>The id the next new circle receives.</summary>
    public int last_circle;
    /// <summary>True while a resolution cascade runs, and from creation until the first one ends; moves are refused meanwhile.</summary>
    public bool updating;

    // Cell (x, y) sits at y * size_x + x. _ids holds -1 for an empty cell.
    private readonly int[] _ids;
    private readonly int[] _icons;
    private readonly byte[] _types;
    private readonly int _cols, _rows;
    private int _count;
    // circle objects handed out, by id; made on first request
    private Dictionary<int, Circle>? _handles;
    // circles on the board but in no cell: added or moved off the board, or pushed out of their
    // cell by another circle moved onto it (the middle of a swap made of two moves)
    private List<Circle>? _loose;

    public Grid(int id, int size_x, int size_y)
    {
        player_id = id;
        _cols = this.size_x = Math.Max(0, size_x);
        _rows = this.size_y = Math.Max(0, size_y);
        int n = _cols * _rows;
        circles = new CircleMap(this);
        _ids = new int[n];
        _types = new byte[n];
        // room after the last cell for the server's wide compares, filled like empty cells
        _icons = new int[n + IconPadding(_cols)];
        for (int i = n; i < _icons.Length; i++) _icons[i] = EmptyIcon(i);
        last_circle = 0;
        updating = true;
        for (int i = 0; i < n; i++)
        {
            _ids[i] = last_circle++;
            _icons[i] = Circle.RandomIcon();
        }
        _count = n;
    }

    /// <summary>Cells of icon copy past the last cell: two rows and one vector's width.</summary>
    internal static int IconPadding(int columns) => 2 * columns + System.Numerics.Vector<int>.Count;

    /// <summary>Icon of an empty cell: far below every icon and different for every cell, so empty cells never match.</summary>
    internal static int EmptyIcon(int cell) => int.MinValue + cell;

    /// <summary>Columns and rows of the cells, fixed at creation.</summary>
    internal int columns => _cols;
    internal int rows => _rows;

    /// <summary>The icon of every cell, row by row from the top; <see cref="EmptyIcon"/> where there is no circle and in the <see cref="IconPadding"/> entries after the last cell.</summary>
    internal int[] icons => _icons;
    /// <summary>The id of the circle in every cell, -1 where there is none.</summary>
    internal int[] ids => _ids;
    /// <summary>The <see cref="BombType"/> of the circle in every cell.</summary>
    internal byte[] types => _types;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool IsEmptyCell(int cell) => _ids[cell] < 0;

    /// <summary>Number of circles on the board.</summary>
    internal int count => _count;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Inside(int x, int y) => (uint)x < (uint)_cols && (uint)y < (uint)_rows;

    /// <summary>The cell holding the circle with that id, or -1.</summary>
    internal int CellOf(int id) => id < 0 ? -1 : Array.IndexOf(_ids, id);

    /// <summary>Counts circles taken out with <see cref="ClearCell"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Removed(int circles) => _count -= circles;

    /// <summary>Empties a cell; the caller counts the circle out with <see cref="Removed"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ClearCell(int cell)
    {
        if (_handles != null && _ids[cell] >= 0 && _handles.Remove(_ids[cell], out var h)) h.Detach();
        ClearCellQuiet(cell);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ClearCellQuiet(int cell)
    {
        _ids[cell] = -1;
        _icons[cell] = EmptyIcon(cell);
        _types[cell] = 0;
    }

    /// <summary>Moves the circle of cell <paramref name="from"/> into the empty cell <paramref name="to"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Shift(int from, int to)
    {
        _ids[to] = _ids[from];
        _icons[to] = _icons[from];
        _types[to] = _types[from];
        ClearCellQuiet(from);
    }

    /// <summary>Exchanges the contents of two cells, either of which may be empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Swap(int a, int b)
    {
        if (a == b) return;
        (_ids[a], _ids[b]) = (_ids[b], _ids[a]);
        (_types[a], _types[b]) = (_types[b], _types[a]);
        int ia = _icons[a], ib = _icons[b];
        _icons[a] = _ids[a] < 0 ? EmptyIcon(a) : ib;
        _icons[b] = _ids[b] < 0 ? EmptyIcon(b) : ia;
    }

    /// <summary>The circle in cell (x, y); none if the cell is empty or off the board.</summary>
    public Circle? GetCircle(int x, int y) => Inside(x, y) ? HandleAt(y * _cols + x) : null;

    /// <summary>The circle with that id; none if there is none.</summary>
    public Circle? GetCircle(int id)
    {
        if (_handles != null && _handles.TryGetValue(id, out var h)) return h;
        int cell = CellOf(id);
        return cell >= 0 ? HandleAt(cell) : null;
    }

    public bool HasCircle(int id) => (_handles != null && _handles.ContainsKey(id)) || CellOf(id) >= 0;

    private Circle? HandleAt(int cell)
    {
        int id = _ids[cell];
        if (id < 0) return null;
        _handles ??= new Dictionary<int, Circle>();
        if (!_handles.TryGetValue(id, out var h))
        {
            h = Circle.OnBoard(this, id, cell);
            _handles.Add(id, h);
        }
        return h;
    }

    /// <summary>Puts a new circle (next id, random icon) into cell (x, y); callers add only to empty cells.</summary>
    public void AddCircle(int x, int y, BombType type) => AddCircle(x, y, type, Circle.RandomIcon());

    /// <summary><see cref="AddCircle(int, int, BombType)"/> with an icon already drawn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddCircle(int x, int y, BombType type, int icon)
    {
        int id = last_circle++;
        _count++;
        if (Inside(x, y) && _ids[y * _cols + x] < 0)
        {
            int cell = y * _cols + x;
            _ids[cell] = id;
            _icons[cell] = icon;
            _types[cell] = (byte)type;
            return;
        }
        // off the board, or onto a circle: kept in no cell, as the one it lands on keeps its cell
        MakeLoose(Circle.Loose(this, id, x, y, (IconType)icon, type));
    }

    private void MakeLoose(Circle c)
    {
        (_loose ??= new List<Circle>()).Add(c);
        (_handles ??= new Dictionary<int, Circle>())[c.circle_id] = c;
    }

    /// <summary>Removes the circle with that id; nothing happens if there is none.</summary>
    public void DeleteCircle(int id) => Remove(id);

    /// <summary>Removes the circle with that id; false if there was none.</summary>
    internal bool Remove(int id)
    {
        int cell = CellOf(id);
        if (cell >= 0)
        {
            ClearCell(cell);
            Removed(1);
            return true;
        }
        if (_loose == null || !_handles!.Remove(id, out var h)) return false;
        _loose.Remove(h);
        h.Detach();
        _count--;
        return true;
    }

    /// <summary>Puts the circle into cell (dx, dy): the destination, not an offset.</summary>
    public void MoveCircle(int circle_id, int dx, int dy)
    {
        int cell = CellOf(circle_id);
        if (cell >= 0) { MoveFromCell(cell, dx, dy); return; }
        if (_loose == null || !_handles!.TryGetValue(circle_id, out var c)) return;
        c.SetLoosePosition(dx, dy);
        if (!Inside(dx, dy)) return;
        _loose.Remove(c);
        PlaceLoose(c, dy * _cols + dx);
    }

    /// <summary>Moves the circle of a cell to (dx, dy); a circle already there leaves its cell but stays on the board.</summary>
    internal void MoveFromCell(int cell, int dx, int dy)
    {
        int to = Inside(dx, dy) ? dy * _cols + dx : -1;
        if (to == cell) return;
        if (to < 0)
        {
            var c = HandleAt(cell)!;
            c.TakeValues(dx, dy);
            ClearCellQuiet(cell);
            (_loose ??= new List<Circle>()).Add(c);
            return;
        }
        if (_ids[to] >= 0)
        {
            var pushed = HandleAt(to)!;
            pushed.TakeValues(to % _cols, to / _cols);
            _loose ??= new List<Circle>();
            _loose.Add(pushed);
            ClearCellQuiet(to);
        }
        Shift(cell, to);
    }

    private void PlaceLoose(Circle c, int cell)
    {
        if (_ids[cell] >= 0)
        {
            // the cell's own circle leaves it, the way a move onto it always does
            var pushed = HandleAt(cell)!;
            pushed.TakeValues(cell % _cols, cell / _cols);
            _loose!.Add(pushed);
        }
        _ids[cell] = c.circle_id;
        _icons[cell] = (int)c.LooseIcon;
        _types[cell] = (byte)c.LooseType;
        c.Settle(cell);
    }

    /// <summary>Same column and rows at most one apart, or same row and columns at most one apart (a cell is adjacent to itself).</summary>
    public bool AreAdjacent(int x1, int y1, int x2, int y2) =>
        (x1 == x2 && Math.Abs((long)y1 - y2) <= 1) || (y1 == y2 && Math.Abs((long)x1 - x2) <= 1);

    /// <summary>True once the grid has handed out at least one id.</summary>
    public bool IsValid() => last_circle > 0;

    /// <summary>Every circle of the board: those in cells row by row, then any in no cell.</summary>
    internal IEnumerable<Circle> All()
    {
        for (int cell = 0; cell < _ids.Length; cell++)
            if (_ids[cell] >= 0) yield return HandleAt(cell)!;
        if (_loose == null) yield break;
        foreach (var c in _loose.ToArray()) yield return c;
    }
}

/// <summary>The circles of a board by id: a read-only view of the board's cells.</summary>
public sealed class CircleMap : IReadOnlyDictionary<int, Circle>
{
    private readonly Grid _grid;

    internal CircleMap(Grid grid) => _grid = grid;

    public int Count => _grid.count;
    public Circle this[int id] => _grid.GetCircle(id) ?? throw new KeyNotFoundException($"no circle {id} on this board");
    public IEnumerable<int> Keys => _grid.All().Select(c => c.circle_id);
    public IEnumerable<Circle> Values => _grid.All();
    public bool ContainsKey(int id) => _grid.HasCircle(id);

    public bool TryGetValue(int id, [MaybeNullWhen(false)] out Circle value)
    {
        value = _grid.GetCircle(id);
        return value != null;
    }

    public IEnumerator<KeyValuePair<int, Circle>> GetEnumerator()
    {
        foreach (var c in _grid.All()) yield return new KeyValuePair<int, Circle>(c.circle_id, c);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
