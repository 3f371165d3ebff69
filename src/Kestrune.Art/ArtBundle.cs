using Kestrune.View;

namespace Kestrune.Art;

/// <summary>
/// What start-up needs of the generated art: the atlas with its levels and the sound effects.
/// Whoever still uses it releases it; the last release frees the atlas's memory.
/// </summary>
public sealed class ArtBundle
{
    private int _users = 1;

    public ArtBundle(AtlasImage atlas, IReadOnlyList<SoundWave> clips, FontGlyphs? font = null)
    {
        this.atlas = atlas;
        this.clips = clips;
        this.font = font;
    }

    public AtlasImage atlas { get; }
    public IReadOnlyList<SoundWave> clips { get; }
    /// <summary>The text font's glyphs, whose sheet is in the atlas; null when the game has no font file.</summary>
    public FontGlyphs? font { get; }

    /// <summary>
    /// Makes every sprite and sound and packs the sprites, on all cores; the font's glyph sheet,
    /// when there is a font, is made meanwhile and packed with them.
    /// </summary>
    public static ArtBundle Make(Func<(SpriteImage sheet, FontGlyphs glyphs)?>? font = null) => Make(Looks.Default, Looks.DefaultPieces, font);

    /// <summary>As <see cref="Make(Func{ValueTuple{SpriteImage, FontGlyphs}?}?)"/>, in a look with a piece set.</summary>
    public static ArtBundle Make(Look look, PieceSet pieces, Func<(SpriteImage sheet, FontGlyphs glyphs)?>? font = null)
    {
        var glyphs = font != null ? Task.Run(font) : null;
        var (sprites, clips) = ArtLibrary.Generate(look, pieces);
        var text = glyphs?.Result;
        var all = text is { } t ? [.. sprites, t.sheet] : sprites;
        var kept = new SpriteImage[all.Count];
        Parallel.For(0, all.Count, i => kept[i] = ArtLibrary.ForAtlas(all[i]));
        return new ArtBundle(AtlasImage.Pack(kept), clips, text?.glyphs);
    }

    /// <summary>One more user, who must release it too (a background write, say).</summary>
    public void Retain() => Interlocked.Increment(ref _users);

    public void Release()
    {
        if (Interlocked.Decrement(ref _users) == 0) atlas.Dispose();
    }
}
