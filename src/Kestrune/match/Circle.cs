using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>One piece on one board. Its grid places and moves it (<see cref="Grid.MoveCircle"/>).</summary>
public sealed class Circle
{
    /// <summary>Identity within its grid; never reused within that grid.</summary>
    public int circle_id;
    /// <summary>Normal, or one of the three bombs.</summary>
    public BombType type;
    /// <summary>Column of the cell it occupies.</summary>
    public int pos_x;
    /// <summary>Row of the cell it occupies.</summary>
    public int pos_y;

    private IconType _icon;
    // the grid it is on; it keeps a copy of every cell's icon for its scans
    internal Grid? board;

    /// <summary>One of the seven icons, Controller to Jacket.</summary>
    public IconType icon
    {
        get => _icon;
        set
        {
            _icon = value;
            board?.OnIconChanged(this);
        }
    }

    public Circle(int id, int x, int y) => Reset(id, x, y);

    /// <summary>Makes this object a fresh circle: the grid recycles removed ones.</summary>
    internal void Reset(int id, int x, int y)
    {
        circle_id = id;
        pos_x = x;
        pos_y = y;
        type = BombType.Normal;
        _icon = (IconType)Rand.Range((int)IconType.Controller, (int)IconType.MaxColor);
    }

    public override string ToString() => $"#{circle_id} {icon}{(type != BombType.Normal ? "/" + type : "")} ({pos_x},{pos_y})";
}
