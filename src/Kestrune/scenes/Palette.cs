using Kestrune.Platform;

namespace Kestrune.Scenes;

/// <summary>The game's colours, shared by every screen so that they read as one game.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromHex(0x2B2350);
    public static readonly Color InkSoft = Color.FromHex(0x6B6391);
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
    public static readonly Color Shadow = new(0, 0, 0, 0.35f);
    public static readonly Color CellLight = Color.FromHex(0xF4F1FF, 0.92f);
    public static readonly Color CellDark = Color.FromHex(0xE2DCFA, 0.92f);
}
