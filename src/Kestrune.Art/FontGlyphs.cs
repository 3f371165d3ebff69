namespace Kestrune.Art;

/// <summary>One glyph: its code point, how it sits on the line, and its rectangle in the glyph sheet.</summary>
public readonly record struct GlyphEntry(int Value, int OffsetX, int OffsetY, int AdvanceX, int X, int Y, int Width, int Height);

/// <summary>
/// The text font as the atlas holds it: its glyphs on one sheet, the sprite <see cref="SheetName"/>,
/// each with a clear border of <see cref="Padding"/> pixels that drawing samples into.
/// </summary>
public sealed record FontGlyphs(int BaseSize, int Padding, IReadOnlyList<GlyphEntry> Glyphs)
{
    public const string SheetName = "font/glyphs";
}
