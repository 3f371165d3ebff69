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
/// Draws the opponents' boards beside the game column. Boards and their labels live in a texture
/// of the window's size, each at its place, and only those that changed are drawn into it again
/// (<see cref="Prepare"/>); the frame copies them from there, so most frames draw a few boards,
/// not 8,019 pieces. Pictures come from the atlas and go before any text, so the batch changes
/// texture as rarely as it can.
/// </summary>
internal sealed unsafe class FieldRenderer
{
    private readonly Renderer _r;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private Sprite? _panel, _crown, _skull, _disc, _beamH, _beamV;
    private readonly Sprite?[] _icons = new Sprite?[(int)IconType.MaxColor];
    private readonly Sprite?[] _glows = new Sprite?[(int)IconType.MaxColor];
    private RenderTexture2D? _boards;
    // what goes into the boards' texture at the next Prepare, and into the window over it at Present
    private readonly DrawList _pending = new(), _overlay = new();
    // the layout put into the window this frame, none without a field; and whether it shows a match
    private FieldLayout? _shown;
    private bool _live;
    private Sprite? _side;
    /// <summary>Boards drawn into the texture so far, for the benchmarks.</summary>
    internal static long boardsDrawn;
    // what each slot of the texture shows: which miniature, its picture's version, its label
    private Drawn[] _drawn = [];

    private record struct Label(int rank, bool leader, bool danger, bool eliminated, string name);

    private struct Drawn
    {
        public Miniature? mini;
        public int version;
        public Label label;
    }

    public FieldRenderer(Renderer renderer) => _r = renderer;

    /// <summary>Lets the boards' texture go (no field to show, or the window is closing).</summary>
    public void Unload()
    {
        if (_boards is not { } rt) return;
        KeptPicture.Unload(rt);
        _boards = null;
        _drawn = [];
        _pending.Clear();
        _overlay.Clear();
        _shown = null;
    }

    /// <summary>Draws what changed into the boards' texture; between the begin and the end of drawing, before the frame is presented.</summary>
    public void Prepare()
    {
        if (_boards is not { } rt || _pending.count == 0) return;
        KeptPicture.Begin(rt);
        _pending.Replay(_r.font, Area.Everything);
        KeptPicture.End();
        _pending.Clear();
    }

    /// <summary>
    /// Puts the field into the window once the frame is there: the sides copied from the boards'
    /// texture as they stand, then what moves on top. The field never enters the frame's own
    /// record, so its boards, which change somewhere every frame, never make the frame redraw
    /// the column.
    /// </summary>
    public void Present()
    {
        if (_shown is not { } layout) return;
        if (_boards is { } rt && _live)
        {
            KeptPicture.Show(rt, Area.Of(ToRect(layout.left)), layout.height);
            KeptPicture.Show(rt, Area.Of(ToRect(layout.right)), layout.height);
        }
        _overlay.Replay(_r.font, Area.Everything);
    }

    /// <summary>Whether the field puts anything into the window this frame.</summary>
    public bool showing => _shown != null;

    // opaque, so a board keeps its colours in the texture it is drawn into
    private static readonly RColor Face = Renderer.ToRaylib(KColor.FromHex(0x27204E));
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

