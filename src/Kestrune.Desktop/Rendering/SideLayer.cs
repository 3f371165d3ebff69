using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The pattern beside the game column in a window wider than it, with a soft shadow either side
/// of the column; then the cut to the column that every later layer draws inside.
/// </summary>
internal sealed class SideLayer : ILayer
{
    /// <summary>Width of the column's shadow either side, in pixels.</summary>
    private const int ShadowWidth = 24;

    private readonly Painter _paint;

    public SideLayer(Painter paint) => _paint = paint;

    public bool Record(Recording frame)
    {
        var column = frame.column;
        var still = frame.still;
        int ww = frame.width, wh = frame.height;
        if (column.Width < ww - 1 && _paint.Source(frame.side, out var tex, out var src))
        {
            Pattern(still, tex, src, ww, wh, new Rectangle(0, 0, ww, wh));
            for (int i = 0; i < ShadowWidth; i++)
            {
                byte a = (byte)(90 - i * 3.6f);
                _paint.Fill(still, new Rectangle((int)column.X - i - 1, 0, 1, wh), new RColor((byte)0, (byte)0, (byte)0, a));
                _paint.Fill(still, new Rectangle((int)(column.X + column.Width) + i, 0, 1, wh), new RColor((byte)0, (byte)0, (byte)0, a));
            }
        }
        still.Clip(column);
        frame.moving.Clip(column);
        return false;
    }

    /// <summary>
    /// The side pattern's tiles, at a size that follows the window's height, cut to a part of the
    /// window: the same texels wherever they are drawn, so a part drawn again matches the rest.
    /// </summary>
    public static void Pattern(DrawList list, Texture2D tex, Rectangle src, int ww, int wh, Rectangle part)
    {
        float tile = MathF.Max(64f, wh / 3f);
        for (float ty = MathF.Floor(part.Y / tile) * tile; ty < part.Y + part.Height && ty < wh; ty += tile)
        for (float tx = MathF.Floor(part.X / tile) * tile; tx < part.X + part.Width && tx < ww; tx += tile)
        {
            float x0 = MathF.Max(tx, part.X), y0 = MathF.Max(ty, part.Y);
            float x1 = MathF.Min(tx + tile, part.X + part.Width), y1 = MathF.Min(ty + tile, part.Y + part.Height);
            if (x1 <= x0 || y1 <= y0) continue;
            var s = new Rectangle(src.X + (x0 - tx) / tile * src.Width, src.Y + (y0 - ty) / tile * src.Height,
                (x1 - x0) / tile * src.Width, (y1 - y0) / tile * src.Height);
            list.Quad(tex, s, new Rectangle(x0, y0, x1 - x0, y1 - y0), RColor.White);
        }
    }
}
