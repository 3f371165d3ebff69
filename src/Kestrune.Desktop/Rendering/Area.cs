/*
 * Box arithmetic for working out which parts of the window to redraw and clip. Edges are stored as
 * given, so a box may be inside out; isEmpty treats that as no area.
 */
using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>An axis-aligned box in window pixels, empty when it has no area.</summary>
internal readonly record struct Area(float x0, float y0, float x1, float y1)
{
    public static readonly Area Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
    /// <summary>
    /// Finite on purpose: DrawList.Scissor casts the edges to int and subtracts them, and 2e9 still
    /// fits.
    /// </summary>
    public static readonly Area Everything = new(-1e9f, -1e9f, 1e9f, 1e9f);

    /// <summary>
    /// A negative size is turned round: X 10 with Width -4 spans 6 to 10.
    /// </summary>
    public static Area Of(Rectangle r) => new(MathF.Min(r.X, r.X + r.Width), MathF.Min(r.Y, r.Y + r.Height),
        MathF.Max(r.X, r.X + r.Width), MathF.Max(r.Y, r.Y + r.Height));

    public bool isEmpty => x1 <= x0 || y1 <= y0;

    public float area => isEmpty ? 0f : (x1 - x0) * (y1 - y0);

    public Area Grow(float by) => new(x0 - by, y0 - by, x1 + by, y1 + by);

    public Area Union(Area o) => o.isEmpty ? this : isEmpty ? o : new(MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));

    /// <summary>
    /// Boxes that lie apart give crossed edges, such as x0 8 and x1 5, which isEmpty reports.
    /// </summary>
    public Area Intersect(Area o) => new(MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));

    public bool Overlaps(Area o) => x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;

    public bool Contains(Area o) => o.isEmpty || (x0 <= o.x0 && y0 <= o.y0 && o.x1 <= x1 && o.y1 <= y1);

    /// <summary>The box grown to whole pixels and cut to the window.</summary>
    public Area Pixels(int width, int height) => isEmpty ? Empty : new(
        Math.Clamp(MathF.Floor(x0), 0, width), Math.Clamp(MathF.Floor(y0), 0, height),
        Math.Clamp(MathF.Ceiling(x1), 0, width), Math.Clamp(MathF.Ceiling(y1), 0, height));

    public Rectangle rect => new(x0, y0, x1 - x0, y1 - y0);
}