    /// <summary>
    /// Works out this frame's field: the boards and labels that changed are queued for the
    /// texture (<see cref="Prepare"/>), what moves on them for the window (<see cref="Present"/>).
    /// </summary>
    public void Draw(FieldView? field, FieldLayout? layout, float time)
    {
        _overlay.Clear();
        _shown = null;
        _live = false;
        if (field == null || layout == null || layout.slots.Length == 0) return;
        Resolve();
        _shown = layout;
        var shown = field.shown;
        int n = Math.Min(shown.Length, layout.slots.Length);
        if (!field.HasMatch || n == 0)
        {
            // waiting for the match: the empty boards
            foreach (var slot in layout.slots) Sliced(_overlay, _panel!, ToRect(slot.board), Empty);
            Dim(field, layout);
            return;
        }
        var rt = UpdateTexture(field, layout);
        _live = true;

        float pulse = field.reducedMotion ? 0.5f : 0.5f + 0.5f * MathF.Sin(time * 5f);
        float edge = MathF.Max(2f, MathF.Round(layout.board * 0.03f));
        for (int i = 0; i < n; i++)
        {
            var m = shown[i];
            var board = layout.slots[i].board;
            var box = Shaken(field, board, m);
            if (box.X != board.x)
            {
                // a board shaken by its knock-out leaves its place for a moment
                Background(_overlay, ToRect(board));
                var src = KeptPicture.Texels(rt, ToRect(board));
                _overlay.Quad(rt.Texture, src, box, RColor.White);
            }
            // the rings that say bomb, danger and leader
            if (m.flash > 0) Ring(box, edge, Renderer.ToRaylib(m.flash_color.WithAlpha(m.flash)));
            else if (m.danger) Ring(box, edge, Renderer.ToRaylib(Palette.Red.WithAlpha(0.55f + 0.45f * pulse)));
            else if (m.leader) Ring(box, edge, Renderer.ToRaylib(Palette.Gold));
            if (m.flash > 0 && !field.reducedMotion) Beams(m, box);
            if (m.eliminated && m.knockout < 1f) KnockOut(_overlay, m, box, m.knockout);
        }
        for (int i = 0; i < n; i++)
            if (shown[i].eliminated && shown[i].knockout < 1f) FinalPlace(_overlay, shown[i], layout, ToRect(layout.slots[i].board), shown[i].knockout);
        Dim(field, layout);
    }

    /// <summary>The veil of the pause menu and the end panel, beside the column, which has its own.</summary>
    private void Dim(FieldView field, FieldLayout layout)
    {
        if (field.dim <= 0.002f) return;
        var c = Renderer.ToRaylib(Palette.Dim.WithAlpha(Palette.Dim.a * field.dim));
        FillInto(_overlay, new Rectangle(0, 0, layout.column.x, layout.height), c);
        FillInto(_overlay, new Rectangle(layout.column.right, 0, layout.width - layout.column.right, layout.height), c);
    }

    /// <summary>The side pattern where a board or a label is drawn again, as the rest of the window has it.</summary>
    private void Background(DrawList into, Rectangle part)
    {
        var side = _side ??= Assets.GetSprite("bg/side");
        if (_r.Source(side, out var tex, out var src) && _shown is { } layout)
            Renderer.Pattern(into, tex, src, layout.width, layout.height, part);
        else FillInto(into, part, Renderer.Clear);
    }

    /// <summary>Notes the boards and labels that changed and queues them for the texture.</summary>
    private RenderTexture2D UpdateTexture(FieldView field, FieldLayout layout)
    {
        int n = layout.slots.Length;
        if (_boards is not { } rt || rt.Texture.Width != layout.width || rt.Texture.Height != layout.height)
        {
            if (_boards is { } old) KeptPicture.Unload(old);
            rt = KeptPicture.Load(layout.width, layout.height);
            _boards = rt;
            _pending.Clear();
            _drawn = new Drawn[n];
            // the whole pattern first; every board and label follows, as none is drawn yet
            Background(_pending, new Rectangle(0, 0, layout.width, layout.height));
        }
        var shown = field.shown;
        int count = Math.Min(n, shown.Length);
        var data = Frontend.TheData.Get();
        float font = FieldView.LabelFont(layout);
        Span<bool> board = count <= 512 ? stackalloc bool[count] : new bool[count];
        Span<bool> label = count <= 512 ? stackalloc bool[count] : new bool[count];
        // pictures first, text after, so the batch changes texture once
        for (int i = 0; i < count; i++)
        {
            var m = shown[i];
            var slot = layout.slots[i];
            board[i] = BoardChanged(i, m);
            label[i] = LabelChanged(i, m);
            if (board[i])
            {
                Background(_pending, ToRect(slot.board));
                DrawBoard(m, ToRect(slot.board), data);
                boardsDrawn++;
            }
            if (label[i])
            {
                Background(_pending, ToRect(slot.label));
                if (m.leader && font >= 7f) Crown(m, slot.label, font);
            }
        }
        for (int i = 0; i < count; i++)
        {
            var m = shown[i];
            var slot = layout.slots[i];
            ref var d = ref _drawn[i];
            if (label[i])
            {
                if (font >= 7f) LabelText(m, slot.label, font);
                d.label = KeyOf(m);
            }
            if (board[i])
            {
                if (m.eliminated && m.knockout >= 1f) FinalPlace(_pending, m, layout, ToRect(slot.board), 1f);
                d.mini = m;
                d.version = m.version;
            }
        }
        return rt;
    }

