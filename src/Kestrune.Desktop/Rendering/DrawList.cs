using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// One frame's drawing, kept as a list so it can be compared with the frame before: only the part
/// of the window where the two differ is drawn again.
/// </summary>
internal sealed unsafe class DrawList
{
    private enum Kind : byte { Quad, Text, Clip, NoClip }

    private struct Command
    {
        public Kind kind;
        public Texture2D texture;
        public Rectangle src, dst;
        public RColor tint;
        public byte[]? text;
        public float size, spacing;
        public Area bounds;
    }

    private Command[] _items = new Command[512];
    private int _count;

    public int count => _count;

    public void Clear()
    {
        // the text references go, so nothing old is kept alive
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private ref Command Add()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        return ref _items[_count++];
    }

    public void Quad(Texture2D texture, Rectangle src, Rectangle dst, RColor tint)
    {
        ref var c = ref Add();
        c.kind = Kind.Quad; c.texture = texture; c.src = src; c.dst = dst; c.tint = tint;
        // a texel of filtering either side
        c.bounds = Area.Of(dst).Grow(1f);
    }

    /// <summary>A line of text; width is its measured width, for the part of the window it touches.</summary>
    public void Text(byte[] utf8, Vector2 at, float size, float spacing, RColor tint, float width)
    {
        ref var c = ref Add();
        c.kind = Kind.Text; c.text = utf8; c.dst = new Rectangle(at.X, at.Y, 0, 0); c.size = size; c.spacing = spacing; c.tint = tint;
        // glyphs may reach past their advance and below the line
        float m = size * 0.3f + 2f;
        c.bounds = new Area(at.X - m, at.Y - m, at.X + width + m, at.Y + size * 1.25f + m);
    }

    /// <summary>Later commands are cut to this rectangle, until <see cref="NoClip"/>.</summary>
    public void Clip(Rectangle r)
    {
        ref var c = ref Add();
        c.kind = Kind.Clip; c.dst = r;
    }

    public void NoClip()
    {
        ref var c = ref Add();
        c.kind = Kind.NoClip;
    }

    /// <summary>Whether the two lists draw exactly the same.</summary>
    public bool SameAs(DrawList other)
    {
        if (_count != other._count) return false;
        for (int i = 0; i < _count; i++)
            if (!Same(in _items[i], in other._items[i])) return false;
        return true;
    }

    /// <summary>The part of the window where this list draws differently from the other, as one box.</summary>
    public Area Difference(DrawList other)
    {
        var patches = new Patches();
        Difference(other, patches);
        return patches.bounds;
    }

    /// <summary>
    /// The parts of the window where this list draws differently from the other, added to the
    /// patches; with what is known of opaque sprites, less what opaque quads drawn later hide.
    /// </summary>
    public void Difference(DrawList other, Patches into, IOpaqueCover? opaque = null)
    {
        int n = Math.Min(_count, other._count);
        for (int i = 0; i < n; i++)
        {
            ref var a = ref _items[i];
            ref var b = ref other._items[i];
            if (Same(in a, in b)) continue;
            // a changed clip changes everything drawn after it
            if (a.kind is Kind.Clip or Kind.NoClip || b.kind is Kind.Clip or Kind.NoClip) { into.Set(Area.Everything); return; }
            Visible(a.bounds, i, into, opaque);
            other.Visible(b.bounds, i, into, opaque);
        }
        for (int i = n; i < _count; i++) Visible(_items[i].bounds, i, into, opaque);
        for (int i = n; i < other._count; i++) other.Visible(other._items[i].bounds, i, into, opaque);
    }

