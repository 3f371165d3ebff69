using Kestrune.Desktop.Art;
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

    /// <summary>Uploads the picture with all its levels; the caller may free the picture afterwards.</summary>
    public static unsafe SpriteAtlas Upload(AtlasImage img)
    {
        var image = new Image { Data = img.Data, Width = img.Width, Height = img.Height, Mipmaps = img.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var rects = new Dictionary<string, Rectangle>(img.Entries.Count);
        foreach (var e in img.Entries) rects[e.Name] = new Rectangle(e.X, e.Y, e.Width, e.Height);
        // the middle of the white sprite, clear of its edges, whatever size it is made at
        var w = rects.TryGetValue("ui/white", out var wr) ? wr : new Rectangle(0, 0, 1, 1);
        var white = new Rectangle(w.X + w.Width * 0.25f, w.Y + w.Height * 0.25f, w.Width * 0.5f, w.Height * 0.5f);
        return new SpriteAtlas(tex, rects, white);
    }
}
