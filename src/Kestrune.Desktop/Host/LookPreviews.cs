using System.Diagnostics;
using Kestrune.Art;
using Kestrune.Platform;
using Kestrune.View;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>
/// The small pictures of the Looks page, each a texture of its own beside the atlas: made the first
/// time the page opens, so a player who never opens it pays nothing for them, and the atlas stays
/// as it is whatever the page shows. Their sprites are registered at start without pixels, so the
/// page can be built before they exist.
/// </summary>
internal sealed class LookPreviews
{
    private readonly List<Texture2D> _textures = new();
    private bool _made;

    public LookPreviews()
    {
        foreach (var (name, w, h) in Previews.Catalogue())
            Assets.Register(new Sprite(name, w, h, ArtLibrary.UiPixelsPerUnit) { onDemand = true });
    }

    public void OnWanted()
    {
        if (_made) return;
        _made = true;
        var sw = Stopwatch.StartNew();
        foreach (var s in Previews.Make())
        {
            var tex = ArtLoading.UploadAlone(s);
            if (tex.Id == 0)
            {
                Log.Line($"The Looks page's picture \"{s.Name}\" could not be uploaded; it stays blank");
                continue;
            }
            _textures.Add(tex);
            Assets.GetSprite(s.Name).handle = tex;
        }
        // the pictures' scratch memory goes back at once, as the art's does at start
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Line($"Looks page pictures made in {sw.ElapsedMilliseconds} ms");
    }

    public void Unload()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