    /// <summary>
    /// What of a box drawn by the command at an index shows past the opaque quads drawn after it,
    /// added to the patches. What an opaque quad hides needs no drawing again even when the quad
    /// itself moved: its old and new places are patches of their own.
    /// </summary>
    private void Visible(Area box, int index, Patches into, IOpaqueCover? opaque)
    {
        if (opaque == null || box.isEmpty) { into.Add(box); return; }
        Span<Area> pieces = stackalloc Area[16], left = stackalloc Area[16];
        int count = 1;
        // whole pixels from the start, so the pieces left stay apart once made whole pixels
        pieces[0] = new Area(MathF.Floor(box.x0), MathF.Floor(box.y0), MathF.Ceiling(box.x1), MathF.Ceiling(box.y1));
        var clip = Area.Everything;
        for (int j = 0; j < _count && count > 0; j++)
        {
            ref var c = ref _items[j];
            if (c.kind == Kind.Clip) clip = Area.Of(c.dst);
            else if (c.kind == Kind.NoClip) clip = Area.Everything;
            if (j <= index || c.kind != Kind.Quad || c.tint.A != 255 || !c.bounds.Overlaps(box)) continue;
            if (!opaque.Cover(c.texture, c.src, c.dst, out var cover)) continue;
            // what a clip cuts away of the quad hides nothing
            var hides = cover.Intersect(new Area(MathF.Ceiling(clip.x0), MathF.Ceiling(clip.y0), MathF.Floor(clip.x1), MathF.Floor(clip.y1)));
            if (hides.isEmpty) continue;
            int kept = 0;
            for (int k = 0; k < count; k++)
            {
                var p = pieces[k];
                if (!p.Overlaps(hides)) { if (kept < left.Length) left[kept++] = p; continue; }
                // the piece less the hidden box: the bands above and below it, then beside it
                var mid = new Area(p.x0, MathF.Max(p.y0, hides.y0), p.x1, MathF.Min(p.y1, hides.y1));
                Span<Area> parts = [
                    new Area(p.x0, p.y0, p.x1, MathF.Min(p.y1, hides.y0)), new Area(p.x0, MathF.Max(p.y0, hides.y1), p.x1, p.y1),
                    new Area(mid.x0, mid.y0, MathF.Min(mid.x1, hides.x0), mid.y1), new Area(MathF.Max(mid.x0, hides.x1), mid.y0, mid.x1, mid.y1)];
                foreach (var part in parts)
                    if (!part.isEmpty && kept < left.Length) left[kept++] = part;
            }
            if (kept == left.Length) break;
            left[..kept].CopyTo(pieces);
            count = kept;
        }
        for (int k = 0; k < count; k++) into.Add(pieces[k]);
    }

    private static bool Same(in Command a, in Command b)
    {
        if (a.kind != b.kind || a.texture.Id != b.texture.Id || !Same(a.src, b.src) || !Same(a.dst, b.dst)
            || a.tint.R != b.tint.R || a.tint.G != b.tint.G || a.tint.B != b.tint.B || a.tint.A != b.tint.A
            || a.size != b.size || a.spacing != b.spacing) return false;
        if (ReferenceEquals(a.text, b.text)) return true;
        return a.text != null && b.text != null && a.text.AsSpan().SequenceEqual(b.text);
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    /// <summary>Draws the list cut to a part of the window; returns how many draw calls it took.</summary>
    public int Replay(Font font, Area part)
    {
        int calls = 0;
        uint bound = 0;
        var clip = part;
        Scissor(clip);
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _items[i];
            switch (c.kind)
            {
                case Kind.Quad:
                    if (!c.bounds.Overlaps(clip)) continue;
                    if (c.texture.Id != bound) { calls++; bound = c.texture.Id; }
                    Raylib.DrawTexturePro(c.texture, c.src, c.dst, Vector2.Zero, 0, c.tint);
                    break;
                case Kind.Text:
                    if (!c.bounds.Overlaps(clip)) continue;
                    if (font.Texture.Id != bound) { calls++; bound = font.Texture.Id; }
                    fixed (byte* p = c.text) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(c.dst.X, c.dst.Y), c.size, c.spacing, c.tint);
                    break;
                case Kind.Clip:
                    clip = part.Intersect(Area.Of(c.dst));
                    Scissor(clip);
                    bound = 0;
                    break;
                case Kind.NoClip:
                    clip = part;
                    Scissor(clip);
                    bound = 0;
                    break;
            }
        }
        Raylib.EndScissorMode();
        return calls;
    }

    /// <summary>A part of the picture being drawn set to one colour, whatever was there.</summary>
    public static void Fill(Area part, RColor colour)
    {
        Scissor(part);
        Raylib.ClearBackground(colour);
        Raylib.EndScissorMode();
    }

    private static void Scissor(Area b)
    {
        int x0 = (int)MathF.Floor(b.x0), y0 = (int)MathF.Floor(b.y0);
        int x1 = (int)MathF.Ceiling(b.x1), y1 = (int)MathF.Ceiling(b.y1);
        int w = Math.Max(0, x1 - x0), h = Math.Max(0, y1 - y0);
        if (!KeptPicture.drawingTopFirst) { Raylib.BeginScissorMode(x0, y0, w, h); return; }
        // a kept picture has its top row first, so its rows count as the window's do
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, w, h);
    }
}
