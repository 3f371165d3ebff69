namespace Kestrune.View;

/// <summary>
/// The body colour of each icon's piece, as 0xRRGGBB: the art paints the pieces with them and the
/// screens tint with them, so both read this one table.
/// </summary>
public static class PieceColours
{
    /// <summary>The neutral of the stand-in piece, and of anything that is not an icon.</summary>
    public const uint StandIn = 0x97A0B4;

    // icons 1 to 7: seven clearly separate hues around the wheel
    private static ReadOnlySpan<uint> Icons =>
    [
        0xF2434F, // red
        0x1FC2D9, // cyan
        0xFFA31A, // amber
        0x9A58F0, // violet
        0x2E7BF0, // blue
        0xEC4CBE, // magenta
        0x3DC157, // green
    ];

    /// <summary>The colour of icon 1 to 7; <see cref="StandIn"/> for any other number.</summary>
    public static uint Of(int icon) => (uint)(icon - 1) < (uint)Icons.Length ? Icons[icon - 1] : StandIn;
}
