using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>
/// One piece on one board. While it is on a board its values live in the board's cells (the
/// board places and moves it, <see cref="Grid.MoveCircle"/>); once removed it keeps the values it
/// had last.
/// </summary>
public sealed class Circle
{
    /// <summary>Identity within its grid; never reused within that grid.</summary>
    public readonly int circle_id;

    // the board whose cells hold this circle's values; null once it is off the board, and for
    // circles made on their own
    private Grid? _board;
    // the cell it was last found in; checked against the board's ids before use
    private int _cell = -1;
    // values of a circle in no cell: made on its own, removed, or on the board outside its cells
    private bool _loose;
    private BombType _type;
    private IconType _icon;
    private int _x, _y;

    public Circle(int id, int x, int y)
    {
        circle_id = id;
        _x = x;
        _y = y;
        _icon = (IconType)RandomIcon();
    }

    private Circle(int id) => circle_id = id;

    /// <summary>An icon drawn uniformly from the seven, Controller to Jacket.</summary>
    internal static int RandomIcon() => Rand.Range((int)IconType.Controller, (int)IconType.MaxColor);

    internal static Circle OnBoard(Grid board, int id, int cell) => new(id) { _board = board, _cell = cell };

    internal static Circle Loose(Grid board, int id, int x, int y, IconType icon, BombType type) =>
        new(id) { _board = board, _loose = true, _x = x, _y = y, _icon = icon, _type = type };

    /// <summary>The cell holding this circle's values, or -1 when they are its own.</summary>
    private int Cell()
    {
        if (_board == null || _loose) return -1;
        var ids = _board.ids;
        if ((uint)_cell >= (uint)ids.Length || ids[_cell] != circle_id) _cell = _board.CellOf(circle_id);
        return _cell;
    }

    /// <summary>Normal, or one of the three bombs.</summary>
    public BombType type
    {
        get { int c = Cell(); return c >= 0 ? (BombType)_board!.types[c] : _type; }
        set { int c = Cell(); if (c >= 0) _board!.types[c] = (byte)value; else _type = value; }
    }

    /// <summary>One of the seven icons, Controller to Jacket.</summary>
    public IconType icon
    {
        get { int c = Cell(); return c >= 0 ? (IconType)_board!.icons[c] : _icon; }
        set { int c = Cell(); if (c >= 0) _board!.icons[c] = (int)value; else _icon = value; }
    }

    /// <summary>Column of the cell it occupies; setting it moves the circle there.</summary>
    public int pos_x
    {
        get { int c = Cell(); return c >= 0 ? c % _board!.columns : _x; }
        set => MoveTo(value, pos_y);
    }

    /// <summary>Row of the cell it occupies; setting it moves the circle there.</summary>
    public int pos_y
    {
        get { int c = Cell(); return c >= 0 ? c / _board!.columns : _y; }
        set => MoveTo(pos_x, value);
    }

    private void MoveTo(int x, int y)
    {
        if (_board != null) { _board.MoveCircle(circle_id, x, y); return; }
        _x = x;
        _y = y;
    }

    /// <summary>Takes its values out of the board's cell into its own, at (x, y), still on the board.</summary>
    internal void TakeValues(int x, int y)
    {
        int c = Cell();
        if (c >= 0)
        {
            _icon = (IconType)_board!.icons[c];
            _type = (BombType)_board.types[c];
        }
        _x = x;
        _y = y;
        _loose = true;
    }

    /// <summary>Leaves the board, keeping its last values.</summary>
    internal void Detach()
    {
        if (!_loose) TakeValues(pos_x, pos_y);
        _board = null;
    }

    internal void SetLoosePosition(int x, int y)
    {
        _x = x;
        _y = y;
    }

    internal IconType LooseIcon => _icon;
    internal BombType LooseType => _type;

    /// <summary>Its values now live in the board's cell.</summary>
    internal void Settle(int cell)
    {
        _loose = false;
        _cell = cell;
    }

    public override string ToString() => $"#{circle_id} {icon}{(type != BombType.Normal ? "/" + type : "")} ({pos_x},{pos_y})";
}
