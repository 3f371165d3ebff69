using Kestrune.Platform;

namespace Kestrune.Scenes;

/// <summary>The game's colours, shared by every screen so that they read as one game.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromHex(0x2B2350);
    public static readonly Color InkSoft = Color.FromHex(0x6B6391);
    /// <summary>Faint ink for what stands in for content: a placeholder, the swipe hint; each use sets its own alpha.</summary>
    public static readonly Color InkFaint = new(0.17f, 0.14f, 0.31f, 1f);
    public static readonly Color Night = Color.FromHex(0x1B1640);
    public static readonly Color HudGlass = Color.FromHex(0x140F33, 0.62f);
    public static readonly Color Dim = Color.FromHex(0x0B0820, 0.66f);
    public static readonly Color Card = Color.FromHex(0xFFFFFF);
    public static readonly Color Gold = Color.FromHex(0xFFC53D);
    public static readonly Color Blue = Color.FromHex(0x4C8DFF);
    public static readonly Color Green = Color.FromHex(0x2EC27E);
    public static readonly Color Red = Color.FromHex(0xFF5470);
    public static readonly Color Violet = Color.FromHex(0x8A5CFF);
    public static readonly Color Caption = Color.FromHex(0xC9C2FF);
    /// <summary>The dark edge of gold text on a white card; each text sets its own alpha.</summary>
    public static readonly Color GoldOutline = Color.FromHex(0x7A4A00);
    /// <summary>A pale fill on a white card: tiles, fields, the settings' rows.</summary>
    public static readonly Color Tile = Color.FromHex(0xEEEAFD);
    /// <summary>A paler fill on a white card, behind figures and a chart.</summary>
    public static readonly Color Well = Color.FromHex(0xF4F1FF);
    /// <summary>An empty bar's track on a white card, and an unlit page dot.</summary>
    public static readonly Color TrackLight = Color.FromHex(0xD9D3F5);
    /// <summary>An empty bar's track on the head-up display's glass; each bar sets its own alpha.</summary>
    public static readonly Color TrackDark = Color.FromHex(0x0E0A2A);

    /// <summary>The body colour of each icon's piece (1 to 7), as the art paints it.</summary>
    public static Color Piece(int icon) => Color.FromHex(Kestrune.View.PieceColours.Of(icon));
}
