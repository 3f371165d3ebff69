using System.Numerics;

namespace Kestrune.Art;

/// <summary>
/// The how-to-play pages: pictures only, drawn from the same pieces, tiles and symbols as the game,
/// so they always match what the player sees on the board.
/// </summary>
internal static class Guides
{
    public const int Width = 720, Height = 540;

    // Bomb colours for the pictures (the game tints its own from the data registry).
    private static readonly Vector4 RowBomb = Col.Hex(0xFF8A1F), ColumnBomb = Col.Hex(0x2FD0FF), BothBomb = Col.Hex(0xFF4FD8);

    public static SpriteImage Page(int page)
    {
        var c = new Canvas(Width, Height);
        Card(c);
        switch (page)
        {
            case 1: Swap(c); break;
            case 2: Cascade(c); break;
            case 3: Bombs(c); break;
            default: Ranking(c); break;
        }
        return new SpriteImage("guide/" + page, Width, Height, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }

    private static void Card(Canvas c)
    {
        var card = RoundRect.FromEdges(4, 4, Width - 4, Height - 4, 38);
        c.Fill(card, Linear.Vertical(0, Height, Palette.SkyMid, Palette.SkyBottom));
        c.Fill(card, new Radial(Width / 2f, 40, 520, 360, new Stops((0, Col.Hex(0x7F92FF, 0.35f)), (1, Col.Hex(0x7F92FF, 0)))));
        for (int i = 0; i < 26; i++)
        {
            float x = 20 + Hash.F(i, 11) * (Width - 40), y = 20 + Hash.F(i, 12) * (Height - 40);
            float s = 5 + 8 * Hash.F(i, 13);
            c.Fill(Polygon.Star(x, y, s, s * 0.3f, 4), Col.White.A(0.08f + 0.06f * Hash.F(i, 14)), 0.8f);
        }
        c.Fill(card.Grow(-2).Outline(3), Col.White.A(0.22f));
    }

    /// <summary>A small board: well, tiles and pieces. Rows of null are empty cells.</summary>
    private static void Board(Canvas c, float x0, float y0, float cell, int cols, int rows)
    {
        BoardArt.DrawWell(c, x0 - 14, y0 - 14, x0 + cols * cell + 14, y0 + rows * cell + 14, 26);
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
                BoardArt.DrawTile(c, x0 + (x + 0.5f) * cell, y0 + (y + 0.5f) * cell, cell * 0.46f);
    }

    private static void Piece(Canvas c, Icon icon, float cx, float cy, float cell, float alpha = 1)
    {
        if (alpha >= 1) { Pieces.Draw(c, icon, cx, cy, cell * 0.44f); return; }
        // Faded pieces (still entering) are drawn apart and laid on at lower opacity.
        int n = (int)MathF.Ceiling(cell);
        var layer = new Canvas(n, n);
        Pieces.Draw(layer, icon, n / 2f, n / 2f, cell * 0.44f);
        c.Draw(layer, cx - n / 2f, cy - n / 2f, n, n, alpha);
    }

    private static void Sparkle(Canvas c, float x, float y, float s, float alpha = 1)
    {
        c.Fill(new Circle(x, y, s), new Radial(x, y, s, new Stops((0, Col.White.A(0.55f * alpha)), (1, Col.White.A(0)))));
        c.Fill(Polygon.Star(x, y, s, s * 0.2f, 4), Col.White.A(alpha), 0.8f);
    }

    /// <summary>A white arrow with a dark edge, pointing along +x before rotation.</summary>
    private static void BigArrow(Canvas c, float cx, float cy, float size, float angle = 0)
    {
        var arrow = new Polygon(-40, -13, 6, -13, 6, -32, 42, 0, 6, 32, 6, 13, -40, 13).Grow(4).Place(cx, cy, size / 90f, angle);
        Interface.Candy(c, Pen.Identity, arrow, new Stops((0, Col.White), (1, Col.Hex(0xD5DAEC))), Palette.Ink, 3, 4);
    }

    /// <summary>A curved arrow along a circle from angle a0 to a1, with its head at a1.</summary>
    private static void CurvedArrow(Canvas c, float cx, float cy, float r, float a0, float a1, float w)
    {
        float dir = MathF.Sign(a1 - a0);
        float hx = cx + r * MathF.Cos(a1), hy = cy + r * MathF.Sin(a1);
        // Tangent at the head, pointing the way the arrow goes.
        float tx = -MathF.Sin(a1) * dir, ty = MathF.Cos(a1) * dir;
        var head = new Polygon(hx + tx * w * 2.1f, hy + ty * w * 2.1f,
            hx - ty * w * 1.5f - tx * w * 0.3f, hy + tx * w * 1.5f - ty * w * 0.3f,
            hx + ty * w * 1.5f - tx * w * 0.3f, hy - tx * w * 1.5f - ty * w * 0.3f).Grow(w * 0.3f);
        var shaft = new Arc(cx, cy, r, w * 0.5f, MathF.Min(a0, a1), MathF.Max(a0, a1));
        Interface.Candy(c, Pen.Identity, shaft | head, new Stops((0, Col.White), (1, Col.Hex(0xE2E6F3))), Palette.Ink, 2.5f, 3);
    }

    // Page 1: swap two neighbours so that three in a row line up.
    private static void Swap(Canvas c)
    {
        const float cell = 96, top = 126;
        Icon[,] before =
        {
            { Icon.Jacket, Icon.Controller, Icon.Cube },
            { Icon.Controller, Icon.Hover, Icon.Controller },
            { Icon.Cube, Icon.Cassette, Icon.Skate },
        };
        float lx = 30, rx = 402;
        Board(c, lx, top, cell, 3, 3);
        Board(c, rx, top, cell, 3, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                Piece(c, before[y, x], lx + (x + 0.5f) * cell, top + (y + 0.5f) * cell, cell);

        // The two neighbours to swap, ringed, with arrows round them.
        float sx = lx + 1.5f * cell, sy = top + cell;
        c.Fill(new RoundRect(sx, sy, cell * 0.52f, cell * 1.02f, cell * 0.5f).Outline(7), Col.White.A(0.5f), 5);
        c.Fill(new RoundRect(sx, sy, cell * 0.52f, cell * 1.02f, cell * 0.5f).Outline(5), Col.White);
        CurvedArrow(c, sx, sy, cell * 0.76f, -1.0f, 0.75f, 12);
        CurvedArrow(c, sx, sy, cell * 0.76f, MathF.PI - 1.0f, MathF.PI + 0.75f, 12);

        BigArrow(c, 360, top + 1.5f * cell, 54);

        // After: the middle row lines up and shines.
        var after = (Icon[,])before.Clone();
        after[0, 1] = Icon.Hover;
        after[1, 1] = Icon.Controller;
        float ry = top + 1.5f * cell;
        var band = new RoundRect(rx + 1.5f * cell, ry, cell * 1.55f, cell * 0.5f, cell * 0.5f);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                if (y != 1) Piece(c, after[y, x], rx + (x + 0.5f) * cell, top + (y + 0.5f) * cell, cell);
        c.Fill(band.Grow(6), Palette.Piece(Icon.Controller).Light(0.6f).A(0.9f), 14);
        for (int x = 0; x < 3; x++) Piece(c, Icon.Controller, rx + (x + 0.5f) * cell, ry, cell);
        c.Fill(band.Grow(4).Outline(5), Col.White);
        Sparkle(c, rx + 0.2f * cell, ry - 0.6f * cell, 18);
        Sparkle(c, rx + 2.85f * cell, ry - 0.45f * cell, 13);
        Sparkle(c, rx + 2.4f * cell, ry + 0.7f * cell, 16);
        Sparkle(c, rx + 0.9f * cell, ry + 0.62f * cell, 10);
    }

    // Page 2: cleared pieces leave gaps; the columns fall and new pieces drop in at the top.
    private static void Cascade(Canvas c)
    {
        const float cell = 84, left = 150, top = 156;
        Board(c, left, top, cell, 5, 4);
        float X(float col) => left + (col + 0.5f) * cell;
        float Y(float row) => top + (row + 0.5f) * cell;
        Icon[] c0 = [Icon.Hover, Icon.Cube, Icon.Jacket, Icon.Skate];
        Icon[] c2 = [Icon.Cassette, Icon.Controller, Icon.Hover, Icon.Cube];
        Icon[] c4 = [Icon.Skate, Icon.Jacket, Icon.Computer, Icon.Cassette];
        for (int r = 0; r < 4; r++)
        {
            Piece(c, c0[r], X(0), Y(r), cell);
            Piece(c, c2[r], X(2), Y(r), cell);
            Piece(c, c4[r], X(4), Y(r), cell);
        }

        // Where pieces were cleared: a burst.
        foreach (var (col, row) in new[] { (1f, 3f), (3f, 3f), (3f, 2f) })
        {
            float bx = X(col), by = Y(row);
            c.Fill(new Circle(bx, by, cell * 0.3f), new Radial(bx, by, cell * 0.3f, new Stops((0, Palette.Gold.A(0.55f)), (1, Palette.Gold.A(0)))));
            c.Fill(new Circle(bx, by, cell * 0.3f).Outline(3.5f), Palette.GoldDeep.A(0.7f), 1);
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.PI / 3 + 0.3f + row;
                float d = cell * (0.3f + 0.06f * (k & 1));
                var star = Polygon.Star(bx + MathF.Cos(a) * d, by + MathF.Sin(a) * d, 8 - 2 * (k & 1), 2.2f, 4, a);
                c.Fill(star.Grow(1.5f), Palette.GoldEdge);
                c.Fill(star, Palette.GoldLight);
            }
        }

        // Falling pieces with motion streaks; new ones entering from above, still faint.
        void Falling(Icon icon, float col, float row, float alpha = 1)
        {
            float x = X(col), y = Y(row);
            var trail = row < 0 ? Col.White : Palette.Piece(icon).Mix(Col.White, 0.25f);
            for (int k = 0; k < 3; k++)
            {
                float ox = (k - 1) * cell * 0.2f, len = k == 1 ? 0.95f : 0.7f;
                c.Fill(new Capsule(x + ox, y - cell * 0.3f, x + ox, y - cell * len, 4), new Linear(0, y - cell * 0.3f, 0, y - cell * len, trail.A(0.7f * alpha), trail.A(0)), 1);
            }
            Piece(c, icon, x, y, cell, alpha);
        }
        Falling(Icon.Computer, 1, 2.45f);
        Falling(Icon.Cube, 1, 1.45f);
        Falling(Icon.Controller, 1, 0.45f);
        Falling(Icon.Jacket, 1, -0.55f, 0.75f);
        Falling(Icon.Skate, 3, 1.3f);
        Falling(Icon.Hover, 3, 0.3f);
        Falling(Icon.Cassette, 3, -0.7f, 0.75f);

        for (int k = 0; k < 3; k++)
        {
            float y = top + 70 + k * 62;
            var chevron = new Capsule(-22, -10, 0, 12, 8) | new Capsule(0, 12, 22, -10, 8);
            Interface.Candy(c, Pen.Identity, chevron.Place(left + 5 * cell + 68, y, 1),
                new Stops((0, Col.White), (1, Col.Hex(0xD5DAEC))), Palette.Ink, 2.5f, 3);
            Interface.Candy(c, Pen.Identity, chevron.Place(left - 68, y, 1),
                new Stops((0, Col.White), (1, Col.Hex(0xD5DAEC))), Palette.Ink, 2.5f, 3);
        }
    }

    // Page 3: the three bombs: a row, a column, both.
    private static void Bombs(Canvas c)
    {
        const float cell = 62;
        Icon[] fill = [Icon.Cube, Icon.Hover, Icon.Jacket, Icon.Cassette, Icon.Controller, Icon.Skate, Icon.Computer, Icon.Hover, Icon.Cube];
        (Vector4 tint, bool h, bool v, Icon bomb)[] kinds =
        [
            (RowBomb, true, false, Icon.Cube),
            (ColumnBomb, false, true, Icon.Controller),
            (BothBomb, true, true, Icon.Jacket),
        ];
        for (int k = 0; k < 3; k++)
        {
            float cx = 126 + k * 234, cy = 214;
            float x0 = cx - 1.5f * cell, y0 = cy - 1.5f * cell;
            Board(c, x0, y0, cell, 3, 3);
            for (int i = 0; i < 9; i++)
                if (i != 4) Piece(c, fill[(i + k * 2) % 9], x0 + (i % 3 + 0.5f) * cell, y0 + (i / 3 + 0.5f) * cell, cell);
            var (tint, h, v, bomb) = kinds[k];
            if (h) BoardArt.DrawBeam(c, true, cy, cx - 114, cx + 114, 24, tint, 0.85f);
            if (v) BoardArt.DrawBeam(c, false, cx, cy - 114, cy + 114, 24, tint, 0.85f);
            Piece(c, bomb, cx, cy, cell);
            Pieces.DrawGlow(c, cx, cy, cell * 0.44f, tint, 10, k * 0.5f, cell * 0.8f);
            Sparkle(c, cx + cell * 0.5f, cy - cell * 0.55f, 12);

            // Underneath, the directions it clears.
            float ay = 398;
            var white = new Stops((0, Col.White), (1, Col.Hex(0xD5DAEC)));
            var arrows = new List<Shape>();
            if (h) arrows.Add(DoubleArrow(cx, ay, 0));
            if (v) arrows.Add(DoubleArrow(cx, ay, MathF.PI / 2));
            Interface.Candy(c, Pen.Identity, Shape.All(arrows.ToArray()), white, Palette.Ink, 3, 4);
            c.Fill(new Circle(cx, ay, 13), tint.Light(0.2f));
            c.Fill(new Circle(cx, ay, 13).Outline(3), Palette.Ink);
        }
    }

    private static Shape DoubleArrow(float cx, float cy, float angle)
    {
        var shape = new Capsule(-42, 0, 42, 0, 7)
                    | new Polygon(-62, 0, -38, -20, -38, 20).Grow(3)
                    | new Polygon(62, 0, 38, -20, 38, 20).Grow(3);
        return shape.Place(cx, cy, 1, angle);
    }

    // Page 4: keep out of last place; each match costs a life, and lives come back with time.
    private static void Ranking(Canvas c)
    {
        // Two groups on soft plates: the ranking above, the lives below.
        foreach (var (y0, y1) in new[] { (34f, 296f), (322f, 506f) })
        {
            var plate = RoundRect.FromEdges(30, y0, Width - 30, y1, 30);
            c.Fill(plate, Col.White.A(0.08f));
            c.Fill(plate.Outline(2), Col.White.A(0.14f));
        }

        // The ranking bar: last place on the left, the leader on the right.
        float bx0 = 80, bx1 = 640, by = 196;
        var track = RoundRect.FromEdges(bx0, by - 22, bx1, by + 22, 22);
        c.Fill(track.Move(0, 4), Palette.Shadow.A(0.4f), 4);
        c.Fill(track, Linear.Vertical(by - 22, by + 22, Col.Hex(0x241E66), Col.Hex(0x3A318C)));
        c.Fill(track - track.Move(0, 5), Palette.Shadow.A(0.5f), 2);
        c.Fill(track.Outline(3), Col.White.A(0.55f));
        var danger = RoundRect.FromEdges(bx0 + 4, by - 18, bx0 + 130, by + 18, 18);
        c.Fill(danger, new Linear(bx0, 0, bx0 + 130, 0, Col.Hex(0xFF3B5C, 0.9f), Col.Hex(0xFF3B5C, 0)));
        float[] others = [146, 190, 236, 290, 338, 460, 492, 548, 584];
        foreach (float x in others) Interface.Dot(c, x, by, 10);

        // Last place: a skull over a red marker.
        float lx = bx0 + 26;
        c.Fill(new Circle(lx, by, 14), Col.Hex(0xFF3B5C));
        c.Fill(new Circle(lx, by, 14).Outline(3.5f), Col.White);
        Interface.Skull(c, Pen.Centred(lx + 4, by - 96, 92));
        c.Fill(new Polygon(lx - 11, by - 46, lx + 11, by - 46, lx, by - 31).Grow(2), Col.White);
        // The leader: a crown.
        float rx = bx1 - 28;
        Interface.Crown(c, Pen.Centred(rx, by - 82, 86));
        c.Fill(new Circle(rx, by, 12), Palette.Gold);
        c.Fill(new Circle(rx, by, 12).Outline(3.5f), Col.White);
        // The player, heading away from the bottom.
        Interface.PlayerDot(c, 404, by, 21);
        BigArrow(c, 404, by + 62, 58);

        // Lives: full hearts, an empty one, a locked one; the clock brings them back.
        float hy = 414;
        for (int i = 0; i < 5; i++)
        {
            var kind = i < 3 ? Interface.HeartKind.Full : i == 3 ? Interface.HeartKind.Empty : Interface.HeartKind.Locked;
            Interface.Heart(c, Pen.Centred(92 + i * 80, hy, 84), kind);
        }
        Interface.Glyph(c, Pen.Centred(530, hy, 96), Interface.Clock());
        BigArrow(c, 593, hy + 4, 36);
        Interface.Heart(c, Pen.Centred(652, hy, 84), Interface.HeartKind.Full);
    }
}
