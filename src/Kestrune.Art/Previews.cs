using System.Numerics;
using Kestrune.View;

namespace Kestrune.Art;

/// <summary>
/// Every look and piece set in small, and a padlock, for the page where the player picks them. They
/// are no part of the atlas, which holds the chosen look's sprites alone and keeps its size and
/// places whatever is added here: the host makes them when the page first opens, each a picture
/// of its own.
/// </summary>
public static class Previews
{
    public const int LookWidth = 180, LookHeight = 320, PieceSize = 72, LockSize = 128;

    /// <summary>Every preview with its size, as the host registers them before they are made.</summary>
    public static IEnumerable<(string name, int width, int height)> Catalogue() =>
        Looks.all.Select(l => ("look/" + l.key, LookWidth, LookHeight))
            .Concat(Looks.piece_sets.Select(p => ("pieces/" + p.key, PieceSize * 7, PieceSize)))
            .Append(("ui/lock", LockSize, LockSize));

    /// <summary>Every preview, made on all cores, in the order of <see cref="Catalogue"/>.</summary>
    public static IReadOnlyList<SpriteImage> Make()
    {
        var jobs = new List<Func<SpriteImage>>();
        foreach (var l in Looks.all) jobs.Add(() => Look(l));
        foreach (var p in Looks.piece_sets) jobs.Add(() => Pieces(p));
        jobs.Add(Lock);
        var made = new SpriteImage[jobs.Count];
        Parallel.For(0, jobs.Count, i => made[i] = jobs[i]());
        return made;
    }

    /// <summary>The look's backdrop with a small board of its tiles and a few pieces in its frame.</summary>
    public static SpriteImage Look(Look look)
    {
        var c = new Canvas(LookWidth, LookHeight);
        Backdrops.Paint(c, look, LookWidth / (float)Backdrops.Width);
        // a board of four by four, a little above the middle as in a match
        const int cells = 4;
        const float cell = 34, x0 = (LookWidth - cells * cell) / 2f, y0 = 104, rim = 9;
        var body = RoundRect.FromEdges(x0 - rim, y0 - rim, x0 + cells * cell + rim, y0 + cells * cell + rim, 14);
        c.Fill(body.Move(0, 4), Col.Hex(look.shadow).A(0.45f), 5);
        c.Fill(body, Linear.Vertical(y0 - rim, y0 + cells * cell + rim, new Stops((0, Col.Hex(look.frame_top)), (0.5f, Col.Hex(look.frame_mid)), (1, Col.Hex(look.frame_bottom)))));
        c.Fill(body.Outline(1.5f), Col.Hex(look.frame_edge).A(0.6f));
        c.Fill(RoundRect.FromEdges(x0 - 3, y0 - 3, x0 + cells * cell + 3, y0 + cells * cell + 3, 8), Col.Hex(look.well));
        ReadOnlySpan<int> icons = [0, 2, 4, 1, 3, 0, 6, 5, 5, 1, 2, 4, 6, 3, 0, 2];
        for (int y = 0; y < cells; y++)
            for (int x = 0; x < cells; x++)
            {
                float cx = x0 + (x + 0.5f) * cell, cy = y0 + (y + 0.5f) * cell;
                BoardArt.DrawTile(c, cx, cy, cell * 0.46f, look);
                var light = Col.Hex((x + y) % 2 == 0 ? look.cell_light : look.cell_dark);
                c.Fill(new RoundRect(cx, cy, cell * 0.46f, cell * 0.46f, cell * 0.17f), light.A(0.35f));
                Art.Pieces.Draw(c, (Icon)icons[y * cells + x], cx, cy, cell * 0.42f);
            }
        return new SpriteImage("look/" + look.key, LookWidth, LookHeight, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }

    /// <summary>The seven pieces of a set in a row.</summary>
    public static SpriteImage Pieces(PieceSet set)
    {
        const int n = 7;
        var c = new Canvas(PieceSize * n, PieceSize);
        for (int i = 0; i < n; i++)
        {
            float cx = (i + 0.5f) * PieceSize, cy = PieceSize * 0.48f, r = PieceSize * 0.44f;
            if (Gems.Are(set)) Gems.Draw(c, (Icon)i, cx, cy, r);
            else Art.Pieces.Draw(c, (Icon)i, cx, cy, r);
        }
        return new SpriteImage("pieces/" + set.key, PieceSize * n, PieceSize, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }

    /// <summary>The padlock over what is still locked.</summary>
    public static SpriteImage Lock()
    {
        var c = new Canvas(LockSize, LockSize);
        Interface.Padlock(c, Pen.Identity);
        return new SpriteImage("ui/lock", LockSize, LockSize, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }
}
