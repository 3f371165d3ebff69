using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The runtime's world sprites through the orthographic camera, in the game column, back to front:
/// those below <see cref="BackgroundOrder"/> into the still list, the rest into the moving one.
/// </summary>
internal sealed class WorldLayer : ILayer
{
    /// <summary>World sprites with a lower order (backdrops, the board's frame and tiles) are the still background.</summary>
    public const int BackgroundOrder = 0;

    private readonly Runtime _rt;
    private readonly Painter _paint;
    private SpriteRenderer[] _sorted = new SpriteRenderer[256];

    public WorldLayer(Runtime rt, Painter paint)
    {
        _rt = rt;
        _paint = paint;
    }

    public bool Record(Recording frame)
    {
        var live = SpriteRenderer.live;
        if (_sorted.Length < live.Count) _sorted = new SpriteRenderer[live.Count * 2];
        int n = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (s.enabled && s.sprite != null && s.color.a > Compositor.Invisible && s.gameObject.activeInHierarchy) _sorted[n++] = s;
        }
        // insertion sort: the order barely changes between frames and it allocates nothing
        for (int i = 1; i < n; i++)
        {
            var x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && (_sorted[j].order > x.order || (_sorted[j].order == x.order && _sorted[j].serial > x.serial)))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = x;
        }
        var column = frame.column;
        var cam = _rt.camera;
        float upp = cam.orthographicSize * 2f / column.Height;
        float cx = column.X + column.Width * 0.5f, cy = column.Y + column.Height * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var s = _sorted[i];
            var list = s.order < BackgroundOrder ? frame.still : frame.moving;
            if (!_paint.Source(s.sprite, out var tex, out var src)) continue;
            var p = s.gameObject.position;
            var sc = s.gameObject.lossyScale;
            var size = s.drawSize;
            float w = size.X * MathF.Abs(sc.X) / upp, h = size.Y * MathF.Abs(sc.Y) / upp;
            if (w < 0.5f || h < 0.5f) continue;
            float sx = cx + (p.X - cam.position.X) / upp, sy = cy - (p.Y - cam.position.Y) / upp;
            float over = p.Y + h * upp * 0.5f - s.clipAbove;
            if (over > 0)
            {
                // only the part below the clip line: cut the top off the picture and the quad
                float keep = 1f - over / (h * upp);
                if (keep <= 0.001f) continue;
                src.Y += src.Height * (1f - keep);
                src.Height *= keep;
                sy += h * (1f - keep) * 0.5f;
                h *= keep;
            }
            list.Quad(tex, src, new Rectangle(sx - w * 0.5f, sy - h * 0.5f, w, h), Painter.ToRaylib(s.color));
        }
        Array.Clear(_sorted, 0, n);
        return false;
    }
}
