using System.Collections.Concurrent;
using System.Numerics;
using Kestrune.View;

namespace Kestrune.Art;

/// <summary>
/// One picture: RGBA8 with straight (not premultiplied) alpha, rows top to bottom. Border is the
/// nine-slice border in pixels (left, bottom, right, top), zero when the sprite is not stretched.
/// </summary>
public sealed record SpriteImage(string Name, int Width, int Height, byte[] Rgba, float PixelsPerUnit, Vector4 Border);

/// <summary>One sound: mono samples from -1 to 1.</summary>
public sealed record SoundWave(string Name, int SampleRate, float[] Samples);

/// <summary>
/// Makes all of the game's art and sound from code at start-up, by name. Pure: no window or audio
/// device is needed; the host turns the buffers into textures and sounds.
/// </summary>
public static class ArtLibrary
{
    /// <summary>Pixels per world unit of sprites that are not drawn in the world (interface, backdrops).</summary>
    public const float UiPixelsPerUnit = 100f;

    /// <summary>Every sprite and clip, in a fixed order whatever the thread timing.</summary>
    public static (IReadOnlyList<SpriteImage> sprites, IReadOnlyList<SoundWave> clips) Generate() => Generate(Looks.Default, Looks.DefaultPieces);

    /// <summary>Every sprite and clip in a look with a piece set, in a fixed order whatever the thread timing.</summary>
    public static (IReadOnlyList<SpriteImage> sprites, IReadOnlyList<SoundWave> clips) Generate(Look look, PieceSet pieces)
    {
        var jobs = SpriteJobs(look, pieces);
        var clipJobs = Sounds.Jobs();
        var sprites = new SpriteImage[jobs.Count];
        var clips = new SoundWave[clipJobs.Count];
        // The largest pictures first, so no single big one is left running alone at the end.
        var order = Enumerable.Range(0, jobs.Count + clipJobs.Count)
            .OrderByDescending(i => i < jobs.Count ? jobs[i].cost : 1).ToArray();
        Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), i =>
        {
            if (i < jobs.Count) sprites[i] = jobs[i].make();
            else clips[i - jobs.Count] = clipJobs[i - jobs.Count]();
        });
        return (sprites, clips);
    }

    /// <summary>Every sprite's maker, with a rough cost (pixels times layers) for scheduling.</summary>
    internal static List<(Func<SpriteImage> make, int cost)> SpriteJobs() => SpriteJobs(Looks.Default, Looks.DefaultPieces);

    internal static List<(Func<SpriteImage> make, int cost)> SpriteJobs(Look look, PieceSet pieces)
    {
        var list = new List<(Func<SpriteImage>, int)>();
        void Add(Func<SpriteImage> f, int cost) => list.Add((f, cost));

        foreach (var icon in Enum.GetValues<Icon>())
        {
            Add(() => PieceIcon(icon, pieces), 60);
            Add(() => Pieces.Glow(icon), 20);
        }
        Add(() => BoardArt.Cell(look), 4);
        Add(() => BoardArt.Frame(look), 8);
        Add(BoardArt.Highlight, 10);
        Add(BoardArt.Highlight2, 10);
        Add(BoardArt.Cursor, 10);
        Add(() => BoardArt.Beam(true), 20);
        Add(() => BoardArt.Beam(false), 20);
        Add(BoardArt.Spark, 4);
        Add(BoardArt.Ring, 8);
        Add(() => Backdrops.Backdrop(look), 100);
        Add(() => Backdrops.Side(look), 60);
        foreach (var make in Interface.All()) Add(make, 6);
        foreach (var make in BadgeArt.All()) Add(make, 8);
        Add(Interface.Logo, 80);
        for (int page = 1; page <= 4; page++)
        {
            int p = page;
            Add(() => Guides.Page(p), 150);
        }
        return list;
    }

    private static SpriteImage PieceIcon(Icon icon, PieceSet pieces) =>
        Gems.Are(pieces) ? Gems.Icon(icon) : Pieces.Icon(icon);

    /// <summary>
    /// The sprites that a look and a piece set change, as the atlas keeps them, made on every core:
    /// what a change of look draws again into the atlas, each at its place there. Every look's
    /// sprites have the same sizes, so the atlas keeps its layout whatever the look.
    /// </summary>
    public static IReadOnlyList<SpriteImage> LookSprites(Look look, PieceSet pieces)
    {
        var jobs = new List<Func<SpriteImage>>
        {
            () => Backdrops.Backdrop(look), () => Backdrops.Side(look), () => BoardArt.Cell(look), () => BoardArt.Frame(look),
        };
        foreach (var icon in Enum.GetValues<Icon>()) jobs.Add(() => PieceIcon(icon, pieces));
        var made = new SpriteImage[jobs.Count];
        Parallel.For(0, jobs.Count, i => made[i] = ForAtlas(jobs[i]()));
        return made;
    }

    /// <summary>
    /// The sprite as the atlas keeps it. The pieces, their glows and the board's markers are drawn
    /// at a cell's size, under half their pixels in every window up to full screen: the atlas keeps
    /// them at half (the same size in the world), which is the level drawing them samples anyway.
    /// </summary>
    public static SpriteImage ForAtlas(SpriteImage s) =>
        s.Name.StartsWith("icon/") || s.Name.StartsWith("glow/") || s.Name is "board/highlight" or "board/highlight2" or "board/cursor"
            ? new(s.Name, Math.Max(1, s.Width / 2), Math.Max(1, s.Height / 2), MipChain.Half(s.Rgba, s.Width, s.Height), s.PixelsPerUnit / 2, s.Border / 2)
            : s;
}
