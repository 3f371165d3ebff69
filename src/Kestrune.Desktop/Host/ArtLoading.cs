using System.Diagnostics;
using Kestrune.Art;
using Kestrune.Platform;
using Kestrune.View;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>
/// The art and sound made by code, into the driver's textures and the asset registry: from the
/// art cache when it has them, else made (before the window opens when the cache will not have
/// them, while the process is small) and cached for the next start. With
/// <see cref="DesktopHost.SeparateTexturesVariable"/>, every sprite in a texture of its own.
/// </summary>
internal sealed unsafe class ArtLoading
{
    private readonly (string path, byte[] data)? _fontFile;
    private readonly string _fontSetting;
    private readonly List<Texture2D> _textures = new();
    private ArtCache? _artCache;
    private ArtBundle? _premade;
    private long _madeMs = -1;

    public ArtLoading((string path, byte[] data)? fontFile, string fontSetting)
    {
        _fontFile = fontFile;
        _fontSetting = fontSetting;
    }

    /// <summary>The texture every sprite is drawn from, and each sprite's place in it.</summary>
    public SpriteAtlas? atlas { get; private set; }
    /// <summary>The text font's glyphs in the atlas, when there is a font file.</summary>
    public FontGlyphs? glyphs { get; private set; }
    /// <summary>The pattern beside the game column.</summary>
    public Sprite? side { get; private set; }

    /// <summary>
    /// The cache, and the art already made when the cache will not have it: made now, while the
    /// process is small, its pixels go to the cache file before the window opens.
    /// </summary>
    public void Prepare()
    {
        if (Environment.GetEnvironmentVariable(DesktopHost.SeparateTexturesVariable) == "1") return;
        var folder = ArtCache.DefaultFolder();
        string file = ArtCache.FileFor(Looks.current.key, Looks.pieces.key);
        _artCache = new ArtCache(folder, ArtCache.KeyFor(_fontFile?.data), Log.Line, file);
        LookCaches.KeepOnly(folder, file);
        if (_artCache.LooksCurrent()) return;
        var sw = Stopwatch.StartNew();
        var made = Make(_fontFile, _fontSetting);
        _madeMs = sw.ElapsedMilliseconds;
        _artCache.WriteEarly(made);
        _premade = made;
    }

    private static ArtBundle Make((string path, byte[] data)? fontFile, string fontSetting)
    {
        var made = ArtBundle.Make(Looks.current, Looks.pieces, fontFile == null ? null : () =>
        {
            // a font that passed the checks but will not render gives way to the next
            for (var f = fontFile; f is { } file; f = Fonts.Choose(fontSetting, after: file.path))
                if (FontSheet.Make(file.path, file.data, Fonts.AtlasSize, Fonts.Codepoints()) is { } sheet) return sheet;
            return null;
        });
        // the pictures are in the atlas now: their memory goes back before the window and its driver take theirs
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return made;
    }

    /// <summary>The art and sound, and the text font's glyphs with them when there is a font file; once the window is open.</summary>
    public void Load(bool withSound)
    {
        var sw = Stopwatch.StartNew();
        IReadOnlyList<SoundWave> clips;
        string how;
        if (_artCache == null)
        {
            Log.Line("Every sprite has a texture of its own (" + DesktopHost.SeparateTexturesVariable + ")");
            var (sprites, made) = ArtLibrary.Generate(Looks.current, Looks.pieces);
            how = $"made in {sw.ElapsedMilliseconds} ms";
            WindowIcon.Set(sprites);
            LoadSeparateTextures(sprites);
            clips = made;
        }
        else
        {
            var premade = _premade;
            _premade = null;
            Func<ArtBundle> make = () =>
            {
                var m = premade ?? Make(_fontFile, _fontSetting);
                premade = null;
                return m;
            };
            // the pixels go from the cache file straight into the texture, a strip at a time
            AtlasTexture? streamed = null;
            Action? setIcon = null;
            var art = _artCache.Get(make, layout =>
            {
                streamed = AtlasTexture.Begin(layout.Width, layout.Height, layout.Levels, out _);
                setIcon = streamed != null ? WindowIcon.Watch(layout, streamed) : null;
                return streamed;
            }, out bool cached);
            how = cached ? $"read from the cache in {sw.ElapsedMilliseconds} ms"
                : _madeMs < 0 ? $"made in {sw.ElapsedMilliseconds} ms"
                : art.atlas.HasPixels ? $"made in {_madeMs} ms before the window"
                : $"made in {_madeMs} ms before the window, then cached and read back in {sw.ElapsedMilliseconds} ms";
            Texture2D? tex = null;
            if (!art.atlas.HasPixels)
            {
                tex = streamed!.Finish(out var failed);
                if (tex != null) setIcon!();
                else
                {
                    Log.Line($"The atlas texture could not be filled ({failed}): it is read again, in memory");
                    art.Release();
                    art = _artCache.Get(make, out _);
                }
            }
            if (tex == null) WindowIcon.Set(art.atlas);
            var placed = tex is { } t ? SpriteAtlas.From(t, art.atlas.Entries) : SpriteAtlas.Upload(art.atlas);
            atlas = placed;
            _textures.Add(placed.texture);
            // every sprite but the font's glyph sheet, which only the font draws from
            foreach (var e in art.atlas.Entries.Where(e => e.Name != FontGlyphs.SheetName))
                Assets.Register(new Sprite(e.Name, e.Width, e.Height, e.PixelsPerUnit) { border = e.Border, handle = placed[e.Name] });
            clips = art.clips;
            glyphs = art.font;
            // the driver has its copy: ours goes (once the cache file is written, on a first start)
            art.Release();
            premade?.Release();
        }
        side = Assets.GetSprite("bg/side");
        foreach (var c in clips)
        {
            var clip = new AudioClip(c.Name, c.Samples.Length / (float)c.SampleRate);
            if (withSound) RaylibAudio.Upload(clip, c.Samples, c.SampleRate);
            Assets.Register(clip);
        }
        Log.Line($"Art and sound {how}, uploaded by {sw.ElapsedMilliseconds} ms ({Assets.AllSprites.Count()} sprites, {clips.Count} clips)");
    }

    private void LoadSeparateTextures(IReadOnlyList<SpriteImage> sprites)
    {
        foreach (var s in sprites)
        {
            var tex = UploadAlone(s);
            _textures.Add(tex);
            Assets.Register(new Sprite(s.Name, s.Width, s.Height, s.PixelsPerUnit) { border = s.Border, handle = tex });
        }
    }

    /// <summary>
    /// One sprite in a texture of its own, with all its levels, sampled as the atlas is; a texture
    /// the driver refused comes back with id 0.
    /// </summary>
    public static Texture2D UploadAlone(SpriteImage s)
    {
        var (data, levels) = MipChain.Build(s.Rgba, s.Width, s.Height);
        Texture2D tex;
        fixed (byte* p = data)
        {
            var img = new Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (tex.Id == 0) return tex;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>The text font: from the atlas when its glyphs are there, else loaded on its own.</summary>
    public Font LoadFont(out bool fallback)
    {
        fallback = false;
        return atlas != null && glyphs != null ? FontSheet.FromAtlas(atlas, glyphs) : Fonts.Load(atlas == null ? _fontFile : null, out fallback);
    }

    /// <summary>A cache file still being written is finished.</summary>
    public void FinishCache() => _artCache?.Finish();

    /// <summary>The textures go back to the driver.</summary>
    public void Unload()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
