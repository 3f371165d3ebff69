/*
 * Draws the interface sprites from vector shapes, each on its own canvas. All hands out one
 * factory per sprite; invoking it runs Make, which calls a painting function and packs the pixels,
 * so nothing is drawn while the list is built. Symbols are shape functions that Glyph paints in
 * white, while coloured items take a canvas and a Pen, so the same drawing serves at any place and
 * scale. Fills go on back to front: shadow, edge, body, then highlights, so the order of calls
 * decides what stays visible. Logo is not in the list and combines the Feather shapes, Gold and
 * the pieces.
 */
using System.Numerics;

namespace Kestrune.Art;

/// <summary>Places a drawing made in its own pixel grid (usually 128 wide) anywhere, at any size.</summary>
internal readonly record struct Pen(float x, float y, float s)
{
    /// <summary>
    /// Leaves local coordinates as they are: for drawings that fill a 128 canvas, and for shapes
    /// already placed in canvas pixels.
    /// </summary>
    public static readonly Pen Identity = new(0, 0, 1);
    public Shape P(Shape local) => local.Place(x, y, s);
    /// <summary>
    /// Scales a length, such as an outline, a blur or a shadow offset, without adding the pen's
    /// position. With s = 2, L(4) is 8.
    /// </summary>
    public float L(float v) => v * s;
    /// <summary>
    /// X and Y turn a local position into a canvas one, offset included. Gradient ends need them,
    /// as paints are given in canvas coordinates: with x = 10 and s = 2, X(5) is 20.
    /// </summary>
    public float X(float v) => x + v * s;
    public float Y(float v) => y + v * s;
    /// <summary>A drawing of the given local size, centred on (cx, cy) at size px.</summary>
    public static Pen Centred(float cx, float cy, float size, float local = 128) => new(cx - size / 2, cy - size / 2, size / local);
}

/// <summary>The interface sprites: stretchable panels and buttons, symbols and the logo.</summary>
internal static class Interface
{
    /// <summary>
    /// The name, size and border go unchanged into the sprite. Leaving the border out gives a zero
    /// one, as the symbols and items have.
    /// </summary>
    private static SpriteImage Make(string name, int w, int h, Action<Canvas> draw, Vector4 border = default)
    {
        var c = new Canvas(w, h);
        draw(c);
        return new SpriteImage(name, w, h, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, border);
    }

    /// <summary>
    /// The entries are delegates, so the caller decides when each sprite is drawn, and invoking one
    /// again draws it afresh.
    /// </summary>
    public static IEnumerable<Func<SpriteImage>> All() =>
    [
        Panel, PanelHeader, Button, ButtonRound, BarBg, BarFill, Input, ShadowSlice,
        () => Make("ui/white", 4, 4, c => c.Shade((_, _) => Col.White)),
        () => Make("ui/circle", 128, 128, c => c.Fill(new Circle(64, 64, 62), Col.White)),
        () => Make("ui/dot", 32, 32, c => Dot(c, 16, 16, 12)),
        () => Make("ui/dot_player", 64, 64, c => PlayerDot(c, 32, 31, 24)),
        () => Make("ui/heart", 128, 128, c => Heart(c, Pen.Identity, HeartKind.Full)),
        () => Make("ui/heart_empty", 128, 128, c => Heart(c, Pen.Identity, HeartKind.Empty)),
        () => Make("ui/heart_lock", 128, 128, c => Heart(c, Pen.Identity, HeartKind.Locked)),
        () => Make("ui/trophy", 256, 256, c => Trophy(c, new Pen(0, 0, 2))),
        () => Make("ui/star", 128, 128, c => Star(c, Pen.Identity)),
        () => Make("ui/crown", 128, 128, c => Crown(c, Pen.Identity)),
        () => Make("ui/skull", 128, 128, c => Skull(c, Pen.Identity)),
        () => Symbol("ui/pause", Pause()),
        () => Symbol("ui/play", Play()),
        () => Symbol("ui/close", Close()),
        () => Symbol("ui/arrow_left", Chevron(-1)),
        () => Symbol("ui/arrow_right", Chevron(1)),
        () => Symbol("ui/video", Video()),
        () => Symbol("ui/info", Info()),
        () => Symbol("ui/clock", Clock()),
        () => Symbol("ui/chart", Chart()),
        () => Symbol("ui/pencil", Pencil()),
        () => Make("ui/hand", 128, 128, c => Hand(c, Pen.Identity)),
        () => Symbol("ui/gear", Gear()),
        () => Symbol("ui/calendar", BadgeArt.Calendar()),
        FocusRing,
        () => Make("ui/focus_round", 128, 128, c =>
        {
            // The soft glow goes down first and the crisp rim over it, so that the blur does not
            // dull the line.
            var rim = new Circle(64, 64, 58);
            c.Fill(rim.Outline(5), Col.White.A(0.55f), 5);
            c.Fill(rim.Outline(3.5f), Col.White);
        }),
    ];

    // ---- Stretchable pieces: light so that the game can tint them. ----

