using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.View;
using Raylib_cs;
using KColor = Kestrune.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop.Rendering;

/// <summary>One board's picture in its cell: its face and pieces, its label, its rings and beams, its knock-out.</summary>
internal sealed partial class FieldLayer
{
    // a board's face is opaque, so it keeps its colours; both follow the look
    private RColor _face, _empty;
    private Kestrune.View.Look? _faceLook;
    private static readonly RColor Veil = Painter.ToRaylib(KColor.FromHex(0x1C1830, 0.72f));
    private static readonly RColor Grey = Painter.ToRaylib(KColor.FromHex(0x8C87A6));

    private void Resolve()
    {
        if (_faceLook != Looks.current)
        {
            _faceLook = Looks.current;
            _face = Painter.ToRaylib(KColor.FromHex(_faceLook.face));
            _empty = Painter.ToRaylib(KColor.FromHex(_faceLook.face_empty, 0.45f));
        }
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

    /// <summary>One board's face, pieces and bomb glows; once it is out, its veil and mark too.</summary>
    private void DrawBoard(Miniature m, Rectangle box)
    {
        Sliced(_cells, _panel!, box, _face);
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
                Piece(_glows[icon], px - cell * 0.15f, py - cell * 0.15f, cell * 1.3f, box.Y, Painter.ToRaylib(FieldView.BombColour(type)));
        }
        if (m.eliminated && m.knockout >= 1f) KnockOut(m, box, 1f);
    }

    /// <summary>A piece in its cell (into the texture), cut at the board's top edge while it falls in from above.</summary>
    private void Piece(Sprite? sprite, float x, float y, float size, float top, RColor tint)
    {
        if (!_paint.Source(sprite, out var tex, out var src)) return;
        float inset = size * -0.02f;
        x += inset; y += inset; size -= 2 * inset;
        if (y < top)
        {
            float cut = top - y;
            if (cut >= size) return;
            float k = cut / size;
            src.Y += k * src.Height;
            src.Height *= 1 - k;
            _cells.Quad(tex, src, new Rectangle(x, top, size, size - cut), tint);
            return;
        }
        _cells.Quad(tex, src, new Rectangle(x, y, size, size), tint);
    }

    /// <summary>The bomb's beam across its row, its column, or both.</summary>
    private void Beams(Miniature m, Rectangle box)
    {
        float cell = box.Width / m.columns;
        var c = Painter.ToRaylib(m.flash_color.WithAlpha(m.flash));
        float thick = cell * (0.6f + 0.8f * m.flash);
        if (m.flash_type is BombType.Bomb or BombType.BombH)
            Quad(_cells, _beamH!, new Rectangle(box.X - cell * 0.3f, box.Y + (m.flash_y + 0.5f) * cell - thick * 0.5f, box.Width + cell * 0.6f, thick), c);
        if (m.flash_type is BombType.Bomb or BombType.BombV)
            Quad(_cells, _beamV!, new Rectangle(box.X + (m.flash_x + 0.5f) * cell - thick * 0.5f, box.Y - cell * 0.3f, thick, box.Height + cell * 0.6f), c);
    }

    /// <summary>
    /// The knock-out at <paramref name="t"/> of its animation, into the texture's list or the
    /// window's: a red flash fading into the grey veil, the mark landing with a bounce.
    /// </summary>
    private void KnockOut(Miniature m, Rectangle box, float t)
    {
        var veil = Veil;
        veil.A = (byte)(Veil.A * Math.Clamp(t * 2f, 0f, 1f));
        Sliced(_cells, _panel!, box, veil);
        if (t < 0.5f) Sliced(_cells, _panel!, box, Painter.ToRaylib(_colours.red.WithAlpha(0.7f * (1 - t * 2f))));
        float k = Math.Clamp(t / 0.45f, 0f, 1f);
        float scale = k < 1f ? 1.8f - 0.8f * EaseOutBack(k) : 1f;
        float s = box.Width * 0.42f * scale;
        var centre = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.42f);
        byte a = (byte)(255 * k);
        Quad(_cells, _disc!, new Rectangle(centre.X - s * 0.5f, centre.Y - s * 0.5f, s, s), new RColor((byte)200, (byte)40, (byte)70, a));
        float ss = s * 0.72f;
        Quad(_cells, _skull!, new Rectangle(centre.X - ss * 0.5f, centre.Y - ss * 0.52f, ss, ss), new RColor((byte)255, (byte)255, (byte)255, a));
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    /// <summary>The final place under the knock-out mark, fading in with it.</summary>
    private void FinalPlace(Miniature m, FieldLayout layout, Rectangle board, float t)
    {
        if (t <= 0.4f) return;
        float big = MathF.Round(layout.board * 0.17f);
        if (big < SmallestText) return;
        var place = Place(m.rank);
        float w = Measure(place, big);
        var a = (byte)(255 * Math.Clamp((t - 0.4f) / 0.3f, 0f, 1f));
        Text(_cells, place, new Vector2(board.X + (board.Width - w) * 0.5f, board.Y + board.Height * 0.7f), big, new RColor((byte)255, (byte)255, (byte)255, a), w);
    }

