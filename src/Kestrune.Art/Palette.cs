using System.Numerics;
using Kestrune.View;

namespace Kestrune.Art;

/// <summary>The pieces a board can hold; the names match the game's icon types.</summary>
internal enum Icon { Controller, Hover, Skate, Cube, Computer, Cassette, Jacket, Default }

/// <summary>One palette for everything, so screens and pieces sit together.</summary>
internal static class Palette
{
    /// <summary>Seven clearly separate hues around the wheel, plus a neutral for the stand-in piece.</summary>
    public static Vector4 Piece(Icon icon) => Col.Hex(PieceColours.Of((int)icon + 1));

    // Night-sky backdrop: deep indigo into violet.
    public static readonly Vector4 SkyTop = Col.Hex(0x231F66);
    public static readonly Vector4 SkyMid = Col.Hex(0x3D2F96);
    public static readonly Vector4 SkyBottom = Col.Hex(0x6A3FB5);
    public static readonly Vector4 Side = Col.Hex(0x15133A);

    /// <summary>Shadows are a deep indigo rather than black, which keeps them soft on the sky.</summary>
    public static readonly Vector4 Shadow = Col.Hex(0x100A38);
    public static readonly Vector4 Ink = Col.Hex(0x2B2462);

    // Light surfaces (tiles, panels, buttons): cool off-whites that tint cleanly.
    public static readonly Vector4 Paper = Col.Hex(0xFFFFFF);
    public static readonly Vector4 PaperLow = Col.Hex(0xE6E9F5);
    public static readonly Vector4 PaperEdge = Col.Hex(0xC3C8E0);
    public static readonly Vector4 Well = Col.Hex(0xD5D9EE);

    // Gold for trophies, stars and crowns.
    public static readonly Vector4 GoldLight = Col.Hex(0xFFF09A);
    public static readonly Vector4 Gold = Col.Hex(0xFFC21F);
    public static readonly Vector4 GoldDeep = Col.Hex(0xE08A00);
    public static readonly Vector4 GoldEdge = Col.Hex(0xA85A00);

    public static readonly Vector4 HeartRed = Col.Hex(0xFF3B5C);
    public static readonly Vector4 HeartDeep = Col.Hex(0xC0123A);
}