    private static SpriteImage Panel() => Make("ui/panel", 160, 160, c =>
    {
        // The lip ends 8 pixels below the face (158 against 150) and is painted first, so only
        // that strip stays in view, as the panel's thickness.
        var face = RoundRect.FromEdges(2, 2, 158, 150, 40);
        var lip = RoundRect.FromEdges(2, 8, 158, 158, 40);
        c.Fill(lip, Linear.Vertical(100, 158, Col.Hex(0xCDD2E8), Col.Hex(0xB6BCD9)));
        c.Fill(face, Linear.Vertical(2, 150, Col.White, Col.Hex(0xEEF0F8)));
        // Taking away a copy moved down by 3 leaves a thin strip along the upper edge. This trick
        // recurs below: a positive move keeps a strip at the top, a negative one at the bottom.
        c.Fill(face.Grow(-3) - face.Grow(-3).Move(0, 3), Col.White, 0.8f);
        c.Fill(face.Outline(1.5f), Palette.PaperEdge.A(0.5f));
    }, new Vector4(56, 56, 56, 56));

    private static SpriteImage PanelHeader() => Make("ui/panel_header", 160, 112, c =>
    {
        // Round at the top, nearly square where it meets the panel below.
        Shape Body(float y0, float y1) => RoundRect.FromEdges(2, y0, 158, y1, 40) & RoundRect.FromEdges(2, y0 - 80, 158, y1, 14);
        var face = Body(2, 102);
        c.Fill(Body(8, 110), Col.Hex(0xAFB6D3));
        c.Fill(face, Linear.Vertical(2, 102, Col.White, Col.Hex(0xDCE1EF)));
        // Cutting the gloss with the face shrunk by 5 keeps it off the rim, also round the
        // corners.
        var gloss = RoundRect.FromEdges(12, 8, 148, 50, 26) & face.Grow(-5);
        c.Fill(gloss, Linear.Vertical(8, 50, Col.White.A(0.95f), Col.White.A(0.35f)), 0.8f);
    }, new Vector4(48, 24, 48, 48));

    private static SpriteImage Button() => Make("ui/button", 256, 128, c =>
    {
        // The radius 53 is half the height of 106, so the ends are half circles. They finish at x
        // = 57, inside the 60 or 64 border, and so keep their curve when the middle stretches.
        var face = RoundRect.FromEdges(4, 4, 252, 110, 53);
        var lip = RoundRect.FromEdges(4, 12, 252, 118, 53);
        // The shadow is cast by the lip and not the face, because the lip is the lowest part of
        // the button.
        c.Fill(lip.Move(0, 3), Palette.Shadow.A(0.28f), 3.5f);
        c.Fill(lip, Col.Hex(0xA9B1CC));
        c.Fill(face, Linear.Vertical(4, 110, Col.Hex(0xF6F7FB), Col.Hex(0xCDD3E6)));
        var gloss = RoundRect.FromEdges(18, 10, 238, 56, 23);
        c.Fill(gloss, Linear.Vertical(10, 56, Col.White, Col.White.A(0.5f)), 0.8f);
        // The glint is built around the origin so that Place turns it about its own centre before
        // it lands at (46, 22).
        c.Fill(new Ellipse(0, 0, 14, 5).Place(46, 22, 1, -0.2f), Col.White, 1.5f);
    }, new Vector4(64, 60, 64, 60));

    private static SpriteImage ButtonRound() => Make("ui/button_round", 128, 128, c =>
    {
        // Three equal circles at y = 69, 66 and 60 make shadow, lip and face. Their lower edges
        // fall at 126, 123 and 117, so the lip shows 6 pixels and the shadow still begins inside
        // the 128 canvas.
        c.Fill(new Circle(64, 69, 57), Palette.Shadow.A(0.28f), 3.5f);
        c.Fill(new Circle(64, 66, 57), Col.Hex(0xA9B1CC));
        c.Fill(new Circle(64, 60, 57), Linear.Vertical(3, 117, Col.Hex(0xF6F7FB), Col.Hex(0xCDD3E6)));
        // The clipping circle shares the face's centre and is 6 smaller, which leaves an even
        // margin around the gloss.
        c.Fill(new Ellipse(64, 36, 42, 26) & new Circle(64, 60, 51), Linear.Vertical(10, 62, Col.White, Col.White.A(0.45f)), 0.8f);
        c.Fill(new Ellipse(0, 0, 9, 4.5f).Place(38, 26, 1, -0.6f), Col.White, 1.5f);
    });

    private static SpriteImage BarBg() => Make("ui/bar_bg", 128, 48, c =>
    {
        // The round end is 23 wide and starts at 1, so it finishes at 24, exactly the border. A
        // larger radius or inset would put part of the curve into the stretched middle.
        var track = RoundRect.FromEdges(1, 1, 127, 47, 23);
        c.Fill(track, Col.Hex(0xCDD1E4));
        // A dark strip under the top edge and a light one along the bottom make the track look
        // sunken, the reverse of the raised buttons.
        c.Fill(track - track.Move(0, 6), Palette.Ink.A(0.35f), 2.5f);
        c.Fill(track - track.Move(0, -3), Col.White.A(0.7f), 1);
    }, new Vector4(24, 24, 24, 24));

