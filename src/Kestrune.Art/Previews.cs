using System.Numerics;
using Kestrune.View;

namespace Kestrune.Art;

/// <summary>
/// What the page where the player picks a look builds its small screens from: each look's backdrop
/// shape, a sky's gradient and a soft light (the page tints them in the look's colours), and every
/// piece set in a row. The atlas holds the chosen look's own sprites only; these are small enough
/// to sit in the room the others leave.
/// </summary>
internal static class Previews
{
    public const int PieceSize = 72;

    /// <summary>One of the look's backdrop shapes, white, for the page's small screens to scatter.</summary>
    public static SpriteImage Motif(Look look)
    {
        const int n = 48;
        var c = new Canvas(n, n);
        Backdrops.DrawOne(c, look, n / 2f, n / 2f, n * 0.4f);
        return new SpriteImage("motif/" + look.key, n, n, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }

    /// <summary>White fading to clear from top to bottom: stretched and tinted, a sky's gradient.</summary>
    public static SpriteImage Sky()
    {
        var c = new Canvas(16, 64);
        c.Shade((_, y) => Col.White.A(1 - Art.Pieces.Smooth(0, 64, y)));
        return new SpriteImage("ui/sky", 16, 64, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }

    /// <summary>A soft round light, white in the middle and clear at the rim.</summary>
    public static SpriteImage Glow()
    {
        const int n = 64;
        var c = new Canvas(n, n);
        c.Fill(new Circle(n / 2f, n / 2f, n / 2f), new Radial(n / 2f, n / 2f, n / 2f, new Stops((0, Col.White), (1, Col.White.A(0)))));
        return new SpriteImage("ui/glow", n, n, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }

    /// <summary>The seven pieces of a set in a row.</summary>
    public static SpriteImage Pieces(PieceSet set)
    {
        const int n = 7;
        var c = new Canvas(PieceSize * n, PieceSize);
        for (int i = 0; i < n; i++)
        {
            float cx = (i + 0.5f) * PieceSize, cy = PieceSize * 0.48f, r = PieceSize * 0.44f;
            if (set.key == "gems") Gems.Draw(c, (Icon)i, cx, cy, r);
            else Art.Pieces.Draw(c, (Icon)i, cx, cy, r);
        }
        return new SpriteImage("pieces/" + set.key, PieceSize * n, PieceSize, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }
}