    private void Crown(Miniature m, Box label, float font)
    {
        float cs = label.height * 0.95f;
        float x = label.x + Measure(Utf8(Miniature.Number(m.rank)), font) + cs * 0.15f;
        Quad(_cells, _crown!, new Rectangle(x, label.y + (label.height - cs) * 0.5f - 1, cs, cs), Painter.ToRaylib(_colours.gold));
    }

    /// <summary>Rank, then the name cut to the room left after it (and the crown).</summary>
    private void LabelText(Miniature m, Box label, float font)
    {
        var rankColor = m.eliminated ? Grey : m.leader ? Painter.ToRaylib(_colours.gold) : m.danger ? Painter.ToRaylib(_colours.red) : RColor.White;
        var nameColor = m.eliminated ? Grey : Painter.ToRaylib(_colours.caption);
        float spacing = _paint.Spacing(font);
        float y = label.y + (label.height - font) * 0.5f;
        var rank = Utf8(Miniature.Number(m.rank));
        float x = label.x, rankWidth = Measure(rank, font);
        _cells.Text(rank, new Vector2(x, y), font, spacing, rankColor, rankWidth);
        // a name too small to read is left out: the rank alone says where the board stands
        if (font < FieldView.ReadableLabel) return;
        x += rankWidth + font * 0.35f;
        if (m.leader) x += label.height * 1.05f;
        var name = FieldView.LabelFor(m, label.right - x, font);
        if (name.Length > 0)
        {
            var text = Utf8(name);
            _cells.Text(text, new Vector2(x, y), font, spacing, nameColor, Measure(text, font));
        }
    }

    // "#rank" for each final place met so far, so a board going out builds no text
    private byte[]?[] _places = new byte[]?[128];

    private byte[] Place(int rank)
    {
        if (rank < 0 || rank > 100_000) return Utf8("#" + Miniature.Number(rank));
        if (rank >= _places.Length) Array.Resize(ref _places, Math.Max(rank + 1, _places.Length * 2));
        return _places[rank] ??= Painter.Encode("#" + Miniature.Number(rank));
    }

    private byte[] Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var b)) return b;
        // labels and ranks come from a small set, so the cache stays small; a new match may bring new names
        if (_utf8.Count > 4096) _utf8.Clear();
        b = Painter.Encode(s);
        _utf8[s] = b;
        return b;
    }

    private float Measure(byte[] utf8, float size) => _paint.Measure(utf8, size);

    /// <summary>A knocked-out board shakes for the first moments of its animation.</summary>
    private static Rectangle Shaken(FieldView field, Box b, Miniature? m)
    {
        var r = ToRect(b);
        if (m == null || !m.eliminated || m.knockout >= 0.5f || field.reducedMotion) return r;
        float k = 1f - m.knockout * 2f;
        r.X += MathF.Sin(m.knockout * 60f) * b.width * 0.05f * k;
        return r;
    }

    /// <summary>A frame of four strips just outside a box, or only its top.</summary>
    private void Ring(Rectangle r, float e, RColor c, bool whole)
    {
        FillInto(_cells, new Rectangle(r.X - e, r.Y - e, r.Width + 2 * e, e), c);
        if (!whole) return;
        FillInto(_cells, new Rectangle(r.X - e, r.Y + r.Height, r.Width + 2 * e, e), c);
        FillInto(_cells, new Rectangle(r.X - e, r.Y, e, r.Height), c);
        FillInto(_cells, new Rectangle(r.X + r.Width, r.Y, e, r.Height), c);
    }

    private void Quad(DrawList into, Sprite sprite, Rectangle dest, RColor tint) => _paint.Quad(into, sprite, dest, tint);

    private void Text(DrawList into, byte[] utf8, Vector2 at, float size, RColor tint, float width) => _paint.Text(into, utf8, at, size, tint, width);

    /// <summary>A panel with its corners kept round at a small size.</summary>
    private void Sliced(DrawList into, Sprite sprite, Rectangle d, RColor tint)
    {
        if (!_paint.Source(sprite, out var tex, out var src)) return;
        var border = sprite.border;
        if (border == Vector4.Zero) { into.Quad(tex, src, d, tint); return; }
        // corners a fifth of the box at most, so a small board keeps its shape
        float scale = MathF.Min(1f, MathF.Min(d.Width, d.Height) * 0.2f / MathF.Max(1f, MathF.Max(border.X, border.W)));
        Painter.Sliced(into, tex, src, border, d, scale, tint);
    }
}
