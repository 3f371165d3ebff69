using System.Numerics;
using System.Text;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.View;
using Raylib_cs;
using KColor = Kestrune.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// Draws the opponents' boards beside the game column. Every picture comes from the atlas and
/// all of them are drawn before any text, so the batch is cut only where the font's texture
/// takes over: 8,019 pieces cost a handful of draw calls, not thousands.
/// </summary>
internal sealed unsafe class FieldRenderer
{
    private readonly Renderer _r;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private Sprite? _panel, _crown, _skull, _disc, _beamH, _beamV;
    private readonly Sprite?[] _icons = new Sprite?[(int)IconType.MaxColor];
    private readonly Sprite?[] _glows = new Sprite?[(int)IconType.MaxColor];

    public FieldRenderer(Renderer renderer) => _r = renderer;

    private static readonly RColor Face = Renderer.ToRaylib(KColor.FromHex(0x2A2254, 0.88f));
    private static readonly RColor Empty = Renderer.ToRaylib(KColor.FromHex(0x2A2254, 0.45f));
    private static readonly RColor Veil = Renderer.ToRaylib(KColor.FromHex(0x1C1830, 0.72f));
    private static readonly RColor Grey = Renderer.ToRaylib(KColor.FromHex(0x8C87A6));

    private void Resolve()
    {
        if (_panel != null) return;
        _panel = Assets.GetSprite("ui/panel");
        _crown = Assets.GetSprite("ui/crown");
        _skull = Assets.GetSprite("ui/skull");
        _disc = Assets.GetSprite("ui/circle");
        _beamH = Assets.GetSprite("fx/beam_h");
        _beamV = Assets.GetSprite("fx/beam_v");
        for (int i = 1; i < _icons.Length; i++)
        {
            _icons[i] = Assets.GetSprite("icon/" + (IconType)i);
            _glows[i] = Assets.GetSprite("glow/" + (IconType)i);
        }
    }

    /// <summary>Draws the field: boards, pieces, marks, then every label.</summary>
    public void Draw(FieldView field, FieldLayout layout, float time)
    {
        if (layout.slots.Length == 0) return;
        Resolve();
        var shown = field.shown;
        bool live = field.HasMatch && shown.Length > 0;
        float pulse = field.reducedMotion ? 0.5f : 0.5f + 0.5f * MathF.Sin(time * 5f);

        // the boards' faces, and the outlines that say leader, danger and bomb
        for (int i = 0; i < layout.slots.Length; i++)
        {
            var box = Shaken(field, layout.slots[i].board, live && i < shown.Length ? shown[i] : null, time);
            var m = live && i < shown.Length ? shown[i] : null;
            if (m != null)
            {
                float edge = MathF.Max(2f, layout.board * 0.035f);
                var outline = Grow(box, edge);
                if (m.flash > 0) Sliced(_panel!, outline, Renderer.ToRaylib(m.flash_color.WithAlpha(m.flash)));
                else if (m.danger) Sliced(_panel!, outline, Renderer.ToRaylib(Palette.Red.WithAlpha(0.55f + 0.45f * pulse)));
                else if (m.leader) Sliced(_panel!, outline, Renderer.ToRaylib(Palette.Gold));
            }
            Sliced(_panel!, box, m != null ? Face : Empty);
        }
        if (live) DrawPieces(field, layout, time);
        if (live) DrawMarks(field, layout, time);
        DrawLabels(field, layout, live);
        if (field.dim > 0.002f)
            _r.FillBeside(new Rectangle(0, 0, layout.width, layout.height), Renderer.ToRaylib(Palette.Dim.WithAlpha(Palette.Dim.a * field.dim)));
    }

