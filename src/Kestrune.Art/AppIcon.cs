using System.Numerics;

namespace Kestrune.Art;

/// <summary>
/// The game's application icon, made like the rest of the art. The window, the Linux desktop
/// entry, the Windows executable and the macOS bundle all carry this one picture.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the packages and the desktop entry carry.</summary>
    public static readonly IReadOnlyList<int> Sizes = [64, 128, 256];

    public const int MinSize = 16, MaxSize = 1024;

    /// <summary>The icon at size x size pixels, drawn at that size rather than scaled, so small ones stay crisp.</summary>
    public static SpriteImage Make(int size)
    {
        if (size < MinSize || size > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"an icon is {MinSize} to {MaxSize} pixels");
        var c = new Canvas(size, size);
        Draw(c, new Pen(0, 0, size / 256f));
        return new SpriteImage("app/icon", size, size, c.ToRgba(), ArtLibrary.UiPixelsPerUnit, Vector4.Zero);
    }

    // Drawn in a 256 grid: the logo's gold badge and feather on a tile of night sky, with three
    // pieces along the bottom, so it reads as the game at a glance in a launcher or a task bar.
    private static void Draw(Canvas c, Pen p)
    {
        var tile = p.P(new RoundRect(128, 126, 118, 118, 50)).Bake(p.L(8));
        c.Fill(tile.Move(0, p.L(4)), Palette.Shadow.A(0.45f), p.L(4));
        c.Fill(tile, new Radial(p.X(128), p.Y(40), p.L(250), new Stops((0, Palette.SkyBottom), (0.5f, Palette.SkyMid), (1, Palette.SkyTop))));
        c.Fill(tile - tile.Move(0, p.L(3)), Col.White.A(0.35f), p.L(1));

        var badge = p.P(Polygon.Regular(128, 110, 72, 6, -MathF.PI / 2).Grow(8)).Bake(p.L(14));
        c.Fill(badge.Grow(p.L(6)).Move(0, p.L(5)), Palette.Shadow.A(0.5f), p.L(5));
        c.Fill(badge.Grow(p.L(6)), Palette.GoldEdge);
        c.Fill(badge.Grow(p.L(4)), Linear.Vertical(p.Y(22), p.Y(200), Interface.GoldBody));
        c.Fill(badge, new Radial(p.X(128), p.Y(80), p.L(110), new Stops((0, Col.Hex(0x5B49C8)), (0.6f, Col.Hex(0x34288F)), (1, Col.Hex(0x1F1863)))));
        c.Fill(badge - badge.Move(0, p.L(4)), Palette.Shadow.A(0.5f), p.L(2));

        var fp = new Pen(p.X(126), p.Y(114), p.L(0.37f));
        var (vane, shaft) = Interface.Feather();
        c.Fill(fp.P(vane | shaft).Move(0, p.L(3)), Palette.Shadow.A(0.55f), p.L(2.5f));
        Interface.Gold(c, fp, shaft, 3.5f, 0);
        Interface.Gold(c, fp, vane, 5f, 0);
        c.Fill(fp.P(Interface.FeatherShaft(0.06f, 0.98f, 1.8f, 3.2f)), Palette.GoldEdge.A(0.9f));

        Pieces.Draw(c, Icon.Controller, p.X(64), p.Y(198), p.L(28));
        Pieces.Draw(c, Icon.Cassette, p.X(192), p.Y(198), p.L(28));
        Pieces.Draw(c, Icon.Cube, p.X(128), p.Y(208), p.L(33));
    }
}