    private static SpriteImage BarFill() => Make("ui/bar_fill", 128, 48, c =>
    {
        // Inset by 2 more than the track, so the track shows around it. The radius is 21 here, and
        // 3 + 21 again meets the border of 24.
        var bar = RoundRect.FromEdges(3, 3, 125, 45, 21);
        c.Fill(bar, Linear.Vertical(3, 45, Col.White, Col.Hex(0xD2D8EA)));
        c.Fill(bar - bar.Move(0, -4), Col.Hex(0xA9B1CC).A(0.7f), 1);
        c.Fill(RoundRect.FromEdges(12, 8, 116, 20, 6), Col.White.A(0.9f), 1);
    }, new Vector4(24, 24, 24, 24));

    private static SpriteImage Input() => Make("ui/input", 160, 96, c =>
    {
        var box = RoundRect.FromEdges(2, 2, 158, 94, 26);
        c.Fill(box, Col.White);
        c.Fill(box - box.Move(0, 6), Palette.Ink.A(0.18f), 3);
        // The box is shrunk by 1 before outlining, to pull the rim inwards from the canvas edge.
        c.Fill(box.Grow(-1).Outline(2.5f), Col.Hex(0xB8BFDA));
    }, new Vector4(36, 36, 36, 36));

    /// <summary>The keyboard focus: a bright rim with a soft glow, stretched around any button.</summary>
    private static SpriteImage FocusRing() => Make("ui/focus", 128, 128, c =>
    {
        // RoundRect takes a centre and half sizes, so this one runs from 12 to 116 and leaves 12
        // pixels around it for the glow.
        var rim = new RoundRect(64, 64, 52, 52, 34);
        c.Fill(rim.Outline(5), Col.White.A(0.55f), 7);
        c.Fill(rim.Outline(3.5f), Col.White);
    }, new Vector4(48, 48, 48, 48));

    /// <summary>
    /// The solid part covers 24 to 104, which leaves 24 pixels on each side for a blur of 22 to
    /// fade out.
    /// </summary>
    private static SpriteImage ShadowSlice() => Make("ui/shadow", 128, 128, c =>
        c.Fill(new RoundRect(64, 64, 40, 40, 18), Palette.Shadow.A(0.55f), 22), new Vector4(48, 48, 48, 48));

    // ---- Shading helpers ----

    /// <summary>A glossy, outlined coloured object: dark edge, top-lit body, gloss along the top.</summary>
    public static void Candy(Canvas c, Pen p, Shape local, Stops body, Vector4 edge, float outline = 4, float shadow = 4, bool gloss = true)
    {
        // All the layers below derive from this one baked shape. The amount given to Bake grows
        // with the outline and shadow, because the grown and moved copies reach that much further
        // out.
        var s = p.P(local).Bake(p.L(outline + shadow + 6));
        var o = s.Grow(p.L(outline));
        // The bounds include the outline, so the body gradient starts and ends at the outline's
        // outer edge, slightly beyond the body itself.
        var b = o.Bounds;
        // A shadow of 0 skips this layer, which the logo uses after painting one common shadow for
        // two parts.
        if (shadow > 0) c.Fill(o.Move(0, p.L(shadow)), Palette.Shadow.A(0.4f), p.L(3));
        // The whole grown shape is filled with the edge colour; the body then covers all but a
        // ring as wide as the outline.
        c.Fill(o, edge);
        c.Fill(s, Linear.Vertical(b.y0, b.y1, body));
        // A darker strip 5 units deep along the lower edges gives the body its roundness.
        c.Fill(s - s.Move(0, -p.L(5)), edge.A(0.35f), p.L(1.5f));
        if (!gloss) return;
        var inner = s.Grow(-p.L(4));
        float h = b.y1 - b.y0;
        // The gloss follows the upper contour, at most 32% of the height thick, and fades on the
        // way down. For a height of 100 the band is 32 deep and its gradient ends at 45.
        c.Fill(inner - inner.Move(0, h * 0.32f), Linear.Vertical(b.y0, b.y0 + h * 0.45f, Col.White.A(0.8f), Col.White.A(0.12f)), p.L(0.8f));
    }

    /// <summary>
    /// Stops run from 0 at the start of a gradient to 1 at its end. Changing them recolours the
    /// trophy, star, crown, padlocks, player dot and logo together.
    /// </summary>
    public static readonly Stops GoldBody = new((0, Palette.GoldLight), (0.45f, Palette.Gold), (1, Palette.GoldDeep));

    /// <summary>
    /// Outline and shadow are in the pen's local units, so they scale with the drawing.
    /// </summary>
    public static void Gold(Canvas c, Pen p, Shape local, float outline = 4, float shadow = 4) =>
        Candy(c, p, local, GoldBody, Palette.GoldEdge, outline, shadow);

