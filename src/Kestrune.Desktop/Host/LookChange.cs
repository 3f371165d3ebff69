using System.Diagnostics;
using Kestrune.Art;
using Kestrune.Desktop.Rendering;
using Kestrune.Platform;
using Kestrune.View;

namespace Kestrune.Desktop.Host;

/// <summary>
/// A look or piece set picked while the game runs: its sprites are made and drawn into the atlas
/// at the places the old ones held (every look's sprites have the same sizes), and everything kept
/// on screen is drawn again; the window stays open. The next start reads the look's own cache file.
/// </summary>
internal sealed class LookChange
{
    private readonly ArtLoading _art;
    private readonly Renderer _renderer;

    public LookChange(ArtLoading art, Renderer renderer)
    {
        _art = art;
        _renderer = renderer;
    }

    public void OnChanged()
    {
        var look = Looks.current;
        var pieces = Looks.pieces;
        if (_art.atlas is not { } atlas)
        {
            Log.Line($"Look {look.name} with {pieces.name}: every sprite has a texture of its own here, so it shows from the next start");
            return;
        }
        var sw = Stopwatch.StartNew();
        foreach (var sprite in ArtLibrary.LookSprites(look, pieces))
        {
            if (!atlas.TryGet(sprite.Name, out var at) || (int)at.Width != sprite.Width || (int)at.Height != sprite.Height)
            {
                Log.Line($"Look {look.name}: sprite \"{sprite.Name}\" has no place of its size in the atlas; it shows from the next start");
                continue;
            }
            if (!AtlasTexture.Replace(atlas.texture.Id, (int)at.X, (int)at.Y, sprite, out var problem))
            {
                Log.Line($"Look {look.name} could not be drawn into the atlas ({problem}); it shows from the next start");
                return;
            }
        }
        _renderer.Restyled();
        // the new sprites' scratch memory goes back at once, as the art's does at start
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Line($"Look {look.name} with {pieces.name} drawn in {sw.ElapsedMilliseconds} ms");
    }
}

/// <summary>The cache files of looks other than the chosen one: each is as big as the game's own, so only the chosen look's is kept beside it.</summary>
internal static class LookCaches
{
    public static void KeepOnly(string? folder, string keep)
    {
        if (folder == null || !Directory.Exists(folder)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, ArtCache.LookFilePattern))
            {
                if (Path.GetFileName(file) == keep) continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