    private void FillInto(DrawList into, Rectangle r, RColor c)
    {
        var (tex, texels) = _r.white;
        into.Quad(tex, texels, r, c);
    }

    private bool BoardChanged(int slot, Miniature m) => _drawn[slot].mini != m || _drawn[slot].version != m.version;

    private bool LabelChanged(int slot, Miniature m) => _drawn[slot].mini != m || _drawn[slot].label != KeyOf(m);

    private static Label KeyOf(Miniature m) => new(m.rank, m.leader, m.danger, m.eliminated, m.name);

    private static Rectangle ToRect(Box b) => new(b.x, b.y, b.width, b.height);

    /// <summary>One board's face, pieces and bomb glows; once it is out, its veil and mark too.</summary>
    private void DrawBoard(Miniature m, Rectangle box, Frontend.TheData? data)
    {
        Sliced(_pending, _panel!, box, Face);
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
        if (m.eliminated && m.knockout >= 1f) KnockOut(_pending, m, box, 1f);
    }

    /// <summary>A piece in its cell (into the texture), cut at the board's top edge while it falls in from above.</summary>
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
            _pending.Quad(tex, src, new Rectangle(x, top, size, size - cut), tint);
            return;
        }
        _pending.Quad(tex, src, new Rectangle(x, y, size, size), tint);
    }

    /// <summary>The bomb's beam across its row, its column, or both.</summary>
    private void Beams(Miniature m, Rectangle box)
    {
        float cell = box.Width / m.columns;
        var c = Renderer.ToRaylib(m.flash_color.WithAlpha(m.flash));
        float thick = cell * (0.6f + 0.8f * m.flash);
        if (m.flash_type is BombType.Bomb or BombType.BombH)
            Quad(_overlay, _beamH!, new Rectangle(box.X - cell * 0.3f, box.Y + (m.flash_y + 0.5f) * cell - thick * 0.5f, box.Width + cell * 0.6f, thick), c);
        if (m.flash_type is BombType.Bomb or BombType.BombV)
            Quad(_overlay, _beamV!, new Rectangle(box.X + (m.flash_x + 0.5f) * cell - thick * 0.5f, box.Y - cell * 0.3f, thick, box.Height + cell * 0.6f), c);
    }

    /// <summary>
    /// The knock-out at <paramref name="t"/> of its animation, into the texture's list or the
    /// window's: a red flash fading into the grey veil, the mark landing with a bounce.
    /// </summary>
    private void KnockOut(DrawList into, Miniature m, Rectangle box, float t)
    {
        var veil = Veil;
        veil.A = (byte)(Veil.A * Math.Clamp(t * 2f, 0f, 1f));
        Sliced(into, _panel!, box, veil);
        if (t < 0.5f) Sliced(into, _panel!, box, Renderer.ToRaylib(Palette.Red.WithAlpha(0.7f * (1 - t * 2f))));
        float k = Math.Clamp(t / 0.45f, 0f, 1f);
        float scale = k < 1f ? 1.8f - 0.8f * EaseOutBack(k) : 1f;
        float s = box.Width * 0.42f * scale;
        var centre = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.42f);
        byte a = (byte)(255 * k);
        Quad(into, _disc!, new Rectangle(centre.X - s * 0.5f, centre.Y - s * 0.5f, s, s), new RColor((byte)200, (byte)40, (byte)70, a));
        float ss = s * 0.72f;
        Quad(into, _skull!, new Rectangle(centre.X - ss * 0.5f, centre.Y - ss * 0.52f, ss, ss), new RColor((byte)255, (byte)255, (byte)255, a));
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    /// <summary>The final place under the knock-out mark, fading in with it.</summary>
    private void FinalPlace(DrawList into, Miniature m, FieldLayout layout, Rectangle board, float t)
    {
        if (t <= 0.4f) return;
        float big = MathF.Round(layout.board * 0.17f);
        if (big < 7f) return;
        var place = Utf8("#" + Miniature.Number(m.rank));
        float w = Measure(place, big);
        var a = (byte)(255 * Math.Clamp((t - 0.4f) / 0.3f, 0f, 1f));
        Text(into, place, new Vector2(board.X + (board.Width - w) * 0.5f, board.Y + board.Height * 0.7f), big, new RColor((byte)255, (byte)255, (byte)255, a), w);
    }

    private void Crown(Miniature m, Box label, float font)
    {
        float cs = label.height * 0.95f;
        float x = label.x + Measure(Utf8(Miniature.Number(m.rank)), font) + cs * 0.15f;
        Quad(_pending, _crown!, new Rectangle(x, label.y + (label.height - cs) * 0.5f - 1, cs, cs), Renderer.ToRaylib(Palette.Gold));
    }

    /// <summary>Rank, then the name cut to the room left after it (and the crown).</summary>
    private void LabelText(Miniature m, Box label, float font)
    {
        var rankColor = m.eliminated ? Grey : m.leader ? Renderer.ToRaylib(Palette.Gold) : m.danger ? Renderer.ToRaylib(Palette.Red) : RColor.White;
        var nameColor = m.eliminated ? Grey : Renderer.ToRaylib(Palette.Caption);
        float spacing = _r.Spacing(font);
        float y = label.y + (label.height - font) * 0.5f;
        var rank = Utf8(Miniature.Number(m.rank));
        float x = label.x, rankWidth = Measure(rank, font);
        _pending.Text(rank, new Vector2(x, y), font, spacing, rankColor, rankWidth);
        x += rankWidth + font * 0.35f;
        if (m.leader) x += label.height * 1.05f;
        var name = FieldView.LabelFor(m, label.right - x, font);
        if (name.Length > 0)
        {
            var text = Utf8(name);
            _pending.Text(text, new Vector2(x, y), font, spacing, nameColor, Measure(text, font));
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
    private static Rectangle Shaken(FieldView field, Box b, Miniature? m)
    {
        var r = new Rectangle(b.x, b.y, b.width, b.height);
        if (m == null || !m.eliminated || m.knockout >= 0.5f || field.reducedMotion) return r;
        float k = 1f - m.knockout * 2f;
        r.X += MathF.Sin(m.knockout * 60f) * b.width * 0.05f * k;
        return r;
    }

    /// <summary>A frame of four strips just outside a box.</summary>
    private void Ring(Rectangle r, float e, RColor c)
    {
        FillInto(_overlay, new Rectangle(r.X - e, r.Y - e, r.Width + 2 * e, e), c);
        FillInto(_overlay, new Rectangle(r.X - e, r.Y + r.Height, r.Width + 2 * e, e), c);
        FillInto(_overlay, new Rectangle(r.X - e, r.Y, e, r.Height), c);
        FillInto(_overlay, new Rectangle(r.X + r.Width, r.Y, e, r.Height), c);
    }

    private void Quad(DrawList into, Sprite sprite, Rectangle dest, RColor tint)
    {
        if (_r.Source(sprite, out var tex, out var src)) into.Quad(tex, src, dest, tint);
    }

    private void Text(DrawList into, byte[] utf8, Vector2 at, float size, RColor tint, float width) =>
        into.Text(utf8, at, size, _r.Spacing(size), tint, width);

    /// <summary>A panel with its corners kept round at a small size.</summary>
    private void Sliced(DrawList into, Sprite sprite, Rectangle d, RColor tint)
    {
        if (!_r.Source(sprite, out var tex, out var src)) return;
        var border = sprite.border;
        if (border == Vector4.Zero) { into.Quad(tex, src, d, tint); return; }
        // corners a fifth of the box at most, so a small board keeps its shape
        float scale = MathF.Min(1f, MathF.Min(d.Width, d.Height) * 0.2f / MathF.Max(1f, MathF.Max(border.X, border.W)));
        Renderer.DrawSliced(into, tex, src, border, d, scale, tint);
    }
}
