/*
 * Draws vector shapes into a float RGBA canvas and turns the result into 8-bit pixels. A Shape
 * answers with signed distances and a bounding box, and shapes wrap one another to form unions,
 * cuts, offsets and placements. Canvas.Fill clips the box to the canvas, Row asks the shape for a
 * row of distances through DMany, Coverage turns them into opacity, and a Paint supplies
 * straight-alpha colours that are blended in premultiplied form. The shapes here change nothing
 * after construction, which lets Fill draw the rows of a large area in parallel. ToRgba comes last
 * and undoes the premultiplying.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrune.Art;

// A small vector rasteriser: shapes are signed distance fields (negative inside, in pixels), so
// every edge gets analytic coverage and stays anti-aliased at any size.

/// <summary>An axis-aligned box in pixels.</summary>
internal readonly record struct Box(float x0, float y0, float x1, float y1)
{
    /// <summary>
    /// Large finite numbers stand for "unbounded", so expanding or intersecting the box never
    /// produces infinities or NaN. Similar recognises it by its far-off left edge.
    /// </summary>
    public static readonly Box Infinite = new(-1e9f, -1e9f, 1e9f, 1e9f);
    /// <summary>
    /// Inside out on purpose: a union with it returns the other box unchanged, which makes it the
    /// starting value when boxes are gathered up.
    /// </summary>
    public static readonly Box Empty = new(1e9f, 1e9f, -1e9f, -1e9f);

    public Box Expand(float r) => new(x0 - r, y0 - r, x1 + r, y1 + r);
    public Box Union(Box o) => new(MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));
    /// <summary>
    /// Boxes that do not overlap come out with x1 below x0 or y1 below y0. Nothing throws; Fill
    /// sees the reversed edges and draws nothing.
    /// </summary>
    public Box Intersect(Box o) => new(MathF.Max(x0, o.x0), MathF.Max(y0, o.y0), MathF.Min(x1, o.x1), MathF.Min(y1, o.y1));
}

/// <summary>A signed distance field with a conservative bounding box.</summary>
internal abstract class Shape
{
    /// <summary>
    /// Below zero inside, zero on the outline, above zero outside. Coverage reads the value as
    /// pixels, so a field that is out of scale gives edges that are too hard or too soft.
    /// </summary>
    public abstract float D(float x, float y);
    /// <summary>
    /// Must enclose the shape, since Fill visits nothing beyond this box and a small edge margin.
    /// Too large a box costs time; too small a box cuts the shape off.
    /// </summary>
    public abstract Box Bounds { get; }

    /// <summary>Distances of many points at once; the rasteriser asks a row at a time.</summary>
    public virtual void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        // The length of d sets the count, so xs and ys must be at least as long. An override has
        // to agree with D, because the vector loops below fall back to D for the points left over
        // at the end of a row.
        for (int i = 0; i < d.Length; i++) d[i] = D(xs[i], ys[i]);
    }

    /// <summary>Longest row the rasteriser hands over; scratch rows this long live on the stack.</summary>
    public const int MaxRow = 2048;

    /// <summary>
    /// Each operator adds a node to a tree and measures nothing yet; distances are worked out when
    /// a row is asked for. The order matters for minus, which cuts b out of a.
    /// </summary>
    public static Shape operator |(Shape a, Shape b) => new Union(a, b);
    public static Shape operator -(Shape a, Shape b) => new Subtract(a, b);
    public static Shape operator &(Shape a, Shape b) => new Intersect(a, b);

    /// <summary>Grows the shape by r (shrinks for negative r); corners become round.</summary>
    public Shape Grow(float r) => new Offset(this, r);
    /// <summary>A band of the given width centred on the outline.</summary>
    public Shape Outline(float width) => new Annulus(this, width * 0.5f);
    /// <summary>
    /// The same as Place with scale 1 and no rotation: the shape shifts by (dx, dy) from wherever
    /// it already is.
    /// </summary>
    public Shape Move(float dx, float dy) => new Similar(this, 0, 1, dx, dy);
    /// <summary>Local units to pixels: scale, rotate (radians) about the local origin, then place at (x, y).</summary>
    public Shape Place(float x, float y, float scale, float angle = 0) => new Similar(this, angle, scale, x, y);
    /// <summary>
    /// Turns about the origin (0, 0), not the shape's own centre: a circle centred at (10, 0)
    /// turned by a quarter ends up at (0, 10). Build the shape around the origin and use Place to
    /// turn it on the spot.
    /// </summary>
    public Shape Rotate(float angle) => new Similar(this, angle, 1, 0, 0);
    public Shape Smooth(Shape b, float k) => new SmoothUnion(this, b, k);

    /// <summary>
    /// One flat node for many parts. It needs a single scratch row, where a chain of | operators
    /// needs one for each nested level.
    /// </summary>
    public static Shape All(params Shape[] parts) => new UnionN(parts);

    /// <summary>
    /// Samples the field once on the pixel grid (plus a margin for soft edges and offsets), so a
    /// complicated shape drawn in several layers is only worked out once.
    /// </summary>
    public Shape Bake(float margin = 24) => this is Baked ? this : new Baked(this, margin);
}

/// <summary>Element-wise operations on rows of distances, several lanes at a time.</summary>
internal static class Lanes
{
    public static void Min(Span<float> d, ReadOnlySpan<float> t)
    {
        // Whole vectors first, then the remainder one by one: with 8 lanes and 20 values, two
        // vectors cover 16 and the last loop takes 4. The result overwrites d, and t must be at
        // least as long as d.
        int i = 0, w = Vector<float>.Count;
        for (; i + w <= d.Length; i += w) Vector.Min(new Vector<float>(d.Slice(i)), new Vector<float>(t.Slice(i))).CopyTo(d.Slice(i));
        for (; i < d.Length; i++) d[i] = MathF.Min(d[i], t[i]);
    }

    public static void Max(Span<float> d, ReadOnlySpan<float> t)
    {
        // The same split into vectors and remainder as in Min, again writing over d.
        int i = 0, w = Vector<float>.Count;
        for (; i + w <= d.Length; i += w) Vector.Max(new Vector<float>(d.Slice(i)), new Vector<float>(t.Slice(i))).CopyTo(d.Slice(i));
        for (; i < d.Length; i++) d[i] = MathF.Max(d[i], t[i]);
    }

    /// <summary>d = max(d, -t): what is left of d once t is cut away.</summary>
    public static void Cut(Span<float> d, ReadOnlySpan<float> t)
    {
        // Negating t swaps its inside and outside, so the maximum keeps the points that are inside
        // d and outside t.
        int i = 0, w = Vector<float>.Count;
        for (; i + w <= d.Length; i += w) Vector.Max(new Vector<float>(d.Slice(i)), -new Vector<float>(t.Slice(i))).CopyTo(d.Slice(i));
        for (; i < d.Length; i++) d[i] = MathF.Max(d[i], -t[i]);
    }
}

/// <summary>A field sampled at pixel centres and read back bilinearly.</summary>
internal sealed class Baked : Shape
{
    /// <summary>
    /// After construction this is asked for its bounds alone; distances come from the grid.
    /// </summary>
    private readonly Shape _src;
    private readonly float[] _g;
    private readonly int _w, _h;
    private readonly float _ox, _oy;

    /// <summary>
    /// Needs a source with finite bounds, because the grid is allocated from them. The margin
    /// should cover whatever is later added around the outline, such as Grow, Outline or a soft
    /// edge, since the field is not sampled farther out.
    /// </summary>
    public Baked(Shape src, float margin)
    {
        _src = src;
        var b = src.Bounds.Expand(margin);
        // Samples sit on pixel centres, so an unmoved baked shape is read back exactly where Row
        // asks. A left edge of 3.2 puts the first sample at 3.5, the next at 4.5.
        _ox = MathF.Floor(b.x0) + 0.5f; _oy = MathF.Floor(b.y0) + 0.5f;
        // The two extra samples leave a right-hand and lower neighbour for the bilinear read. The
        // cap keeps the row within the length that scratch rows on the stack are meant for.
        _w = Math.Min(MaxRow, (int)MathF.Ceiling(b.x1 - _ox) + 2);
        _h = (int)MathF.Ceiling(b.y1 - _oy) + 2;
        _g = new float[_w * _h];
        Span<float> xs = stackalloc float[_w], ys = stackalloc float[_w];
        for (int x = 0; x < _w; x++) xs[x] = _ox + x;
        for (int y = 0; y < _h; y++)
        {
            // Each pass measures one grid row, so y is the same for all of its points and the
            // source's fast row path can be used.
            ys.Fill(_oy + y);
            src.DMany(xs, ys, _g.AsSpan(y * _w, _w));
        }
    }

    /// <summary>
    /// The source's own box, without the margin: the extra samples serve wrappers that widen the
    /// outline and do not enlarge what Fill visits.
    /// </summary>
    public override Box Bounds => _src.Bounds;

    public override float D(float x, float y)
    {
        // From pixel positions to grid units, where sample 0 lies at (_ox, _oy).
        float fx = x - _ox, fy = y - _oy;
        // Outside the sampled area: the nearest sample plus the way to it. Only far points land
        // there, where the exact value no longer changes any coverage.
        float cx = Math.Clamp(fx, 0, _w - 1.001f), cy = Math.Clamp(fy, 0, _h - 1.001f);
        float extra = 0;
        if (cx != fx || cy != fy)
        {
            float ex = fx - cx, ey = fy - cy;
            extra = MathF.Sqrt(ex * ex + ey * ey);
        }
        // The clamp stops just short of the last sample, so the neighbours at ix + 1 and iy + 1
        // exist: with 9 columns cx is at most 7.999, ix is 7 and its neighbour is column 8.
        int ix = (int)cx, iy = (int)cy;
        float tx = cx - ix, ty = cy - iy;
        int i = iy * _w + ix;
        // Blends along x in the upper and lower sample rows, then between the two along y.
        float top = _g[i] + (_g[i + 1] - _g[i]) * tx;
        float bottom = _g[i + _w] + (_g[i + _w + 1] - _g[i + _w]) * tx;
        return top + (bottom - top) * ty + extra;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        for (int k = 0; k < d.Length; k++) d[k] = D(xs[k], ys[k]);
    }
}

/// <summary>
/// Exact distance: how far the point lies from the centre, less the radius.
/// </summary>
internal sealed class Circle(float cx, float cy, float r) : Shape
{
    public override float D(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        // The vector loop repeats the formula of D on several points at once. A change to one must
        // be made to the other, or the last few pixels of a row will differ from the rest.
        int k = 0, w = Vector<float>.Count;
        var vx = new Vector<float>(cx); var vy = new Vector<float>(cy); var vr = new Vector<float>(r);
        for (; k + w <= d.Length; k += w)
        {
            var dx = new Vector<float>(xs.Slice(k)) - vx; var dy = new Vector<float>(ys.Slice(k)) - vy;
            (Vector.SquareRoot(dx * dx + dy * dy) - vr).CopyTo(d.Slice(k));
        }
        for (; k < d.Length; k++) d[k] = D(xs[k], ys[k]);
    }
    public override Box Bounds => new(cx - r, cy - r, cx + r, cy + r);
}

/// <summary>Close to exact near the outline, which is where coverage is decided.</summary>
internal sealed class Ellipse(float cx, float cy, float rx, float ry) : Shape
{
    public override float D(float x, float y)
    {
        float px = (x - cx), py = (y - cy);
        // k0 is 1 on the outline, and dividing by k1 turns the excess into approximate pixels.
        // With rx 4 and ry 2, a point 6 to the right of the centre has k0 = 1.5 and k1 = 0.375,
        // giving 1.5 * 0.5 / 0.375 = 2, which is the true gap.
        float k0 = MathF.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
        float k1 = MathF.Sqrt(px * px / (rx * rx * rx * rx) + py * py / (ry * ry * ry * ry));
        // At the centre k1 reaches zero and the division would fail, so the depth to the nearest
        // edge, the shorter radius, is returned.
        if (k1 < 1e-6f) return -MathF.Min(rx, ry);
        return k0 * (k0 - 1f) / k1;
    }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        // The reciprocals are worked out once per row, leaving multiplications in place of D's
        // divisions by the radii; m is the value for the centre.
        float a2 = 1 / (rx * rx), b2 = 1 / (ry * ry), a4 = a2 * a2, b4 = b2 * b2, m = -MathF.Min(rx, ry);
        for (int i = 0; i < d.Length; i++)
        {
            float px = xs[i] - cx, py = ys[i] - cy;
            float k0 = MathF.Sqrt(px * px * a2 + py * py * b2);
            float k1 = MathF.Sqrt(px * px * a4 + py * py * b4);
            d[i] = k1 < 1e-6f ? m : k0 * (k0 - 1f) / k1;
        }
    }
    public override Box Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
}

/// <summary>
/// hx and hy are half sizes measured to the outer edge, corners included, so the corner circles fit
/// when r is no larger than the smaller of them.
/// </summary>
internal sealed class RoundRect(float cx, float cy, float hx, float hy, float r) : Shape
{
    public override float D(float x, float y)
    {
        // Folds the four quadrants into one and measures from the inner box on whose corners the
        // corner circles are centred. With half sizes 10 and r 2, the offset (11, 12) gives q =
        // (3, 4).
        float qx = MathF.Abs(x - cx) - (hx - r), qy = MathF.Abs(y - cy) - (hy - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        // The root serves points beyond the inner box and the Min term points within it; one of
        // the two is zero. In the example above the distance is 5 + 0 - 2 = 3, and at the centre
        // it is 0 - 8 - 2 = -10.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        int k = 0, w = Vector<float>.Count;
        var vx = new Vector<float>(cx); var vy = new Vector<float>(cy);
        // Here ix and iy are the half sizes of the inner box, the same hx - r and hy - r that D
        // subtracts.
        var ix = new Vector<float>(hx - r); var iy = new Vector<float>(hy - r); var vr = new Vector<float>(r);
        for (; k + w <= d.Length; k += w)
        {
            var qx = Vector.Abs(new Vector<float>(xs.Slice(k)) - vx) - ix;
            var qy = Vector.Abs(new Vector<float>(ys.Slice(k)) - vy) - iy;
            var ox = Vector.Max(qx, Vector<float>.Zero); var oy = Vector.Max(qy, Vector<float>.Zero);
            (Vector.SquareRoot(ox * ox + oy * oy) + Vector.Min(Vector.Max(qx, qy), Vector<float>.Zero) - vr).CopyTo(d.Slice(k));
        }
        for (; k < d.Length; k++) d[k] = D(xs[k], ys[k]);
    }
    public override Box Bounds => new(cx - hx, cy - hy, cx + hx, cy + hy);

    public static RoundRect FromEdges(float x0, float y0, float x1, float y1, float r) =>
        new((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, (x1 - x0) * 0.5f, (y1 - y0) * 0.5f, r);
}

/// <summary>A segment with round ends of radius r.</summary>
internal sealed class Capsule(float ax, float ay, float bx, float by, float r) : Shape
{
    public override float D(float x, float y)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float l = bax * bax + bay * bay;
        // h is the place along the segment nearest to the point, held between the ends to round
        // them off. For (0, 0) to (10, 0) with r 2, the point (13, 4) gives h = 1 and a distance
        // of 5 - 2 = 3. A segment of no length keeps h at 0 and becomes a circle.
        float h = l > 0 ? Math.Clamp((pax * bax + pay * bay) / l, 0, 1) : 0;
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        // An inverse of 0 for a segment of no length forces h to 0, matching the case in D without
        // a branch in the loop.
        float bax = bx - ax, bay = by - ay, l = bax * bax + bay * bay, inv = l > 0 ? 1 / l : 0;
        int k = 0, w = Vector<float>.Count;
        var vax = new Vector<float>(ax); var vay = new Vector<float>(ay); var vr = new Vector<float>(r);
        for (; k + w <= d.Length; k += w)
        {
            var pax = new Vector<float>(xs.Slice(k)) - vax; var pay = new Vector<float>(ys.Slice(k)) - vay;
            var h = Vector.Min(Vector.Max((pax * bax + pay * bay) * inv, Vector<float>.Zero), Vector<float>.One);
            var dx = pax - h * bax; var dy = pay - h * bay;
            (Vector.SquareRoot(dx * dx + dy * dy) - vr).CopyTo(d.Slice(k));
        }
        for (; k < d.Length; k++) d[k] = D(xs[k], ys[k]);
    }
    public override Box Bounds => new(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);
}

/// <summary>A circular arc of the given half thickness with round ends; angles in radians, y down.</summary>
internal sealed class Arc(float cx, float cy, float radius, float half, float a0, float a1) : Shape
{
    /// <summary>
    /// The arc is kept as a middle angle and half its sweep, so a0 and a1 may come in either order.
    /// A sweep of a full turn or more makes a closed ring.
    /// </summary>
    private readonly float _mid = (a0 + a1) * 0.5f, _span = MathF.Abs(a1 - a0) * 0.5f;
    /// <summary>
    /// Centres of the round caps at the two ends.
    /// </summary>
    private readonly float _e0x = cx + radius * MathF.Cos(a0), _e0y = cy + radius * MathF.Sin(a0);
    private readonly float _e1x = cx + radius * MathF.Cos(a1), _e1y = cy + radius * MathF.Sin(a1);

    public override float D(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        float a = MathF.Atan2(dy, dx) - _mid;
        // Brings the difference into half a turn either way, so an arc may cross the place where
        // Atan2 jumps. For an arc from 3 to 4 the middle is 3.5; a point at -2.5 gives -6, which
        // becomes about 0.28 and counts as within the sweep.
        a -= MathF.Round(a / (2 * MathF.PI)) * 2 * MathF.PI;
        // Within the sweep the nearest part is the ring itself; elsewhere it is the nearer of the
        // two end caps.
        if (MathF.Abs(a) <= _span) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) - half;
        float d0 = Len(x - _e0x, y - _e0y), d1 = Len(x - _e1x, y - _e1y);
        return MathF.Min(d0, d1) - half;
    }
    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// The box of the whole ring, whatever the sweep: larger than a short arc needs, but it
    /// encloses any arc.
    /// </summary>
    public override Box Bounds => new(cx - radius - half, cy - radius - half, cx + radius + half, cy + radius + half);
}

/// <summary>Exact distance to a closed polygon (any winding, may be concave).</summary>
internal sealed class Polygon : Shape
{
    private readonly float[] _x, _y;
    private readonly Box _box;

    /// <summary>
    /// Points are joined in the order given and the last connects back to the first, so the first
    /// need not be repeated. At least one point is required, since the minimum of an empty array
    /// throws.
    /// </summary>
    public Polygon(params Vector2[] pts)
    {
        _x = pts.Select(p => p.X).ToArray();
        _y = pts.Select(p => p.Y).ToArray();
        _box = new Box(_x.Min(), _y.Min(), _x.Max(), _y.Max());
    }

    public Polygon(params float[] xy) : this(Pairs(xy)) { }

    private static Vector2[] Pairs(float[] xy)
    {
        // Values are read as x, y pairs; an odd one at the end is dropped, so 7 numbers give 3
        // points.
        var v = new Vector2[xy.Length / 2];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return v;
    }

    public override float D(float px, float py)
    {
        int n = _x.Length;
        // Starts from the squared distance to the first corner. Squares are compared throughout
        // and a single root is taken at the end.
        float d = (px - _x[0]) * (px - _x[0]) + (py - _y[0]) * (py - _y[0]);
        float s = 1;
        // j trails i by one and starts at the last point, so the closing edge is handled like the
        // others.
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ex = _x[j] - _x[i], ey = _y[j] - _y[i];
            float wx = px - _x[i], wy = py - _y[i];
            float l = ex * ex + ey * ey;
            // Nearest place on the edge, held between its corners. A repeated point makes an edge
            // of no length, which counts as that point instead of dividing by zero.
            float h = l > 0 ? Math.Clamp((wx * ex + wy * ey) / l, 0, 1) : 0;
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            // Counts crossings of a horizontal ray from the point: each one flips the sign, and an
            // odd number leaves it negative, meaning inside. Using >= for one end and < for the
            // other keeps a corner at exactly the ray's height from being counted twice.
            bool c1 = py >= _y[i], c2 = py < _y[j], c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        int m = d.Length, n = _x.Length, w = Vector<float>.Count, k = 0;
        // All edges for a few points at a time, the points side by side in vector lanes.
        for (; k + w <= m; k += w)
        {
            // Each lane holds a different point, and every edge is tried against all lanes before
            // the result is stored.
            var px = new Vector<float>(xs.Slice(k)); var py = new Vector<float>(ys.Slice(k));
            var dx0 = px - new Vector<float>(_x[0]); var dy0 = py - new Vector<float>(_y[0]);
            var best = dx0 * dx0 + dy0 * dy0;
            var sign = Vector<float>.One;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                float xi = _x[i], yi = _y[i], yj = _y[j];
                float ex = _x[j] - xi, ey = yj - yi;
                float l = ex * ex + ey * ey, inv = l > 0 ? 1 / l : 0;
                var wx = px - new Vector<float>(xi); var wy = py - new Vector<float>(yi);
                var h = Vector.Min(Vector.Max((wx * ex + wy * ey) * inv, Vector<float>.Zero), Vector<float>.One);
                var bx = wx - h * ex; var by = wy - h * ey;
                best = Vector.Min(best, bx * bx + by * by);
                // The comparisons give masks, all ones or all zeros per lane, so each lane can
                // decide for itself whether its sign flips.
                var c1 = Vector.GreaterThanOrEqual(py, new Vector<float>(yi));
                var c2 = Vector.LessThan(py, new Vector<float>(yj));
                var c3 = Vector.GreaterThan(wy * ex, wx * ey);
                // The ray crosses this edge when all three agree.
                var flip = ~((c1 ^ c2) | (c1 ^ c3));
                sign = Vector.ConditionalSelect(flip, -sign, sign);
            }
            (sign * Vector.SquareRoot(best)).CopyTo(d.Slice(k));
        }
        for (; k < m; k++) d[k] = D(xs[k], ys[k]);
    }
    public override Box Bounds => _box;

    /// <summary>A star of n points; the inner radius sets how deep the notches go.</summary>
    public static Polygon Star(float cx, float cy, float outer, float inner, int n, float rotation = -MathF.PI / 2)
    {
        // Twice n corners, because tips and notches alternate.
        var pts = new Vector2[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            // Half a point's spacing per step, so even steps land on tips and odd ones on notches.
            // The default rotation puts the first tip straight up, as y grows downwards: with n 5
            // the first notch follows 36 degrees later.
            float a = rotation + i * MathF.PI / n;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new Polygon(pts);
    }

    /// <summary>
    /// Corners lie on a circle of radius r, so the flat sides come closer to the centre than r. The
    /// default rotation places the first corner at the top.
    /// </summary>
    public static Polygon Regular(float cx, float cy, float r, int n, float rotation = -MathF.PI / 2)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = rotation + i * 2 * MathF.PI / n;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return new Polygon(pts);
    }
}

/// <summary>A heart of unit height: point at the bottom (0, 0.5), lobes reaching the top (y = -0.5).</summary>
internal sealed class Heart : Shape
{
    public override float D(float x, float y)
    {
        // The classic heart field has its point at the origin and grows upwards; map into it.
        float px = MathF.Abs(x) * 0.95f, py = (0.5f - y) * 0.95f;
        float d;
        // Above this slanting line the lobe's circle is the nearest outline. Taking the absolute
        // value of x lets one lobe serve for both.
        if (py + px > 1f)
        {
            float dx = px - 0.25f, dy = py - 0.75f;
            d = MathF.Sqrt(dx * dx + dy * dy) - MathF.Sqrt(2f) / 4f;
        }
        else
        {
            float ax = px, ay = py - 1f;
            // Below the line the nearest outline is either the notch at (0, 1) or the straight
            // side px = py; m gives the closest point on that side, stopped at the tip. The sign
            // is negative where py exceeds px, inside the heart.
            float m = 0.5f * MathF.Max(px + py, 0);
            float bx = px - m, by = py - m;
            d = MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by)) * MathF.Sign(px - py);
        }
        // Undoes the 0.95 scaling of the coordinates, so the result is a distance in the caller's
        // units.
        return d / 0.95f;
    }
    public override Box Bounds => new(-0.66f, -0.62f, 0.66f, 0.55f);
}

/// <summary>
/// Covers everything on one side of a line. (nx, ny) must have length 1 for the value to be a
/// distance in pixels; a longer normal sharpens the edge.
/// </summary>
internal sealed class HalfPlane(float nx, float ny, float c) : Shape
{
    // Points where nx*x + ny*y > c are outside.
    public override float D(float x, float y) => nx * x + ny * y - c;
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        for (int i = 0; i < d.Length; i++) d[i] = nx * xs[i] + ny * ys[i] - c;
    }
    /// <summary>
    /// Unbounded, so combine it with a bounded shape through &amp; before baking it; the
    /// intersection takes over the smaller box.
    /// </summary>
    public override Box Bounds => Box.Infinite;
}

/// <summary>Two shapes combined point by point; a row of each is measured, then joined.</summary>
internal abstract class Pair(Shape a, Shape b) : Shape
{
    protected readonly Shape A = a, B = b;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public sealed override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        // The first shape writes straight into d and the second into t, so one scratch row is
        // enough. d must not overlap xs or ys, which are read again for the second shape.
        A.DMany(xs, ys, d);
        // A full row takes 8 KB of stack and is held while the children run, so deeply nested
        // shapes add up. Longer rows go to the heap.
        Span<float> t = d.Length <= MaxRow ? stackalloc float[d.Length] : new float[d.Length];
        B.DMany(xs, ys, t);
        Join(d, t);
    }

    /// <summary>Replaces each of <paramref name="d"/> (the first's distances) with the pair's, given the second's in <paramref name="t"/>.</summary>
    protected abstract void Join(Span<float> d, ReadOnlySpan<float> t);
}

/// <summary>
/// The nearer of the two shapes decides: a point is inside when either distance is negative.
/// </summary>
internal sealed class Union(Shape a, Shape b) : Pair(a, b)
{
    private readonly Box _box = a.Bounds.Union(b.Bounds);
    public override float D(float x, float y) => MathF.Min(A.D(x, y), B.D(x, y));
    protected override void Join(Span<float> d, ReadOnlySpan<float> t) => Lanes.Min(d, t);
    public override Box Bounds => _box;
}

/// <summary>
/// With no parts the distance stays at its largest value and the box is empty, so filling the shape
/// draws nothing.
/// </summary>
internal sealed class UnionN(Shape[] parts) : Shape
{
    private readonly Box _box = parts.Aggregate(Box.Empty, (b, s) => b.Union(s.Bounds));
    public override float D(float x, float y)
    {
        float d = float.MaxValue;
        foreach (var s in parts) d = MathF.Min(d, s.D(x, y));
        return d;
    }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        d.Fill(float.MaxValue);
        Span<float> t = d.Length <= MaxRow ? stackalloc float[d.Length] : new float[d.Length];
        foreach (var s in parts)
        {
            s.DMany(xs, ys, t);
            Lanes.Min(d, t);
        }
    }
    public override Box Bounds => _box;
}

/// <summary>
/// Rounds the seam where the two shapes meet. k, in pixels, sets how far apart the distances may be
/// and still blend, and must not be zero.
/// </summary>
internal sealed class SmoothUnion(Shape a, Shape b, float k) : Pair(a, b)
{
    private readonly Box _box = a.Bounds.Union(b.Bounds);
    public override float D(float x, float y)
    {
        float da = A.D(x, y), db = B.D(x, y);
        // h leans to the nearer shape. Once the distances differ by k or more it reaches 0 or 1
        // and the result is the plain minimum. Where both are equal h is 0.5 and the result lies k
        // / 4 lower, so with k 8 two outlines that cross are filled out by 2 pixels.
        float h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0, 1);
        return db + (da - db) * h - k * h * (1 - h);
    }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Join(Span<float> d, ReadOnlySpan<float> t)
    {
        float ik = 1 / k;
        for (int i = 0; i < d.Length; i++)
        {
            float da = d[i], db = t[i];
            float h = Math.Clamp(0.5f + 0.5f * (db - da) * ik, 0, 1);
            d[i] = db + (da - db) * h - k * h * (1 - h);
        }
    }
    public override Box Bounds => _box;
}

/// <summary>
/// Cutting can remove from A but never add to it, so A's box still encloses what is left.
/// </summary>
internal sealed class Subtract(Shape a, Shape b) : Pair(a, b)
{
    public override float D(float x, float y)
    {
        float da = A.D(x, y);
        return MathF.Max(da, -B.D(x, y));
    }
    protected override void Join(Span<float> d, ReadOnlySpan<float> t) => Lanes.Cut(d, t);
    public override Box Bounds => A.Bounds;
}

/// <summary>
/// Inside means inside both, hence the larger distance. Shapes that lie apart give a reversed box,
/// which Fill skips.
/// </summary>
internal sealed class Intersect(Shape a, Shape b) : Pair(a, b)
{
    private readonly Box _box = a.Bounds.Intersect(b.Bounds);
    public override float D(float x, float y) => MathF.Max(A.D(x, y), B.D(x, y));
    protected override void Join(Span<float> d, ReadOnlySpan<float> t) => Lanes.Max(d, t);
    public override Box Bounds => _box;
}

/// <summary>
/// Lowering each distance by r moves the outline outwards by r. A negative r shrinks the shape, and
/// the child's box is then kept, since it still encloses the result.
/// </summary>
internal sealed class Offset(Shape a, float r) : Shape
{
    public override float D(float x, float y) => a.D(x, y) - r;
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        a.DMany(xs, ys, d);
        for (int i = 0; i < d.Length; i++) d[i] -= r;
    }
    public override Box Bounds => r > 0 ? a.Bounds.Expand(r) : a.Bounds;
}

/// <summary>
/// The absolute value measures from the outline on either side, so a band remains and the middle is
/// left open. With half 0.75, points up to 0.75 pixels inside or outside the old edge are covered.
/// </summary>
internal sealed class Annulus(Shape a, float half) : Shape
{
    public override float D(float x, float y) => MathF.Abs(a.D(x, y)) - half;
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        a.DMany(xs, ys, d);
        for (int i = 0; i < d.Length; i++) d[i] = MathF.Abs(d[i]) - half;
    }
    public override Box Bounds => a.Bounds.Expand(half);
}

/// <summary>Scale, rotation and translation: distances scale with the shape.</summary>
internal sealed class Similar : Shape
{
    private readonly Shape _a;
    private readonly float _c, _s, _k, _tx, _ty;
    private readonly Box _box;

    /// <summary>
    /// Expects a scale above zero: D divides by it, and a negative one would turn the distances
    /// inside out.
    /// </summary>
    public Similar(Shape a, float angle, float scale, float tx, float ty)
    {
        _a = a; _c = MathF.Cos(angle); _s = MathF.Sin(angle); _k = scale; _tx = tx; _ty = ty;
        var b = a.Bounds;
        if (b.x0 < -1e8f) { _box = Box.Infinite; return; }
        var box = Box.Empty;
        // A turned box no longer lies along the axes, so all four corners are moved and a new
        // upright box is drawn around them.
        foreach (var (x, y) in new[] { (b.x0, b.y0), (b.x1, b.y0), (b.x0, b.y1), (b.x1, b.y1) })
        {
            float wx = tx + scale * (_c * x - _s * y), wy = ty + scale * (_s * x + _c * y);
            box = box.Union(new Box(wx, wy, wx, wy));
        }
        _box = box;
    }

    public override float D(float x, float y)
    {
        // Runs the placement backwards, from pixels to the child's own units: take off the shift,
        // divide by the scale, then turn the other way. The result is multiplied by the scale
        // again, so a gap of 0.1 units at scale 50 counts as 5 pixels.
        float lx = (x - _tx) / _k, ly = (y - _ty) / _k;
        return _a.D(_c * lx + _s * ly, -_s * lx + _c * ly) * _k;
    }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void DMany(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, Span<float> d)
    {
        int n = d.Length;
        // Scratch for the converted points, needed because the inputs are read-only. Like the row
        // in Pair, it stays on the stack while the child runs.
        Span<float> u = n <= MaxRow ? stackalloc float[n] : new float[n];
        Span<float> v = n <= MaxRow ? stackalloc float[n] : new float[n];
        float ik = 1 / _k;
        for (int i = 0; i < n; i++)
        {
            float lx = (xs[i] - _tx) * ik, ly = (ys[i] - _ty) * ik;
            u[i] = _c * lx + _s * ly;
            v[i] = -_s * lx + _c * ly;
        }
        _a.DMany(u, v, d);
        for (int i = 0; i < n; i++) d[i] *= _k;
    }
    public override Box Bounds => _box;
}

/// <summary>Colour (straight alpha) at a pixel.</summary>
internal abstract class Paint
{
    public abstract Vector4 At(float x, float y);

    /// <summary>Colours along part of one row.</summary>
    public virtual void AtRow(ReadOnlySpan<float> xs, float y, Span<Vector4> o)
    {
        for (int i = 0; i < o.Length; i++) o[i] = At(xs[i], y);
    }
    /// <summary>
    /// Lets a plain colour be passed wherever Fill expects a paint.
    /// </summary>
    public static implicit operator Paint(Vector4 c) => new Solid(c);
}

internal sealed class Solid(Vector4 c) : Paint
{
    public override Vector4 At(float x, float y) => c;
    public override void AtRow(ReadOnlySpan<float> xs, float y, Span<Vector4> o) => o.Fill(c);
}

/// <summary>
/// Large fills call the function from several threads at once, so it should depend on its arguments
/// alone and not on the order of calls.
/// </summary>
internal sealed class FuncPaint(Func<float, float, Vector4> f) : Paint
{
    public override Vector4 At(float x, float y) => f(x, y);
}

/// <summary>Evenly or freely spaced colour stops.</summary>
internal sealed class Stops
{
    private readonly float[] _t;
    private readonly Vector4[] _c;

    /// <summary>
    /// Expects at least one stop, in rising order of t; At searches from the front and does not
    /// sort.
    /// </summary>
    public Stops(params (float t, Vector4 c)[] stops)
    {
        _t = stops.Select(s => s.t).ToArray();
        _c = stops.Select(s => s.c).ToArray();
    }

    public static Stops Two(Vector4 a, Vector4 b) => new((0, a), (1, b));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector4 At(float t)
    {
        // Positions before the first stop take its colour, and those beyond the last take the last
        // one's.
        if (t <= _t[0]) return _c[0];
        for (int i = 1; i < _t.Length; i++)
            if (t <= _t[i])
            {
                // Share of the way between the two stops: with stops at 0, 0.5 and 1, t = 0.75
                // gives u = 0.5 between the second and third. Two stops at the same t make a hard
                // step, and the division is not reached for that pair.
                float u = (t - _t[i - 1]) / (_t[i] - _t[i - 1]);
                return Vector4.Lerp(_c[i - 1], _c[i], u);
            }
        return _c[^1];
    }
}

internal sealed class Linear : Paint
{
    private readonly float _x0, _y0, _dx, _dy;
    private readonly Stops _stops;

    public Linear(float x0, float y0, float x1, float y1, Stops stops)
    {
        // Dividing the direction by its squared length makes the projection run from 0 at the
        // first point to 1 at the second. From y 10 to y 30 _dy is 20 / 400 = 0.05, so y 20 gives
        // 0.5. The two points must differ.
        float l = (x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0);
        _x0 = x0; _y0 = y0; _dx = (x1 - x0) / l; _dy = (y1 - y0) / l; _stops = stops;
    }
    public Linear(float x0, float y0, float x1, float y1, Vector4 a, Vector4 b) : this(x0, y0, x1, y1, Stops.Two(a, b)) { }

    /// <summary>Top-to-bottom gradient between two heights.</summary>
    public static Linear Vertical(float y0, float y1, Vector4 a, Vector4 b) => new(0, y0, 0, y1, a, b);
    public static Linear Vertical(float y0, float y1, Stops s) => new(0, y0, 0, y1, s);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void AtRow(ReadOnlySpan<float> xs, float y, Span<Vector4> o)
    {
        float ty = (y - _y0) * _dy;
        // A vertical gradient has one colour for the whole row, so the stops are searched once
        // instead of for every pixel.
        if (_dx == 0) { o.Fill(_stops.At(ty)); return; }
        for (int i = 0; i < o.Length; i++) o[i] = _stops.At((xs[i] - _x0) * _dx + ty);
    }
    public override Vector4 At(float x, float y) => _stops.At((x - _x0) * _dx + (y - _y0) * _dy);
}

internal sealed class Radial(float cx, float cy, float rx, float ry, Stops stops) : Paint
{
    public Radial(float cx, float cy, float r, Stops stops) : this(cx, cy, r, r, stops) { }
    public override Vector4 At(float x, float y)
    {
        // Distance as a share of the radii, so 0 is the centre and 1 the edge of the ellipse;
        // farther out the last stop's colour continues.
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return stops.At(MathF.Sqrt(dx * dx + dy * dy));
    }
}

/// <summary>A float RGBA surface with premultiplied alpha, rows top to bottom.</summary>
internal sealed class Canvas
{
    public readonly int W, H;
    /// <summary>
    /// Four floats per pixel in the order R, G, B, A; pixel (x, y) starts at (y * W + x) * 4.
    /// Colours are already multiplied by alpha, and a new canvas is fully transparent.
    /// </summary>
    public readonly float[] P;

    public Canvas(int w, int h)
    {
        W = w; H = h;
        P = new float[w * h * 4];
    }

    /// <summary>
    /// Fills a shape. soft = 0 gives a crisp anti-aliased edge; a larger value blurs the edge over
    /// about that many pixels either side (shadows, glows).
    /// </summary>
    public void Fill(Shape s, Paint paint, float soft = 0, float opacity = 1)
    {
        // Adds room for the soft or anti-aliased edge. Clipping to the canvas before the casts
        // below brings even an unbounded shape down to pixel indices that exist.
        var b = s.Bounds.Expand(MathF.Max(soft, 0.5f) + 1).Intersect(new Box(0, 0, W, H));
        int x0 = (int)MathF.Floor(b.x0), y0 = (int)MathF.Floor(b.y0);
        int x1 = (int)MathF.Ceiling(b.x1), y1 = (int)MathF.Ceiling(b.y1);
        if (x1 <= x0 || y1 <= y0) return;
        // Big areas (backdrops, guide pages) split their rows; small ones stay on one thread.
        if ((long)(x1 - x0) * (y1 - y0) > 160_000)
            Parallel.For(y0, y1, y => Row(s, paint, soft, opacity, y, x0, x1));
        else
            for (int y = y0; y < y1; y++) Row(s, paint, soft, opacity, y, x0, x1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Row(Shape s, Paint paint, float soft, float opacity, int y, int x0, int x1)
    {
        int n = x1 - x0;
        // The scratch rows are made anew for each row, so rows running in parallel share nothing
        // but the canvas, where each writes its own pixels.
        Span<float> xs = n <= Shape.MaxRow ? stackalloc float[n] : new float[n];
        Span<float> ys = n <= Shape.MaxRow ? stackalloc float[n] : new float[n];
        Span<float> cov = n <= Shape.MaxRow ? stackalloc float[n] : new float[n];
        float py = y + 0.5f;
        // Distances are measured at pixel centres, half a pixel in from the corner.
        for (int i = 0; i < n; i++) { xs[i] = x0 + i + 0.5f; ys[i] = py; }
        s.DMany(xs, ys, cov);
        int first = -1, last = -1;
        for (int i = 0; i < n; i++)
        {
            // From here cov holds opacity instead of distance. The first and last visible pixels
            // are noted so the paint is not asked for colours outside them.
            float c = Coverage(cov[i], soft) * opacity;
            cov[i] = c;
            if (c > 0) { if (first < 0) first = i; last = i; }
        }
        if (first < 0) return;
        var p = P;
        int row = (y * W + x0) * 4;
        int m = last - first + 1;
        Span<Vector4> col = m <= Shape.MaxRow ? stackalloc Vector4[m] : new Vector4[m];
        paint.AtRow(xs.Slice(first, m), py, col);
        for (int k = first; k <= last; k++)
        {
            var c = col[k - first];
            // Source-over blending: the straight colour is multiplied by its alpha here, while
            // what lies beneath is already premultiplied and only fades by 1 - a. Half-covering an
            // opaque pixel gives an alpha of 0.5 + 0.5 = 1.
            float a = c.W * cov[k];
            if (a <= 0) continue;
            int i = row + k * 4;
            float inv = 1 - a;
            p[i] = c.X * a + p[i] * inv;
            p[i + 1] = c.Y * a + p[i + 1] * inv;
            p[i + 2] = c.Z * a + p[i + 2] * inv;
            p[i + 3] = a + p[i + 3] * inv;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Coverage(float d, float soft)
    {
        // A crisp edge fades across one pixel: a distance of -0.5 or less is full, 0 is half and
        // 0.5 or more is nothing.
        if (soft <= 0.5f) return Math.Clamp(0.5f - d, 0, 1);
        // A soft edge follows a smooth S-curve from -soft to +soft. With soft 5, distance 0 gives
        // 0.5, 2.5 gives about 0.16 and 5 gives 0.
        float t = Math.Clamp((d + soft) / (2 * soft), 0, 1);
        return 1 - t * t * (3 - 2 * t);
    }

    /// <summary>Paints every pixel of a region with a colour function (straight alpha), over what is there.</summary>
    public void Shade(Func<float, float, Vector4> f) =>
        Fill(new RoundRect(W * 0.5f, H * 0.5f, W * 0.5f + 2, H * 0.5f + 2, 0), new FuncPaint(f));

    /// <summary>Draws another canvas scaled into a destination rectangle (box-filtered when shrinking).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Canvas src, float dx, float dy, float dw, float dh, float opacity = 1)
    {
        // Pixels touched by the rectangle, clipped to this canvas, so a destination that hangs
        // over the edge is allowed.
        int x0 = Math.Max(0, (int)MathF.Floor(dx)), y0 = Math.Max(0, (int)MathF.Floor(dy));
        int x1 = Math.Min(W, (int)MathF.Ceiling(dx + dw)), y1 = Math.Min(H, (int)MathF.Ceiling(dy + dh));
        // Source pixels per destination pixel: 200 source columns drawn 50 wide give 4, so each
        // pixel averages 4 columns.
        float sx = src.W / dw, sy = src.H / dh;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Source footprint of this destination pixel.
                float u0 = (x - dx) * sx, u1 = (x + 1 - dx) * sx, v0 = (y - dy) * sy, v1 = (y + 1 - dy) * sy;
                // The source is premultiplied, so opacity scales colour and alpha together and no
                // further multiplication by alpha is needed below.
                var c = src.Average(u0, v0, u1, v1) * opacity;
                if (c.W <= 0) continue;
                int i = (y * W + x) * 4;
                float inv = 1 - c.W;
                P[i] = c.X + P[i] * inv; P[i + 1] = c.Y + P[i + 1] * inv; P[i + 2] = c.Z + P[i + 2] * inv; P[i + 3] = c.W + P[i + 3] * inv;
            }
    }

    /// <summary>Premultiplied average over a source rectangle, with partial pixels weighted.</summary>
    private Vector4 Average(float u0, float v0, float u1, float v1)
    {
        // A footprint narrower than one source pixel on either axis is read by interpolation. The
        // half taken off turns a position into an index counted from pixel centres.
        if (u1 - u0 < 1 || v1 - v0 < 1)
        {
            // Enlarging: bilinear.
            return Bilinear((u0 + u1) * 0.5f - 0.5f, (v0 + v1) * 0.5f - 0.5f);
        }
        var sum = Vector4.Zero;
        float wsum = 0;
        int ix0 = Math.Max(0, (int)u0), ix1 = Math.Min(W, (int)MathF.Ceiling(u1));
        int iy0 = Math.Max(0, (int)v0), iy1 = Math.Min(H, (int)MathF.Ceiling(v1));
        for (int y = iy0; y < iy1; y++)
        {
            // Height of this source row that lies within the footprint, with the width handled
            // likewise below. A span from 1.25 to 3.5 weights pixels 1, 2 and 3 by 0.75, 1 and
            // 0.5.
            float wy = MathF.Min(y + 1, v1) - MathF.Max(y, v0);
            for (int x = ix0; x < ix1; x++)
            {
                float w = wy * (MathF.Min(x + 1, u1) - MathF.Max(x, u0));
                int i = (y * W + x) * 4;
                sum += new Vector4(P[i], P[i + 1], P[i + 2], P[i + 3]) * w;
                wsum += w;
            }
        }
        // wsum only tells whether the source was touched. Dividing by the full footprint makes the
        // part beyond the source's edge count as transparent, so borders fade instead of ending
        // hard.
        return wsum > 0 ? sum / ((u1 - u0) * (v1 - v0)) : Vector4.Zero;
    }

    private Vector4 Bilinear(float u, float v)
    {
        // Floor instead of a plain cast, so positions just below zero pick pixel -1, which Px
        // answers as transparent.
        int x = (int)MathF.Floor(u), y = (int)MathF.Floor(v);
        float fx = u - x, fy = v - y;
        return Vector4.Lerp(Vector4.Lerp(Px(x, y), Px(x + 1, y), fx), Vector4.Lerp(Px(x, y + 1), Px(x + 1, y + 1), fx), fy);
    }

    private Vector4 Px(int x, int y)
    {
        // As unsigned numbers negative indices become huge, so one comparison per axis catches
        // both sides.
        if ((uint)x >= (uint)W || (uint)y >= (uint)H) return Vector4.Zero;
        int i = (y * W + x) * 4;
        return new Vector4(P[i], P[i + 1], P[i + 2], P[i + 3]);
    }

    /// <summary>Straight-alpha RGBA8, with a touch of ordered dither so soft gradients do not band.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba()
    {
        var o = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                float a = Math.Clamp(P[i + 3], 0, 1);
                // Between about -0.47 and 0.47, less than half a step, so a value that falls
                // exactly on a level is unchanged. A level of 100.25 becomes 101 on 4 of every 16
                // pixels and 100 on the others, which averages out right.
                float dither = (Bayer[(y & 3) * 4 + (x & 3)] - 7.5f) / 16f;
                // Alpha of exactly 0 or 1 gets no dither, which keeps empty areas empty and solid
                // ones solid.
                byte ab = (byte)Math.Clamp(MathF.Round(a * 255 + (a > 0 && a < 1 ? dither : 0)), 0, 255);
                o[i + 3] = ab;
                // Pixels that round to fully transparent keep zeros for their colour.
                if (ab == 0) continue;
                // Divides the alpha back out, because the bytes are stored with straight alpha.
                float inv = 1 / MathF.Max(a, 1e-6f);
                o[i] = ToByte(P[i] * inv, dither);
                o[i + 1] = ToByte(P[i + 1] * inv, dither);
                o[i + 2] = ToByte(P[i + 2] * inv, dither);
            }
        return o;
    }

    /// <summary>
    /// A 4 by 4 pattern holding 0 to 15 once each, repeated over the canvas by the low two bits of
    /// x and y. It is fixed, so the same canvas gives the same bytes every time.
    /// </summary>
    private static readonly float[] Bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    private static byte ToByte(float v, float dither) => (byte)Math.Clamp(MathF.Round(v * 255 + dither), 0, 255);
}

/// <summary>Colour helpers; colours are straight RGBA in 0..1.</summary>
internal static class Col
{
    /// <summary>
    /// Takes 0xRRGGBB: 0xFF8000 gives red 1, green about 0.5 and blue 0. Bits above the lowest 24
    /// are ignored, and alpha comes from its own argument.
    /// </summary>
    public static Vector4 Hex(uint rgb, float a = 1) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    /// <summary>
    /// Replaces the alpha and does not multiply it, so a colour that was already see-through takes
    /// exactly the new value.
    /// </summary>
    public static Vector4 A(this Vector4 c, float a) => new(c.X, c.Y, c.Z, a);
    /// <summary>Towards white by t.</summary>
    public static Vector4 Light(this Vector4 c, float t) => new(c.X + (1 - c.X) * t, c.Y + (1 - c.Y) * t, c.Z + (1 - c.Z) * t, c.W);
    /// <summary>Towards black by t.</summary>
    public static Vector4 Dark(this Vector4 c, float t) => new(c.X * (1 - t), c.Y * (1 - t), c.Z * (1 - t), c.W);
    /// <summary>
    /// Blends alpha along with the colour. t is not limited, so values outside 0 to 1 go past the
    /// two colours.
    /// </summary>
    public static Vector4 Mix(this Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t);

    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Black = new(0, 0, 0, 1);
}

/// <summary>Deterministic scatter for patterns (the art must come out the same every run).</summary>
internal static class Hash
{
    /// <summary>
    /// Turns up to three whole numbers into a value from 0 up to but not including 1. It keeps no
    /// state, so the same arguments give the same result in any order and on any thread; all zeros
    /// give 0.
    /// </summary>
    public static float F(int a, int b = 0, int c = 0)
    {
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u ^ (uint)c * 0xC2B2AE3Du;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        // The low 24 bits divided by 2 to the 24th: a float holds each such value exactly, so the
        // result cannot round up to 1.
        return (h & 0xFFFFFF) / 16777216f;
    }
}
