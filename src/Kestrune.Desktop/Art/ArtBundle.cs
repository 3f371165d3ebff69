namespace Kestrune.Desktop.Art;

/// <summary>
/// What start-up needs of the generated art: the atlas with its levels and the sound effects.
/// Whoever still uses it releases it; the last release frees the atlas's memory.
/// </summary>
public sealed class ArtBundle
{
    private int _users = 1;

    public ArtBundle(AtlasImage atlas, IReadOnlyList<SoundWave> clips)
    {
        this.atlas = atlas;
        this.clips = clips;
    }

    public AtlasImage atlas { get; }
    public IReadOnlyList<SoundWave> clips { get; }

    /// <summary>Makes every sprite and sound and packs the sprites, on all cores.</summary>
    public static ArtBundle Make()
    {
        var (sprites, clips) = ArtLibrary.Generate();
        return new ArtBundle(AtlasImage.Pack(sprites), clips);
    }

    /// <summary>One more user, who must release it too (a background write, say).</summary>
    public void Retain() => Interlocked.Increment(ref _users);

    public void Release()
    {
        if (Interlocked.Decrement(ref _users) == 0) atlas.Dispose();
    }
}