    private void DrawPieces(FieldView field, FieldLayout layout, float time)
    {
        var shown = field.shown;
        int n = Math.Min(shown.Length, layout.slots.Length);
        var data = Frontend.TheData.Get();
        for (int i = 0; i < n; i++)
        {
            var m = shown[i];
            var box = Shaken(field, layout.slots[i].board, m, time);
            float cell = box.Width / m.columns;
            var tint = m.eliminated ? new RColor((byte)255, (byte)255, (byte)255, (byte)150) : RColor.White;
            for (int k = 0; k < m.icons.Length; k++)
            {
                int icon = (int)m.icons[k];
                if (icon <= 0 || icon >= _icons.Length) continue;
                int x = k % m.columns, y = k / m.columns;
                float px = box.X + x * cell, py = box.Y + (y - m.fall[k]) * cell;
                Piece(_icons[icon], px, py, cell, box.Y, tint);
                // a bomb glows in its colour over its piece
                var type = m.bombs[k];
                if (type != BombType.Normal)
                    Piece(_glows[icon], px - cell * 0.15f, py - cell * 0.15f, cell * 1.3f, box.Y, Renderer.ToRaylib(data?.GetColor(type) ?? KColor.white));
            }
        }
    }

    /// <summary>A piece in its cell, cut at the board's top edge while it falls in from above.</summary>
    private void Piece(Sprite? sprite, float x, float y, float size, float top, RColor tint)
    {
        if (!_r.Source(sprite, out var tex, out var src)) return;
        float inset = size * -0.02f;
        x += inset; y += inset; size -= 2 * inset;
        if (y < top)
        {
            float cut = top - y;
            if (cut >= size) return;
            float k = cut / size;
            src.Y += k * src.Height;
            src.Height *= 1 - k;
            _r.Quad(tex, src, new Rectangle(x, top, size, size - cut), tint);
            return;
        }
        _r.Quad(tex, src, new Rectangle(x, y, size, size), tint);
    }

    private void DrawMarks(FieldView field, FieldLayout layout, float time)
    {
        var shown = field.shown;
        int n = Math.Min(shown.Length, layout.slots.Length);
        for (int i = 0; i < n; i++)
        {
            var m = shown[i];
            var slot = layout.slots[i];
            var box = Shaken(field, slot.board, m, time);
            float cell = box.Width / m.columns;
            if (m.flash > 0 && !field.reducedMotion)
            {
                // the bomb's beam across its row, its column, or both
                var c = Renderer.ToRaylib(m.flash_color.WithAlpha(m.flash));
                float thick = cell * (0.6f + 0.8f * m.flash);
                if (m.flash_type is BombType.Bomb or BombType.BombH)
                    Quad(_beamH!, new Rectangle(box.X - cell * 0.3f, box.Y + (m.flash_y + 0.5f) * cell - thick * 0.5f, box.Width + cell * 0.6f, thick), c);
                if (m.flash_type is BombType.Bomb or BombType.BombV)
                    Quad(_beamV!, new Rectangle(box.X + (m.flash_x + 0.5f) * cell - thick * 0.5f, box.Y - cell * 0.3f, thick, box.Height + cell * 0.6f), c);
            }
            if (m.eliminated)
            {
                float t = m.knockout;
                // a red flash that fades into the grey veil, and the mark landing with a bounce
                var veil = Veil;
                veil.A = (byte)(Veil.A * Math.Clamp(t * 2f, 0f, 1f));
                Sliced(_panel!, box, veil);
                if (t < 0.5f) Sliced(_panel!, box, Renderer.ToRaylib(Palette.Red.WithAlpha(0.7f * (1 - t * 2f))));
                float k = Math.Clamp(t / 0.45f, 0f, 1f);
                float scale = k < 1f ? 1.8f - 0.8f * EaseOutBack(k) : 1f;
                float s = box.Width * 0.42f * scale;
                var centre = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.42f);
                byte a = (byte)(255 * k);
                Quad(_disc!, new Rectangle(centre.X - s * 0.5f, centre.Y - s * 0.5f, s, s), new RColor((byte)200, (byte)40, (byte)70, a));
                float ss = s * 0.72f;
                Quad(_skull!, new Rectangle(centre.X - ss * 0.5f, centre.Y - ss * 0.52f, ss, ss), new RColor((byte)255, (byte)255, (byte)255, a));
            }
            if (m.leader)
            {
                float cs = slot.label.height * 0.95f;
                float rx = slot.label.x + RankWidth(m, LabelFont(layout)) + cs * 0.15f;
                Quad(_crown!, new Rectangle(rx, slot.label.y + (slot.label.height - cs) * 0.5f - 1, cs, cs), Renderer.ToRaylib(Palette.Gold));
            }
        }
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    private static float LabelFont(FieldLayout layout) => FieldView.LabelFont(layout);

