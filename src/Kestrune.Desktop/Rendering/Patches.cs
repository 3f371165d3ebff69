namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The parts of the window to draw again: a few boxes apart from one another, so that small changes
/// far apart (a score at the top, a pulsing piece in the middle) do not draw again all that lies
/// between them. No two boxes share a pixel, so nothing is drawn twice over itself.
/// </summary>
internal sealed class Patches
{
    /// <summary>At most this many boxes: each is one more pass over the list and its own batch.</summary>
    public const int Most = 8;

    private readonly Area[] _boxes = new Area[Most];

    public int count { get; private set; }

    public Area this[int i] => _boxes[i];

    public bool isEmpty => count == 0;

    /// <summary>The box around every patch.</summary>
    public Area bounds
    {
        get
        {
            var b = Area.Empty;
            for (int i = 0; i < count; i++) b = b.Union(_boxes[i]);
            return b;
        }
    }

    /// <summary>The patches' share of a window of the given size, from 0 to 1.</summary>
    public float Share(int width, int height)
    {
        float sum = 0;
        for (int i = 0; i < count; i++) sum += _boxes[i].area;
        return width > 0 && height > 0 ? Math.Min(1f, sum / ((float)width * height)) : 0f;
    }

    public void Clear() => count = 0;

    public void Set(Area a)
    {
        count = 0;
        Add(a);
    }

    public void Add(Area a)
    {
        if (a.isEmpty) return;
        // joined with every box it overlaps, or that adds few pixels joined, until there is none
        for (int i = 0; i < count;)
        {
            var b = _boxes[i];
            var both = a.Union(b);
            if (a.Overlaps(b) || both.area <= (a.area + b.area) * 1.25f + 256f)
            {
                a = both;
                _boxes[i] = _boxes[--count];
                i = 0;
            }
            else i++;
        }
        if (count < Most) { _boxes[count++] = a; return; }
        // too many: joined with the box that grows least by it, which may then touch others
        int best = 0;
        float least = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            float grows = a.Union(_boxes[i]).area - _boxes[i].area;
            if (grows < least) { least = grows; best = i; }
        }
        var joined = a.Union(_boxes[best]);
        _boxes[best] = _boxes[--count];
        Add(joined);
    }

    /// <summary>Every box cut to a part of the window.</summary>
    public void Cut(Area to)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var cut = _boxes[i].Intersect(to);
            if (!cut.isEmpty) _boxes[n++] = cut;
        }
        count = n;
    }

    /// <summary>Every box grown to whole pixels and cut to the window, joined again where that made them meet.</summary>
    public void Pixels(int width, int height)
    {
        Span<Area> boxes = stackalloc Area[Most];
        int n = count;
        for (int i = 0; i < n; i++) boxes[i] = _boxes[i].Pixels(width, height);
        count = 0;
        for (int i = 0; i < n; i++) Add(boxes[i]);
    }
}
