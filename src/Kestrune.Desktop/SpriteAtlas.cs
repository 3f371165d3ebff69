using Kestrune.Art;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The one texture every sprite is drawn from, and where each sprite lies in it. Drawing only from
/// it lets Raylib merge a whole frame of sprites into a few draw calls. A sprite registered with the
/// game's assets carries its rectangle here as its handle.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Rectangle> _rects;

    private SpriteAtlas(Texture2D texture, Dictionary<string, Rectangle> rects, Rectangle white)
    {
        this.texture = texture;
        _rects = rects;
        this.white = white;
    }

    public Texture2D texture { get; }

    /// <summary>A block well inside the plain white sprite: flat rectangles drawn from it stay in the same batch.</summary>
    public Rectangle white { get; }

    /// <summary>The sprite's rectangle in the atlas, in texels; throws for a name the game never made.</summary>
    public Rectangle this[string name] =>
        _rects.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"no sprite \"{name}\" in the atlas");

    public bool TryGet(string name, out Rectangle rect) => _rects.TryGetValue(name, out rect);

    public IEnumerable<string> names => _rects.Keys;

    /// <summary>
    /// Uploads the picture with all its levels, a strip at a time into a texture made at its full
    /// size first; where that way is closed, in one piece through Raylib (with one log line). The
    /// caller may free the picture afterwards.
    /// </summary>
    public static unsafe SpriteAtlas Upload(AtlasImage img)
    {
        var tex = AtlasTexture.FromMemory(img.Data, img.ByteLength, img.Width, img.Height, img.Levels, out var problem);
        if (tex == null)
        {
            Log.Line($"The atlas goes up in one piece ({problem}): start-up takes more memory");
            var image = new Image { Data = img.Data, Width = img.Width, Height = img.Height, Mipmaps = img.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        return From(tex.Value, img.Entries);
    }

    /// <summary>The atlas of an uploaded texture holding these sprites.</summary>
    public static SpriteAtlas From(Texture2D tex, IReadOnlyList<AtlasEntry> entries)
    {
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var rects = new Dictionary<string, Rectangle>(entries.Count);
        foreach (var e in entries) rects[e.Name] = new Rectangle(e.X, e.Y, e.Width, e.Height);
        // the middle of the white sprite, clear of its edges, whatever size it is made at
        var w = rects.TryGetValue("ui/white", out var wr) ? wr : new Rectangle(0, 0, 1, 1);
        var white = new Rectangle(w.X + w.Width * 0.25f, w.Y + w.Height * 0.25f, w.Width * 0.5f, w.Height * 0.5f);
        return new SpriteAtlas(tex, rects, white);
    }
}