    private float RankWidth(Miniature m, float font) => Measure(Utf8(Miniature.Number(m.rank)), font);

    private void DrawLabels(FieldView field, FieldLayout layout, bool live)
    {
        float font = LabelFont(layout);
        if (font < 7f || !live) return;
        var shown = field.shown;
        int n = Math.Min(shown.Length, layout.slots.Length);
        for (int i = 0; i < n; i++)
        {
            var m = shown[i];
            var slot = layout.slots[i];
            var rankColor = m.eliminated ? Grey : m.leader ? Renderer.ToRaylib(Palette.Gold) : m.danger ? Renderer.ToRaylib(Palette.Red) : RColor.White;
            var nameColor = m.eliminated ? Grey : Renderer.ToRaylib(Palette.Caption);
            float y = slot.label.y + (slot.label.height - font) * 0.5f;
            var rank = Utf8(Miniature.Number(m.rank));
            float x = slot.label.x;
            float rankWidth = Measure(rank, font);
            _r.Text(rank, new Vector2(x, y), font, rankColor, rankWidth);
            x += rankWidth + font * 0.35f;
            if (m.leader) x += slot.label.height * 1.05f;
            var name = FieldView.LabelFor(m, slot.label.right - x, font);
            if (name.Length > 0)
            {
                var label = Utf8(name);
                _r.Text(label, new Vector2(x, y), font, nameColor, Measure(label, font));
            }
            if (m.eliminated && m.knockout > 0.4f)
            {
                // the final place under the mark
                var place = Utf8("#" + Miniature.Number(m.rank));
                float big = MathF.Round(layout.board * 0.17f);
                if (big >= 7f)
                {
                    float w = Measure(place, big);
                    var a = (byte)(255 * Math.Clamp((m.knockout - 0.4f) / 0.3f, 0f, 1f));
                    _r.Text(place, new Vector2(slot.board.x + (slot.board.width - w) * 0.5f, slot.board.y + slot.board.height * 0.7f), big, new RColor((byte)255, (byte)255, (byte)255, a), w);
                }
            }
        }
    }

    private byte[] Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var b)) return b;
        // labels and ranks come from a small set, so the cache stays small; a new match may bring new names
        if (_utf8.Count > 4096) _utf8.Clear();
        b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        _utf8[s] = b;
        return b;
    }

    private float Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(_r.font, (sbyte*)p, size, _r.Spacing(size)).X;
    }

    /// <summary>A knocked-out board shakes for the first moments of its animation.</summary>
    private static Rectangle Shaken(FieldView field, Box b, Miniature? m, float time)
    {
        var r = new Rectangle(b.x, b.y, b.width, b.height);
        if (m == null || !m.eliminated || m.knockout >= 0.5f || field.reducedMotion) return r;
        float k = 1f - m.knockout * 2f;
        r.X += MathF.Sin(m.knockout * 60f) * b.width * 0.05f * k;
        return r;
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void Quad(Sprite sprite, Rectangle dest, RColor tint)
    {
        if (_r.Source(sprite, out var tex, out var src)) _r.Quad(tex, src, dest, tint);
    }

    /// <summary>A panel with its corners kept round at a small size.</summary>
    private void Sliced(Sprite sprite, Rectangle d, RColor tint)
    {
        if (!_r.Source(sprite, out var tex, out var src)) return;
        var border = sprite.border;
        if (border == Vector4.Zero) { _r.Quad(tex, src, d, tint); return; }
        // corners a fifth of the box at most, so a small board keeps its shape
        float scale = MathF.Min(1f, MathF.Min(d.Width, d.Height) * 0.2f / MathF.Max(1f, MathF.Max(border.X, border.W)));
        _r.Sliced(tex, src, border, d, scale, tint);
    }
}
