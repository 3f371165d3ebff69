using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.View;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The opponents' boards beside the game column, the last layer. It keeps its own account of
/// what changed: each board owns its cell of the grid, and only the cells whose board, label or
/// animation changed are drawn again, into the kept frame in the compositor's pass, so most frames
/// draw a few boards, not 8,019 pieces, and the window gets the whole frame in one copy. Pictures
/// come from the atlas and go before any text, so the batch changes texture as rarely as it can.
/// Only the veil of a menu that is moving is drawn into the window, over the copy. Its colours
/// come with the field.
/// </summary>
internal sealed partial class FieldLayer : ILayer
{
    /// <summary>Text smaller than this, in pixels, is not drawn: labels and final places only show on boards big enough to read.</summary>
    private const float SmallestText = 7f;

    private readonly Painter _paint;
    private readonly Compositor _compositor;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private Sprite? _panel, _crown, _skull, _disc, _beamH, _beamV;
    private readonly Sprite?[] _icons = new Sprite?[(int)IconType.MaxColor];
    private readonly Sprite?[] _glows = new Sprite?[(int)IconType.MaxColor];
    // the frame's lists of the cells drawn again into the kept frame, and of what goes into the
    // window over it (the veil), while they are recorded
    private DrawList _cells = null!, _overlay = null!;
    // the layout of this frame, none without a field; the field; whether it shows a match
    private FieldLayout? _shown;
    private FieldView? _field;
    // the layout asked for the next frame, and the field's colours
    private FieldLayout? _layout;
    private FieldColours _colours;
    private bool _live;
    private float _time, _dim;
    // the veil of a menu as it is in the kept frame: one that stays goes in there, one that moves
    // goes over the frame in the window
    private float _dimKept;
    private bool _dimChanged;
    private Sprite? _side;
    // what each cell of the kept frame shows: which miniature, its picture's version, its label,
    // how it was moving (and so must be drawn again once it stops)
    private Drawn[] _drawn = [];
    private Redraw[] _redraw = [];
    // where a board is drawn again in part, and whether its label is too
    private Rectangle[] _part = [];
    private bool[] _partLabel = [];
    private int _dirtyCount;

    // what a board's ring and colours say, and what its label says
    private record struct Look(bool leader, bool danger, bool eliminated, bool watched);
    private record struct Label(int rank, string name);

    private struct Drawn
    {
        public Miniature? mini;
        // the pieces as drawn, to find the part of a board that changed
        public IconType[]? icons;
        public BombType[]? bombs;
        public float[]? fall;
        public bool drawn;
        public Motion motion;
        public int version;
        public Look look;
        public Label label;
    }

    // a cell drawn again whole, or only its label (a rank moves far more often than a board), or
    // its label and its ring (a pulsing ring around a still board)
    // or the part of its board where pieces changed (with its label, when that changed too)
    private enum Redraw : byte { None, Label, Ring, Part, Cell }

    // a board whose picture changes by itself from frame to frame: a flash or its knock-out move the
    // board, a ring that pulses only itself
    private enum Motion : byte { None, Ring, Board }

    public FieldLayer(Painter paint, Compositor compositor)
    {
        _paint = paint;
        _compositor = compositor;
    }

    /// <summary>Forgets what the kept frame shows (no field to show, or the window is closing).</summary>
    public void Unload()
    {
        if (_shown != null) _compositor.Invalidate();
        _drawn = [];
        _redraw = [];
        _dirtyCount = 0;
        _shown = null;
        _dim = _dimKept = 0f;
    }

    /// <summary>Whether this frame's field differs from the last one drawn.</summary>
    public bool changed => _shown != null && (_dirtyCount > 0 || _dimChanged);

    /// <summary>The field the next frame draws beside the column, laid out in the window; none out of a match.</summary>
    public void Show(FieldView? field, FieldLayout? layout, float time)
    {
        _field = field;
        _layout = layout;
        _time = time;
    }

    /// <summary>
    /// Works out this frame's field: which cells changed since they were drawn, read from every
    /// board's grid, and the veil beside the column; true when the picture changes.
    /// </summary>
    public bool Record(Recording frame)
    {
        _overlay = frame.over;
        FindChanges(_field, _layout);
        return changed;
    }