    /// <summary>A white symbol with a soft shadow, for buttons that tint or frame it.</summary>
    public static void Glyph(Canvas c, Pen p, Shape local)
    {
        var s = p.P(local).Bake(p.L(12));
        // The gradient spans the symbol's own bounds, so a low symbol gets the full range from
        // white to grey just as a tall one does.
        var b = s.Bounds;
        c.Fill(s.Move(0, p.L(4)), Palette.Shadow.A(0.35f), p.L(3));
        c.Fill(s, Linear.Vertical(b.y0, b.y1, Col.White, Col.Hex(0xE0E6F3)));
    }

    /// <summary>
    /// The shape must already fit the 128 grid, with room for the shadow 4 units below it.
    /// </summary>
    private static SpriteImage Symbol(string name, Shape shape) => Make(name, 128, 128, c => Glyph(c, Pen.Identity, shape));

    // ---- Symbols, in a 128 grid ----

    public static Shape Pause() => new RoundRect(45, 62, 13, 38, 7) | new RoundRect(83, 62, 13, 38, 7);
    /// <summary>
    /// Grow rounds the corners, so the points sit 8 inside the finished edge. The middle is at y =
    /// 62, as in several symbols here, which balances the shadow falling 4 lower.
    /// </summary>
    public static Shape Play() => new Polygon(48, 32, 98, 62, 48, 92).Grow(8);
    public static Shape Close() => new Capsule(38, 36, 90, 88, 12) | new Capsule(90, 36, 38, 88, 12);

    public static Shape Chevron(int dir)
    {
        // The two directions mirror each other about x = 64: tips at 40 and 88, backs at 76 and
        // 52. Zero counts as right.
        float tip = dir < 0 ? 40 : 88, back = dir < 0 ? 76 : 52;
        return new Capsule(back, 26, tip, 62, 14) | new Capsule(tip, 62, back, 98, 14);
    }

    public static Shape Video()
    {
        var film = new RoundRect(64, 62, 54, 40, 10);
        var holes = new List<Shape>();
        for (int i = 0; i < 6; i++)
        {
            // Six holes from x = 24 to 104, evenly spaced about the middle at 64, in one row near
            // each long edge of the film.
            float x = 24 + i * 16;
            holes.Add(new RoundRect(x, 30, 4.5f, 4, 1.5f));
            holes.Add(new RoundRect(x, 94, 4.5f, 4, 1.5f));
        }
        var play = new Polygon(54, 48, 80, 62, 54, 76).Grow(4);
        // Holes and play mark are cut out, not painted, so whatever lies behind the sprite shows
        // through them.
        return film - Shape.All(holes.ToArray()) - play;
    }

    public static Shape Info()
    {
        // Dot and stem are taken out of the disc, which leaves the letter transparent.
        var dot = new Circle(64, 38, 9);
        var stem = new RoundRect(64, 78, 8.5f, 24, 5);
        return new Circle(64, 62, 54) - dot - stem;
    }

    /// <summary>Three rising bars on a base line.</summary>
    public static Shape Chart() =>
        new RoundRect(36, 82, 11, 16, 4) | new RoundRect(64, 68, 11, 30, 4) | new RoundRect(92, 52, 11, 46, 4)
        | new RoundRect(64, 106, 46, 4, 3);

    /// <summary>A pencil leaning right, its tip at the lower left, with a band below the eraser.</summary>
    public static Shape Pencil()
    {
        // The capsule's lower end, (52, 76), is the middle of the tip's base, so the two join in
        // line.
        var body = new Capsule(94, 34, 52, 76, 13);
        var tip = new Polygon(42, 66, 62, 86, 28, 100);
        // the gap between the eraser and the body, across the pencil
        var band = new Capsule(74, 32, 94, 52, 3);
        return (body | tip) - band;
    }

    public static Shape Gear()
    {
        var teeth = new List<Shape> { new Circle(64, 64, 36) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Each tooth starts at the centre and reaches 42 + 10 = 52, well past the disc of 36.
            // The hole has to be cut after the union, or the teeth would fill it again.
            teeth.Add(new Capsule(64, 64, 64 + 42 * MathF.Cos(a), 64 + 42 * MathF.Sin(a), 10));
        }
        return Shape.All(teeth.ToArray()) - new Circle(64, 64, 15);
    }

    public static Shape Clock()
    {
        var ring = new Circle(64, 70, 44).Outline(13);
        var hands = new Capsule(64, 70, 64, 46, 6) | new Capsule(64, 70, 82, 80, 6);
        var knob = new RoundRect(64, 14, 12, 6, 3) | new RoundRect(64, 22, 5, 6, 2);
        // Both ears are built at the origin and turned by opposite angles, 36 units either side of
        // x = 64, which makes them mirror images.
        var ears = new Capsule(0, 0, 8, 0, 5).Place(100, 32, 1, 0.8f) | new Capsule(0, 0, -8, 0, 5).Place(28, 32, 1, -0.8f);
        return ring | hands | knob | ears | new Circle(64, 70, 8);
    }

    // ---- Coloured items ----