    private void FindChanges(FieldView? field, FieldLayout? layout)
    {
        _dirtyCount = 0;
        if (field == null || layout == null || layout.slots.Length == 0)
        {
            // the kept frame still shows the boards beside the column: it is drawn again from its background
            if (_shown != null) _compositor.Invalidate();
            _shown = null;
            return;
        }
        Resolve();
        _colours = field.colours;
        int n = layout.slots.Length;
        if (!ReferenceEquals(layout, _shown) || _drawn.Length != n)
        {
            // another layout: nothing of the old one may stay
            if (_shown != null) _compositor.Invalidate();
            _drawn = new Drawn[n];
            _redraw = new Redraw[n];
            _part = new Rectangle[n];
            _partLabel = new bool[n];
        }
        _shown = layout;
        _live = field.HasMatch && field.shown.Length > 0;
        var shown = field.shown;
        for (int i = 0; i < n; i++)
        {
            ref var d = ref _drawn[i];
            Redraw r;
            if (!_live || i >= shown.Length) r = !d.drawn || d.mini != null ? Redraw.Cell : Redraw.None;
            else
            {
                var m = shown[i];
                var motion = MotionOf(field, m);
                bool label = d.label != LabelOf(m);
                r = !d.drawn || d.motion == Motion.Board || motion == Motion.Board || d.mini != m || d.look != LookOf(m) ? Redraw.Cell
                    : d.version != m.version ? Changed(ref d, m, layout.slots[i].board, motion, label, out _part[i])
                    : d.motion == Motion.Ring || motion == Motion.Ring ? (BombOnEdge(m) ? Redraw.Cell : Redraw.Ring)
                    : label ? Redraw.Label : Redraw.None;
                _partLabel[i] = label;
            }
            _redraw[i] = r;
            if (r != Redraw.None) _dirtyCount++;
        }
        Dim(field, layout);
    }