    public static void Dot(Canvas c, float cx, float cy, float r)
    {
        // Shadow offset and blur are fractions of the radius, so they suit any size; the thin
        // outline below is a fixed width in pixels.
        c.Fill(new Circle(cx, cy + r * 0.15f, r), Palette.Shadow.A(0.35f), r * 0.18f);
        c.Fill(new Circle(cx, cy, r), Linear.Vertical(cy - r, cy + r, Col.White, Col.Hex(0xD9DEEE)));
        c.Fill(new Circle(cx, cy, r).Outline(1.2f), Palette.Ink.A(0.3f));
    }

    public static void PlayerDot(Canvas c, float cx, float cy, float r)
    {
        c.Fill(new Circle(cx, cy + r * 0.12f, r), Palette.Shadow.A(0.45f), r * 0.14f);
        c.Fill(new Circle(cx, cy, r), Linear.Vertical(cy - r, cy + r, Col.White, Col.Hex(0xDDE2F0)));
        c.Fill(new Circle(cx, cy, r).Outline(1.5f), Palette.Ink.A(0.35f));
        float g = r * 0.68f;
        // A gold disc 1.5 pixels larger goes under the core, and its uncovered rim serves as the
        // outline.
        c.Fill(new Circle(cx, cy, g + 1.5f), Palette.GoldEdge);
        c.Fill(new Circle(cx, cy, g), Linear.Vertical(cy - g, cy + g, GoldBody));
        c.Fill(new Ellipse(cx, cy - g * 0.45f, g * 0.62f, g * 0.36f), Col.White.A(0.6f), 1);
    }

    /// <summary>
    /// Locked is drawn as Empty with a small padlock on top, so a change to the empty heart shows
    /// in both.
    /// </summary>
    public enum HeartKind { Full, Empty, Locked }

    /// <summary>A padlock on its own, the heart's in large: a steel shackle over a gold body with its keyhole.</summary>
    public static void Padlock(Canvas c, Pen p)
    {
        // With y pointing down, angles from pi to 2 pi give the upper half of the ring. The two
        // capsules carry its ends at x = 38 and 90 down to 68, below the body's top at 52, so the
        // body painted later hides them.
        var shackle = new Arc(64, 52, 26, 10, MathF.PI, 2 * MathF.PI) | new Capsule(38, 52, 38, 68, 10) | new Capsule(90, 52, 90, 68, 10);
        var body = new RoundRect(64, 86, 44, 34, 12);
        var steel = new Stops((0, Col.Hex(0xFFFFFF)), (0.5f, Col.Hex(0xD8DDEC)), (1, Col.Hex(0xA2AACA)));
        Candy(c, p, shackle, steel, Col.Hex(0x4A4F7A), 4, 3);
        // The outline grows into the keyhole too: its slot is 9 wide and loses 4 on each side, so
        // it reads mostly as edge colour.
        Candy(c, p, body - (new Circle(64, 80, 8) | new RoundRect(64, 93, 4.5f, 11, 2.5f)), GoldBody, Palette.GoldEdge, 4, 4);
    }

    public static void Heart(Canvas c, Pen p, HeartKind kind)
    {
        var heart = new Heart().Place(64, 66, 90);
        if (kind == HeartKind.Full)
        {
            // The general gloss is switched off because this heart gets its own shine on the left
            // lobe.
            Candy(c, p, heart, new Stops((0, Col.Hex(0xFF8FA3)), (0.45f, Palette.HeartRed), (1, Palette.HeartDeep)), Col.Hex(0x8E0A2E), 4, 4, false);
            // A shine on the left lobe, as on a glossy sweet.
            c.Fill(p.P(new Ellipse(0, 0, 15, 8.5f).Place(41, 42, 1, -0.7f)), Col.White.A(0.75f), p.L(1.5f));
            c.Fill(p.P(new Circle(30, 57, 4)), Col.White.A(0.6f), p.L(1));
            return;
        }
        // An empty slot: a dim, sunken heart with a light rim.
        var s = p.P(heart);
        // The light rim is the heart grown by 4. The heart's own fill is partly transparent and
        // goes over it, so some of that light comes through.
        c.Fill(s.Grow(p.L(4)).Move(0, p.L(3)), Palette.Shadow.A(0.25f), p.L(3));
        c.Fill(s.Grow(p.L(4)), Col.White.A(0.85f));
        c.Fill(s, Col.Hex(0x3A3278).A(0.75f));
        c.Fill(s - s.Move(0, p.L(7)), Palette.Shadow.A(0.45f), p.L(2.5f));
        // Empty ends here; only Locked goes on to the padlock.
        if (kind != HeartKind.Locked) return;
        // Roughly Padlock at half size, with thinner outlines so that they do not swamp the small
        // parts.
        var shackle = new Arc(64, 62, 13, 4.5f, MathF.PI, 2 * MathF.PI) | new Capsule(51, 62, 51, 70, 4.5f) | new Capsule(77, 62, 77, 70, 4.5f);
        var body = new RoundRect(64, 80, 22, 17, 6);
        var steel = new Stops((0, Col.Hex(0xFFFFFF)), (0.5f, Col.Hex(0xD8DDEC)), (1, Col.Hex(0xA2AACA)));
        Candy(c, p, shackle, steel, Col.Hex(0x4A4F7A), 2.5f, 2);
        Candy(c, p, body - (new Circle(64, 76, 4.5f) | new RoundRect(64, 84, 2.5f, 6, 1.5f)), GoldBody, Palette.GoldEdge, 2.5f, 3);
    }

    public static void Star(Canvas c, Pen p) => Gold(c, p, Polygon.Star(64, 68, 54, 25, 5).Grow(4));

    public static void Crown(Canvas c, Pen p)
    {
        var body = new Polygon(18, 88, 18, 42, 42, 64, 64, 30, 86, 64, 110, 42, 110, 88).Grow(3);
        var band = new RoundRect(64, 94, 48, 12, 5);
        // Each orb is centred 4 units above a point of the crown.
        var orbs = new Circle(18, 38, 8) | new Circle(64, 26, 9) | new Circle(110, 38, 8);
        // Body, band and orbs go in as one union, so the outline runs round the whole and not
        // between the parts.
        Gold(c, p, body | band | orbs);
        float[] gx = [36, 64, 92];
        uint[] gems = [0xF2434F, 0x1FC2D9, 0x3DC157];
        for (int i = 0; i < 3; i++)
        {
            var gem = p.P(new Circle(gx[i], 94, 6.5f));
            var g = Col.Hex(gems[i]);
            c.Fill(gem.Grow(p.L(1.5f)), g.Dark(0.5f));
            // The gem was placed through the pen, so its gradient ends must be too; a plain 88 and
            // 100 would fit only the identity pen.
            c.Fill(gem, Linear.Vertical(p.Y(88), p.Y(100), g.Light(0.4f), g.Dark(0.1f)));
            c.Fill(p.P(new Circle(gx[i] - 2, 92, 2)), Col.White.A(0.9f));
        }
    }

    public static void Trophy(Canvas c, Pen p)
    {
        // The rectangle starts at y = 22, the ellipse's centre, so the intersection keeps only the
        // lower half as the bowl.
        var bowl = new Ellipse(64, 22, 36, 54) & new RoundRect(64, 49, 40, 27, 0);
        var rim = new RoundRect(64, 22, 38, 5, 4);
        // The limits 28 and 100 mirror each other about x = 64, and the minus signs flip the side
        // that is kept.
        var handles = (new Circle(26, 40, 15).Outline(7) & new HalfPlane(1, 0, 28)) | (new Circle(102, 40, 15).Outline(7) & new HalfPlane(-1, 0, -100));
        var stem = new Polygon(58, 74, 70, 74, 68, 90, 60, 90);
        var knot = new RoundRect(64, 92, 11, 4, 3);
        var foot = new RoundRect(64, 104, 28, 9, 4) | new RoundRect(64, 114, 34, 5, 3);
        Gold(c, p, bowl | rim | handles | stem | knot | foot, 3, 3);
        var star = p.P(Polygon.Star(64, 46, 14, 6.5f, 5).Grow(1.5f));
        c.Fill(star.Move(0, p.L(1.5f)), Palette.GoldEdge.A(0.6f), p.L(0.8f));
        c.Fill(star, Linear.Vertical(p.Y(32), p.Y(60), Col.White, Palette.GoldLight));
        c.Fill(p.P(new Ellipse(0, 0, 5, 12).Place(44, 42, 1, 0.25f)), Col.White.A(0.55f), p.L(1.5f));
    }

    public static void Skull(Canvas c, Pen p)
    {
        // Smooth blends skull and jaw with a soft transition where a plain union would leave a
        // crease.
        var head = new Circle(64, 56, 42).Smooth(new RoundRect(64, 90, 26, 20, 11), 10);
        var bone = new Stops((0, Col.White), (0.6f, Col.Hex(0xF1F0F8)), (1, Col.Hex(0xC9CADF)));
        Candy(c, p, head, bone, Palette.Ink, 3.5f, 4);
        var ink = Palette.Ink;
        foreach (float ex in new[] { 46f, 82f })
        {
            c.Fill(p.P(new Ellipse(ex, 62, 13, 15)), ink);
            // The glints are offset the same way in both eyes, not mirrored, so the light seems to
            // come from one side.
            c.Fill(p.P(new Circle(ex + 4, 56, 4.5f)), Col.White);
            c.Fill(p.P(new Circle(ex - 4, 67, 2)), Col.White.A(0.8f));
        }
        c.Fill(p.P(new Polygon(64, 76, 70, 86, 58, 86).Grow(2)), ink);
        for (int i = -1; i <= 1; i++)
            c.Fill(p.P(new Capsule(64 + i * 9, 95, 64 + i * 9, 104, 1.6f)), Col.Hex(0x8E90B3));
        // Rosy cheeks keep it friendly.
        c.Fill(p.P(new Ellipse(30, 82, 7, 4.5f)), Col.Hex(0xFF8FA3).A(0.55f), p.L(2));
        c.Fill(p.P(new Ellipse(98, 82, 7, 4.5f)), Col.Hex(0xFF8FA3).A(0.55f), p.L(2));
    }