    /// <summary>
    /// A board whose pieces changed: drawn again in part, where pieces differ from those drawn
    /// (where they were and where they are, with the glow of a bomb), or whole when that is most of it.
    /// </summary>
    private static Redraw Changed(ref Drawn d, Miniature m, Box board, Motion motion, bool label, out Rectangle part)
    {
        part = default;
        if (motion != Motion.None || d.motion != Motion.None || m.eliminated || d.icons == null || d.icons.Length != m.icons.Length) return Redraw.Cell;
        int cols = m.columns, rows = m.rows;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < m.icons.Length; k++)
        {
            float was = d.fall![k], now = m.fall[k];
            if (d.icons[k] == m.icons[k] && d.bombs![k] == m.bombs[k] && was == now) continue;
            int x = k % cols, y = k / cols;
            bool glow = d.bombs![k] != BombType.Normal || m.bombs[k] != BombType.Normal;
            // a glow on the edge reaches under the ring: the whole cell
            if (glow && (x == 0 || y == 0 || x == cols - 1 || y == rows - 1)) return Redraw.Cell;
            float g = glow ? 0.15f : 0.02f;
            x0 = MathF.Min(x0, x - g);
            x1 = MathF.Max(x1, x + 1 + g);
            y0 = MathF.Min(y0, y - MathF.Max(was, now) - g);
            y1 = MathF.Max(y1, y - MathF.Min(was, now) + 1 + g);
        }
        // only a fall that ended where it was drawn
        if (x1 < x0) return label ? Redraw.Label : Redraw.None;
        float cell = board.width / cols;
        float px0 = MathF.Max(board.x, MathF.Floor(board.x + x0 * cell) - 1), px1 = MathF.Min(board.right, MathF.Ceiling(board.x + x1 * cell) + 1);
        float py0 = MathF.Max(board.y, MathF.Floor(board.y + y0 * cell) - 1), py1 = MathF.Min(board.bottom, MathF.Ceiling(board.y + y1 * cell) + 1);
        if ((px1 - px0) * (py1 - py0) > 0.6f * board.width * board.height) return Redraw.Cell;
        part = new Rectangle(px0, py0, px1 - px0, py1 - py0);
        return Redraw.Part;
    }

    private static Motion MotionOf(FieldView field, Miniature m) =>
        m.flash > 0f || (m.eliminated && m.knockout < 1f) ? Motion.Board
        : m.danger && !field.reducedMotion ? Motion.Ring : Motion.None;

    /// <summary>Whether a bomb's glow reaches out from the board under its ring.</summary>
    private static bool BombOnEdge(Miniature m)
    {
        int cols = m.columns, rows = m.rows;
        for (int k = 0; k < m.bombs.Length; k++)
        {
            if (m.bombs[k] == BombType.Normal) continue;
            int x = k % cols, y = k / cols;
            if (x == 0 || y == 0 || x == cols - 1 || y == rows - 1) return true;
        }
        return false;
    }

    /// <summary>The cells that changed (all of them, when the frame is drawn again from its background), for the kept frame.</summary>
    public void RecordKept(Recording frame, bool everything)
    {
        if (_shown is not { } layout || _field is not { } field || (!everything && _dirtyCount == 0)) return;
        _cells = frame.kept;
        int n = layout.slots.Length;
        var shown = field.shown;
        float font = FieldView.LabelFont(layout);
        float edge = Edge(layout);
        var veil = _dimKept > 0f ? VeilOf(_dimKept) : default;
        if (everything && veil.A > 0)
        {
            // the sides under their veil; every cell drawn below puts back its pattern, then its veil
            FillInto(_cells, new Rectangle(0, 0, layout.column.x, layout.height), veil);
            FillInto(_cells, new Rectangle(layout.column.right, 0, layout.width - layout.column.right, layout.height), veil);
        }
        // pictures first, text after, so the batch changes texture as rarely as it can
        for (int i = 0; i < n; i++)
        {
            var r = everything ? Redraw.Cell : _redraw[i];
            if (r == Redraw.None) continue;
            var slot = layout.slots[i];
            if (r == Redraw.Part)
            {
                if (_partLabel[i])
                {
                    Background(_cells, LabelArea(layout, slot, edge));
                    if (shown[i].leader && font >= SmallestText) Crown(shown[i], slot.label, font);
                }
                continue;
            }
            if (r is Redraw.Label or Redraw.Ring)
            {
                Background(_cells, LabelArea(layout, slot, edge));
                if (r == Redraw.Ring) RingBackground(slot.board, edge);
                if (shown[i].leader && font >= SmallestText) Crown(shown[i], slot.label, font);
                continue;
            }
            Background(_cells, Cell(layout, slot));
            if (!_live || i >= shown.Length)
            {
                // waiting for the match: the empty boards
                Sliced(_cells, _panel!, ToRect(slot.board), _empty);
                continue;
            }
            var m = shown[i];
            var box = Shaken(field, slot.board, m);
            bool shaken = box.X != slot.board.x;
            if (shaken) _cells.Clip(Cell(layout, slot));
            DrawBoard(m, box);
            if (m.eliminated && m.knockout < 1f) KnockOut(m, box, m.knockout);
            if (shaken) _cells.NoClip();
            if (m.leader && font >= SmallestText) Crown(m, slot.label, font);
        }
        // boards drawn in part, each its own cell's picture cut to the part (a clip flushes the
        // batch, so they come together, after the rest)
        bool clipped = false;
        for (int i = 0; i < n && !everything; i++)
        {
            if (_redraw[i] != Redraw.Part) continue;
            var slot = layout.slots[i];
            _cells.Clip(_part[i]);
            clipped = true;
            Background(_cells, Cell(layout, slot));
            DrawBoard(shown[i], ToRect(slot.board));
        }
        if (clipped) _cells.NoClip();
        float pulse = field.reducedMotion ? 0.5f : 0.5f + 0.5f * MathF.Sin(_time * 5f);
        for (int i = 0; i < n; i++)
        {
            var r = everything ? Redraw.Cell : _redraw[i];
            if (r == Redraw.None) continue;
            ref var d = ref _drawn[i];
            d.drawn = true;
            if (!_live || i >= shown.Length)
            {
                d.mini = null;
                continue;
            }
            var m = shown[i];
            var slot = layout.slots[i];
            if (r == Redraw.Part)
            {
                Keep(ref d, m);
                d.version = m.version;
                if (!_partLabel[i]) continue;
                // the label as a label alone is drawn
                r = Redraw.Label;
            }
            if (font >= SmallestText) LabelText(m, slot.label, font);
            var box = Shaken(field, slot.board, m);
            bool shaken = box.X != slot.board.x;
            if (shaken) _cells.Clip(Cell(layout, slot));
            // the rings that say bomb, danger and leader, over the label's last pixels as over the pattern;
            // a label drawn again has only the ring's top
            var ring = m.flash > 0 ? Painter.ToRaylib(m.flash_color.WithAlpha(m.flash))
                : m.watched ? Painter.ToRaylib(_colours.watched.a > 0 ? _colours.watched : Kestrune.Platform.Color.white)
                : m.danger ? Painter.ToRaylib(_colours.red.WithAlpha(0.55f + 0.45f * pulse))
                : m.leader ? Painter.ToRaylib(_colours.gold) : default;
            if (ring.A > 0) Ring(box, edge, ring, whole: r != Redraw.Label);
            if (r == Redraw.Cell)
            {
                if (m.flash > 0 && !field.reducedMotion) Beams(m, box);
                if (m.eliminated) FinalPlace(m, layout, ToRect(slot.board), m.knockout);
                d.mini = m;
                d.version = m.version;
                d.look = LookOf(m);
                Keep(ref d, m);
            }
            if (r != Redraw.Label) d.motion = MotionOf(field, m);
            if (shaken) _cells.NoClip();
            d.label = LabelOf(m);
        }
        if (veil.A > 0)
            for (int i = 0; i < n; i++)
            {
                var r = everything ? Redraw.Cell : _redraw[i];
                if (r != Redraw.None) VeilOver(layout, i, r, veil, edge);
            }
        _dirtyCount = 0;
    }

    /// <summary>Notes the pieces as drawn.</summary>
    private static void Keep(ref Drawn d, Miniature m)
    {
        if (d.icons?.Length != m.icons.Length)
        {
            d.icons = new IconType[m.icons.Length];
            d.bombs = new BombType[m.icons.Length];
            d.fall = new float[m.icons.Length];
        }
        m.icons.CopyTo(d.icons, 0);
        m.bombs.CopyTo(d.bombs!, 0);
        m.fall.CopyTo(d.fall!, 0);
    }

    /// <summary>The pattern under a ring's sides and bottom; its top is in the label's area.</summary>
    private void RingBackground(Box b, float e)
    {
        Background(_cells, new Rectangle(b.x - e, b.y, e, b.height + e));
        Background(_cells, new Rectangle(b.right, b.y, e, b.height + e));
        Background(_cells, new Rectangle(b.x, b.bottom, b.width, e));
    }

    /// <summary>Width of a ring around a board.</summary>
    private static float Edge(FieldLayout layout) => MathF.Max(2f, MathF.Round(layout.board * 0.03f));

    /// <summary>What a label drawn again covers: its strip, up to the board and out to the ring's corners.</summary>
    private static Rectangle LabelArea(FieldLayout layout, MiniatureBox slot, float edge)
    {
        var cell = Cell(layout, slot);
        return new Rectangle(slot.board.x - edge, cell.Y, slot.board.width + 2 * edge, slot.board.y - cell.Y);
    }

    /// <summary>
    /// A board's cell of the grid: the board and its label with half the gap around them, so the
    /// cells meet and what a board draws around itself (rings, beams) stays in its own.
    /// </summary>
    private static Rectangle Cell(FieldLayout layout, MiniatureBox slot)
    {
        float half = layout.board * FieldLayout.GapShare * 0.5f;
        float x0 = MathF.Round(slot.board.x - half), x1 = MathF.Round(slot.board.right + half);
        float y0 = MathF.Round(slot.label.y - half), y1 = MathF.Round(slot.board.bottom + half);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The veil of the pause menu and the end panel, beside the column, which has its own.</summary>
    private void Dim(FieldView field, FieldLayout layout)
    {
        float dim = field.dim > Compositor.Invisible ? field.dim : 0f;
        // a veil that went away leaves the window to the next copy of the frame
        _dimChanged = dim != _dim;
        _dim = dim;
        // the frame is drawn again with a veil that came to rest, or without one that began to move
        if (!_dimChanged && dim != _dimKept) { _dimKept = dim; _compositor.Invalidate(); }
        else if (_dimChanged && _dimKept != 0f) { _dimKept = 0f; _compositor.Invalidate(); }
        if (dim <= 0f || dim == _dimKept) return;
        var c = VeilOf(dim);
        FillInto(_overlay, new Rectangle(0, 0, layout.column.x, layout.height), c);
        FillInto(_overlay, new Rectangle(layout.column.right, 0, layout.width - layout.column.right, layout.height), c);
    }

    private RColor VeilOf(float dim) => Painter.ToRaylib(_colours.dim.WithAlpha(_colours.dim.a * dim));

    /// <summary>The kept veil over what a cell drew again, exactly where its pattern went.</summary>
    private void VeilOver(FieldLayout layout, int i, Redraw r, RColor veil, float edge)
    {
        var slot = layout.slots[i];
        if (r == Redraw.Cell) { FillInto(_cells, Cell(layout, slot), veil); return; }
        if (r == Redraw.Part) FillInto(_cells, _part[i], veil);
        if (r is Redraw.Label or Redraw.Ring || (r == Redraw.Part && _partLabel[i])) FillInto(_cells, LabelArea(layout, slot, edge), veil);
        if (r != Redraw.Ring) return;
        var b = slot.board;
        FillInto(_cells, new Rectangle(b.x - edge, b.y, edge, b.height + edge), veil);
        FillInto(_cells, new Rectangle(b.right, b.y, edge, b.height + edge), veil);
        FillInto(_cells, new Rectangle(b.x, b.bottom, b.width, edge), veil);
    }

    /// <summary>The side pattern where a cell is drawn again, as the rest of the window has it.</summary>
    private void Background(DrawList into, Rectangle part)
    {
        var side = _side ??= Assets.GetSprite("bg/side");
        if (_paint.Source(side, out var tex, out var src) && _shown is { } layout)
            SideLayer.Pattern(into, tex, src, layout.width, layout.height, part);
        else FillInto(into, part, Compositor.ClearColour);
    }

    private void FillInto(DrawList into, Rectangle r, RColor c) => _paint.Fill(into, r, c);

    private static Look LookOf(Miniature m) => new(m.leader, m.danger, m.eliminated, m.watched);

    private static Label LabelOf(Miniature m) => new(m.rank, m.name);

    /// <summary>A box of the field's layout as a rectangle of the window.</summary>
    internal static Rectangle ToRect(Box b) => new(b.x, b.y, b.width, b.height);
}