    /// <summary>A cartoon glove pointing up, for swipe hints.</summary>
    public static void Hand(Canvas c, Pen p)
    {
        var index = new Capsule(52, 18, 52, 70, 11.5f);
        var palm = new RoundRect(70, 84, 30, 28, 17);
        var fingers = new Circle(74, 62, 11) | new Circle(92, 66, 10.5f) | new Circle(103, 78, 9.5f);
        var thumb = new Capsule(42, 88, 30, 70, 10.5f);
        // Each part is blended with the palm on its own and then joined, so the parts melt into
        // the palm but not into one another.
        var glove = index.Smooth(palm, 6) | fingers.Smooth(palm, 4) | thumb.Smooth(palm, 5);
        var cuff = new RoundRect(70, 111, 29, 9, 6);
        var bone = new Stops((0, Col.White), (0.7f, Col.Hex(0xF0F1F8)), (1, Col.Hex(0xCDD0E3)));
        Candy(c, p, glove, bone, Palette.Ink, 3.5f, 4);
        // The glove is one shape with one outline, so the lines between the fingers have to be
        // drawn on top.
        var seams = new Capsule(66, 72, 66, 58, 1.5f) | new Capsule(84, 74, 84, 62, 1.5f) | new Capsule(97, 80, 97, 72, 1.5f);
        c.Fill(p.P(seams), Palette.Ink.A(0.75f));
        // The cuff wraps the wrist, over the bottom of the palm.
        Candy(c, p, cuff, new Stops((0, Col.Hex(0xE4E7F3)), (1, Col.Hex(0xAEB4D0))), Palette.Ink, 3.5f, 2, false);
        c.Fill(p.P(new Capsule(48, 108, 92, 108, 1.6f)), Col.White.A(0.8f));
    }

    // ---- Logo ----

    public static SpriteImage Logo() => Make("ui/logo", 512, 512, c =>
    {
        // The centre lies above the canvas middle of 256 to leave room for the pieces at the
        // bottom.
        const float cx = 256, cy = 218;
        var badge = Polygon.Regular(cx, cy, 176, 6, -MathF.PI / 2).Grow(18).Bake(24);
        // Soft aura behind the badge.
        c.Fill(new Circle(cx, cy, 210), new Radial(cx, cy, 230, new Stops((0.6f, Col.Hex(0x9F8CFF, 0.5f)), (1, Col.Hex(0x9F8CFF, 0)))));
        c.Fill(badge.Grow(10).Move(0, 8), Palette.Shadow.A(0.5f), 10);
        // Dark edge at 10, gold at 7 and then the badge itself: each smaller fill leaves a ring of
        // the one before, 3 pixels of edge and 7 of gold.
        c.Fill(badge.Grow(10), Palette.GoldEdge);
        c.Fill(badge.Grow(7), Linear.Vertical(cy - 200, cy + 200, GoldBody));
        c.Fill(badge.Grow(7) - badge.Grow(7).Move(0, 5), Col.White.A(0.8f), 1);
        c.Fill(badge, new Radial(cx, cy - 60, 260, new Stops((0, Col.Hex(0x5B49C8)), (0.6f, Col.Hex(0x34288F)), (1, Col.Hex(0x1F1863)))));
        c.Fill(badge - badge.Move(0, 10), Palette.Shadow.A(0.5f), 4);

        // Rune marks around the inside of the rim: a diamond on each side, a dot at each corner.
        var inner = Polygon.Regular(cx, cy, 150, 6, -MathF.PI / 2).Grow(14);
        c.Fill(inner.Outline(3), Col.Hex(0x8C7CF0).A(0.6f));
        for (int i = 0; i < 6; i++)
        {
            // Angle a points at the middle of a side and b at a corner. The inner outline is 150 +
            // 14 = 164 from the centre at a corner and about 144 at a side, hence the distances
            // 164 and 143 that put the marks on it.
            float a = -MathF.PI / 2 + (i + 0.5f) * MathF.PI / 3, b = -MathF.PI / 2 + i * MathF.PI / 3;
            float rx = cx + 143 * MathF.Cos(a), ry = cy + 143 * MathF.Sin(a);
            var diamond = new Polygon(0, -12, 7, 0, 0, 12, -7, 0).Place(rx, ry, 1, a + MathF.PI / 2);
            c.Fill(diamond.Outline(3.5f), Col.Hex(0xB9AEFF).A(0.8f));
            c.Fill(new Circle(cx + 164 * MathF.Cos(b), cy + 164 * MathF.Sin(b), 5), Col.Hex(0xB9AEFF).A(0.8f));
        }

        // The kestrel feather, slanted, in gold, with its shaft.
        var fp = new Pen(cx - 4, cy + 2, 0.88f);
        var (vane, shaft) = Feather();
        // The shapes are placed before baking and so are in canvas pixels already. Gold therefore
        // gets the identity pen below; passing fp again would scale and move them twice.
        var vaneS = fp.P(vane).Bake(16);
        var shaftS = fp.P(shaft).Bake(16);
        // One shadow for vane and quill together, so that neither casts one on the other.
        c.Fill((vaneS | shaftS).Move(0, 7), Palette.Shadow.A(0.55f), 6);
        Gold(c, Pen.Identity, shaftS, 3, 0);
        // The vane comes after the quill and covers its upper end, where the two overlap.
        Gold(c, Pen.Identity, vaneS, 4.5f, 0);
        c.Fill(fp.P(FeatherShaft(0.06f, 0.98f, 1.8f, 3.2f)), Palette.GoldEdge.A(0.9f));

        // Three pieces cradled along the bottom of the badge.
        Pieces.Draw(c, Art.Icon.Controller, 142, 398, 56);
        Pieces.Draw(c, Art.Icon.Cassette, 370, 398, 56);
        // Last and lower than its neighbours, so it lies in front wherever they meet.
        Pieces.Draw(c, Art.Icon.Cube, 256, 424, 64);

        foreach (var (x, y, s) in new[] { (88f, 110f, 22f), (430f, 96f, 16f), (452f, 250f, 12f), (64f, 268f, 14f) })
        {
            c.Fill(Polygon.Star(x, y, s, s * 0.22f, 4), Col.White, 1);
            c.Fill(new Circle(x, y, s * 0.8f), new Radial(x, y, s * 0.8f, new Stops((0, Col.White.A(0.6f)), (1, Col.White.A(0)))));
        }
    });

    // The feather runs from its tip (t = 0, top) to its base (t = 1); its shaft bows a little.
    private static float FeatherX(float t) => -16 * MathF.Sin(MathF.PI * t) + 6 * t;
    /// <summary>
    /// Gives -150 at the tip and 95 at the base. Values above 1 are allowed: the quill runs on to t
    /// = 1.2, which is 144.
    /// </summary>
    private static float FeatherY(float t) => -150 + 245 * t;
    /// <summary>
    /// In radians, about 24 degrees. Vane and shaft are turned separately by this same angle, which
    /// keeps them aligned.
    /// </summary>
    private const float FeatherTurn = 0.42f;

    /// <summary>The vane (curved, wider on one side, split in a few places) and the quill below it.</summary>
    internal static (Shape vane, Shape quill) Feather()
    {
        const int n = 24;
        var pts = new Vector2[2 * n + 2];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            // The width is 0 at both ends and greatest near t = 0.38, where t to the power 0.72 is
            // one half. Max is needed because the sine at t = 1 comes out slightly below zero in
            // floats, and Pow would turn that into NaN.
            float w = MathF.Pow(MathF.Max(0, MathF.Sin(MathF.PI * MathF.Pow(t, 0.72f))), 0.85f);
            pts[i] = new Vector2(FeatherX(t) - 54 * w, FeatherY(t));
            // The right side is filled from the back of the array, so the points run down the left
            // and up the right without crossing. With n = 24, step 0 sets points 0 and 49, step 24
            // sets 24 and 25.
            pts[2 * n + 1 - i] = new Vector2(FeatherX(t) + 36 * w, FeatherY(t));
        }
        Shape vane = new Polygon(pts).Grow(3);
        // Splits between the barbs, angled up and out from the shaft.
        foreach (var (t, side) in new[] { (0.36f, -1), (0.56f, -1), (0.74f, -1), (0.46f, 1), (0.68f, 1) })
        {
            // Reach is 8 more than the vane's half width on that side, 54 or 36. The cut ends
            // another 8 further out and so opens at the edge, while its point stays 45% of the
            // reach from the shaft, which remains whole.
            float x = FeatherX(t), y = FeatherY(t), reach = side < 0 ? 62 : 44;
            vane -= new Polygon(x + side * reach * 0.45f, y, x + side * (reach + 8), y - 30, x + side * (reach + 8), y - 20);
        }
        // The cuts use unturned coordinates, so the vane is rotated only after them. FeatherShaft
        // has already turned the quill.
        return (vane.Rotate(FeatherTurn), FeatherShaft(0.9f, 1.2f, 5, 6.5f));
    }

    /// <summary>The shaft as a chain of short segments from t0 to t1, thickening towards the base.</summary>
    internal static Shape FeatherShaft(float t0, float t1, float r0, float r1)
    {
        const int n = 10;
        var parts = new Shape[n];
        for (int i = 0; i < n; i++)
        {
            float a = t0 + (t1 - t0) * i / n, b = t0 + (t1 - t0) * (i + 1) / n;
            // Neighbouring segments share an end point, and the round capsule ends close the
            // bends. Each radius is taken at the segment's middle: from 5 to 6.5 the first is
            // 5.075 and the last 6.425.
            parts[i] = new Capsule(FeatherX(a), FeatherY(a), FeatherX(b), FeatherY(b), r0 + (r1 - r0) * (i + 0.5f) / n);
        }
        return Shape.All(parts).Rotate(FeatherTurn);
    }
}
