using System.Diagnostics;
using System.Numerics;
using Kestrune.Art;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.View;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The native window: a portrait game column (the whole window up to 3:4, a centred column with a
/// backdrop around it in wider windows), the frame loop, input, audio and the art made at start-up.
/// </summary>
public sealed unsafe class DesktopHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960, MinWidth = 360, MinHeight = 640;
    private const float MaxAspect = 3f / 4f;

    private readonly Options _opt;
    private readonly Runtime _rt;
    private readonly DesktopApp _app;
    private RaylibAudio? _audio;
    private DesktopNotifications? _notifications;
    private Renderer? _renderer;
    private Sprite? _side;
    private SpriteAtlas? _atlas;
    private ArtCache? _artCache;
    private FontGlyphs? _glyphs;
    private FieldRenderer? _fieldRenderer;
    // the field beside the column while the scene has one and the window is wide enough
    private FieldView? _field;
    private FieldLayout? _fieldLayout;
    private readonly List<Texture2D> _textures = new();
    private SafeStart? _safeStart;

    /// <summary>
    /// Set to 1, every sprite gets a texture of its own instead of a place in the atlas: slower, and
    /// only there so the two can be compared picture for picture.
    /// </summary>
    public const string SeparateTexturesVariable = "KESTRUNE_SEPARATE_TEXTURES";

    /// <summary>
    /// With a screenshot, a file for a second picture of the same moment drawn whole instead of
    /// only where it changed, so the two can be compared.
    /// </summary>
    public const string WholeScreenshotVariable = "KESTRUNE_SCREENSHOT_WHOLE";

    /// <summary>The texture every sprite is drawn from, and each sprite's place in it (after <see cref="Open"/>).</summary>
    public SpriteAtlas? atlas => _atlas;

    internal DesktopHost(Options opt, Runtime rt, DesktopApp app)
    {
        _opt = opt;
        _rt = rt;
        _app = app;
    }

    /// <summary>A host with the desktop's services installed, for the game and for benchmarks.</summary>
    public static DesktopHost Create(Options opt, Runtime rt, string dataDir, ILog log)
    {
        StartupChecks.LimitNativeHeaps();
        Runtime.Current = rt;
        Services.Log = log;
        var app = new DesktopApp(dataDir);
        Services.App = app;
        Services.Clock = new SystemClock();
        Services.Random = new SeededRandom();
        Services.Settings = Settings.Load(dataDir);
        return new DesktopHost(opt, rt, app);
    }

    /// <summary>A frame that draws nothing but the clear colour: the floor the game's frames stand on.</summary>
    public static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(18, 16, 34, 255));
        Raylib.EndDrawing();
    }

    /// <summary>The game column inside a window of the given size.</summary>
    public static Rectangle Column(int w, int h)
    {
        if (w <= 0 || h <= 0) return new Rectangle(0, 0, Math.Max(1, w), Math.Max(1, h));
        if (w <= h * MaxAspect + 0.5f) return new Rectangle(0, 0, w, h);
        float cw = MathF.Round(h * MaxAspect);
        return new Rectangle(MathF.Floor((w - cw) * 0.5f), 0, cw, h);
    }

    public int Run(string scene)
    {
        bool screenshotMode = _opt.screenshot != null;
        if (!Open(vsync: !screenshotMode)) return 1;
        try
        {
            _rt.LoadSceneNow(scene);
            return Loop(screenshotMode);
        }
        finally { Close(); }
    }

    /// <summary>Opens the window and makes the art, the font and the services; false without a display.</summary>
    public bool Open(bool vsync)
    {
        if (!DisplayReady(out var screen)) return false;
        _safeStart = BeginSafeStart();
        string fontSetting = _safeStart.active ? "" : Services.Settings.font;
        var fontFile = Fonts.Choose(fontSetting);
        // art that has to be made is made before the window and its driver take their memory
        var premade = PrepareArt(fontFile, fontSetting);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // no multisampling: the art is anti-aliased in its pixels, and software renderers pay for every sample
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        int w = _opt.width > 0 ? _opt.width : DefaultWidth, h = _opt.height > 0 ? _opt.height : DefaultHeight;
        (w, h) = FitWindow(w, h, screen);
        Raylib.InitWindow(w, h, "Kestrune");
        if (!Raylib.IsWindowReady())
        {
            Log.Line("Cannot open a window: no display available");
            _safeStart.Reached();
            return false;
        }
        if (screen == null) (w, h) = FitMonitor(w, h);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (_opt.width <= 0)
        {
            var dpi = Raylib.GetWindowScaleDPI();
            if (dpi.X > 1.05f) Raylib.SetWindowSize((int)(DefaultWidth * dpi.X), (int)(DefaultHeight * dpi.Y));
        }
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw < MinWidth || sh < MinHeight || (_opt.width > 0 && (sw != w || sh != h)))
            Log.Line($"Window is {sw}x{sh}; the game adapts its layout to it");
        if (vsync)
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz >= 30 ? hz : 60);
        }

        InitAudio();
        LoadArt(fontFile, fontSetting, premade);
        StartupChecks.ReturnFreedNativeMemory();
        // the music is long: its pieces are known now, their samples are made once the first frame is up
        _makeMusic = MusicStreams.Register(withSound: _audio != null);
        bool fallback = false;
        var font = _atlas != null && _glyphs != null ? FontSheet.FromAtlas(_atlas, _glyphs) : Fonts.Load(_atlas == null ? fontFile : null, out fallback);
        _renderer = new Renderer(_rt, font, fallback, _atlas);
        _fieldRenderer = new FieldRenderer(_renderer);
        _renderer.layer = _fieldRenderer;
        Services.Text = new FontMeasure(_renderer);
        if (Services.Settings.fullscreen && vsync && !_safeStart.active) { Raylib.ToggleBorderlessWindowed(); _fullscreen = true; }
        // after a safe start the window stays as it is until the player changes the setting
        _followFullscreen = vsync;
        _fullscreenSetting = Services.Settings.fullscreen;
        _notifications = new DesktopNotifications(Services.Clock);
        Services.Notifications = _notifications;
        Services.Video = new RewardedVideo();
        UpdateScreen();
        _rt.sceneLoading += name => Log.Line($"Scene {name}");
        _sceneMemory = new SceneMemory(_rt);
        return true;
    }

    /// <summary>The window library crashes without a display: say what is missing instead.</summary>
    private static bool DisplayReady(out (int w, int h)? screen)
    {
        var problem = StartupChecks.DisplayProblem(out screen);
        if (problem == null) return true;
        Log.Line(problem);
        return false;
    }

    /// <summary>Marks this start; after one that never showed a frame, the optional native settings stay off.</summary>
    private SafeStart BeginSafeStart()
    {
        var safe = new SafeStart(_app.DataFolder);
        if (safe.active)
            Log.Line("The last start did not reach its first frame: starting without the settings' font and fullscreen this time");
        return safe;
    }

    private static (int w, int h) FitWindow(int w, int h, (int w, int h)? screen)
    {
        var fitted = StartupChecks.ClampWindow(w, h, screen, out var note);
        if (note != null) Log.Line(note);
        return fitted;
    }

    /// <summary>Where the screen was not known before the window opened, the monitor bounds it now.</summary>
    private static (int w, int h) FitMonitor(int w, int h)
    {
        int m = Raylib.GetCurrentMonitor();
        var fitted = StartupChecks.ClampWindow(w, h, (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)), out var note);
        if (note == null) return (w, h);
        Log.Line(note);
        Raylib.SetWindowSize(fitted.w, fitted.h);
        return fitted;
    }

    public void Close()
    {
        _safeStart?.Reached(); // an orderly close: the settings did not crash this start
        _rt.LoadSceneNowEmpty();
        _renderer?.Unload();
        _artCache?.Finish();
        _fieldRenderer?.Unload();
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_audio != null) Raylib.CloseAudioDevice();
        _audio = null;
        Raylib.CloseWindow();
    }

    /// <summary>The renderer, for the draw calls and the share of the window each frame draws.</summary>
    internal Renderer? renderer => _renderer;

    /// <summary>
    /// One whole frame: input, the runtime's step, sound, reminders, and drawing where the picture
    /// changed (or all of it, when asked), always shown.
    /// </summary>
    public void Frame(float dt, bool whole = false) => Frame(dt, whole, show: true);

    /// <summary>The game's own paced loop, as a player has it, for a while (benchmarks); false once the game quit.</summary>
    public bool RunFor(double seconds)
    {
        Loop(screenshotMode: false, seconds);
        return !Raylib.WindowShouldClose() && !_app.quitRequested;
    }

    /// <summary>
    /// A frame that, with show, puts the kept picture in the window even when nothing changed.
    /// When it draws nothing, the caller reads the window's events (after waiting, as drawing would).
    /// </summary>
    private bool Frame(float dt, bool whole, bool show)
    {
        var col = UpdateScreen();
        ReadInput(col);
        _rt.Step(dt);
        _audio?.Tick();
        _sceneMemory?.AfterStep();
        _notifications?.Tick();
        _fieldRenderer!.Draw(_field, _fieldLayout, (float)_rt.time);
        if (!_renderer!.Record(col, _side) && !show && !_fieldRenderer.changed) return false;
        Raylib.BeginDrawing();
        _renderer.Present(whole);
        _fieldRenderer.Present();
        Raylib.EndDrawing();
        StartMusic();
        return true;
    }

    private Action? _makeMusic;
    private SceneMemory? _sceneMemory;

    /// <summary>After the first frame is shown, so making the music (and preparing the history's code) takes nothing from start-up.</summary>
    private void StartMusic()
    {
        var make = _makeMusic;
        _makeMusic = null;
        if (make == null) return;
        make();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { Kestrune.Profile.MatchHistory.WarmUp(); }
            catch (Exception e) { Log.Line("Match history could not be prepared: " + e.Message); }
        });
    }

    private void InitAudio()
    {
        // the sound library's own complaints about a missing device would flood standard error;
        // the game says it once, below
        using (Quiet.StandardError()) Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            _audio = new RaylibAudio(_rt.mixer);
            Services.Audio = _audio;
        }
        else Log.Line("No audio device: the game plays silently");
    }

    /// <summary>
    /// The cache, and the art already made when the cache will not have it: made now, while the
    /// process is small, its pixels go to the cache file before the window opens.
    /// </summary>
    private ArtBundle? PrepareArt((string path, byte[] data)? fontFile, string fontSetting)
    {
        if (Environment.GetEnvironmentVariable(SeparateTexturesVariable) == "1") return null;
        _artCache = new ArtCache(ArtCache.DefaultFolder(), ArtCache.KeyFor(fontFile?.data), Log.Line);
        if (_artCache.LooksCurrent()) return null;
        var sw = Stopwatch.StartNew();
        var made = MakeArt(fontFile, fontSetting);
        _madeMs = sw.ElapsedMilliseconds;
        _artCache.WriteEarly(made);
        return made;
    }

    private long _madeMs = -1;

    private static ArtBundle MakeArt((string path, byte[] data)? fontFile, string fontSetting)
    {
        var made = ArtBundle.Make(fontFile == null ? null : () =>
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

    /// <summary>The art and sound, and the text font's glyphs with them when there is a font file.</summary>
    private void LoadArt((string path, byte[] data)? fontFile, string fontSetting, ArtBundle? premade)
    {
        var sw = Stopwatch.StartNew();
        IReadOnlyList<SoundWave> clips;
        string how;
        if (_artCache == null)
        {
            Log.Line("Every sprite has a texture of its own (" + SeparateTexturesVariable + ")");
            var (sprites, made) = ArtLibrary.Generate();
            how = $"made in {sw.ElapsedMilliseconds} ms";
            WindowIcon.Set(sprites);
            LoadSeparateTextures(sprites);
            clips = made;
        }
        else
        {
            Func<ArtBundle> make = () =>
            {
                var m = premade ?? MakeArt(fontFile, fontSetting);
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
            _atlas = tex is { } t ? SpriteAtlas.From(t, art.atlas.Entries) : SpriteAtlas.Upload(art.atlas);
            _textures.Add(_atlas.texture);
            // every sprite but the font's glyph sheet, which only the font draws from
            foreach (var e in art.atlas.Entries.Where(e => e.Name != FontGlyphs.SheetName))
                Assets.Register(new Sprite(e.Name, e.Width, e.Height, e.PixelsPerUnit) { border = e.Border, handle = _atlas[e.Name] });
            clips = art.clips;
            _glyphs = art.font;
            // the driver has its copy: ours goes (once the cache file is written, on a first start)
            art.Release();
            premade?.Release();
        }
        _side = Assets.GetSprite("bg/side");
        foreach (var c in clips)
        {
            var clip = new AudioClip(c.Name, c.Samples.Length / (float)c.SampleRate);
            if (_audio != null) RaylibAudio.Upload(clip, c.Samples, c.SampleRate);
            Assets.Register(clip);
        }
        Log.Line($"Art and sound {how}, uploaded by {sw.ElapsedMilliseconds} ms ({Assets.AllSprites.Count()} sprites, {clips.Count} clips)");
    }

    private void LoadSeparateTextures(IReadOnlyList<SpriteImage> sprites)
    {
        foreach (var s in sprites)
        {
            var (data, levels) = MipChain.Build(s.Rgba, s.Width, s.Height);
            fixed (byte* p = data)
            {
                var img = new Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                _textures.Add(tex);
                Assets.Register(new Sprite(s.Name, s.Width, s.Height, s.PixelsPerUnit) { border = s.Border, handle = tex });
            }
        }
    }

    /// <summary>
    /// The game screen inside the window: in a match the field's column, which leaves the sides to
    /// the opponents' boards once the window is wider than 3:4; elsewhere the portrait column.
    /// </summary>
    private Rectangle UpdateScreen()
    {
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        _field = FieldView.Active;
        // out of a match the boards' texture goes back to the driver
        if (_field == null) _fieldRenderer?.Unload();
        _fieldLayout = _field?.Arrange(ww, wh);
        var col = _fieldLayout is { } f ? new Rectangle(f.column.x, f.column.y, f.column.width, f.column.height) : Column(ww, wh);
        _rt.screen.Set((int)col.Width, (int)col.Height);
        return col;
    }

    /// <summary>A still window is shown again at least this often, in case the system lost its picture.</summary>
    private const double StillRefresh = 0.25;

    private int Loop(bool screenshotMode, double seconds = double.PositiveInfinity)
    {
        long frame = 0;
        var clock = Stopwatch.StartNew();
        double last = 0, shown = 0;
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        double period = 1.0 / (hz >= 30 ? hz : 60);
        while (!Raylib.WindowShouldClose() && !_app.quitRequested)
        {
            if (frame == 1) { ReportStartup(); _safeStart?.Reached(); }
            double now = clock.Elapsed.TotalSeconds;
            if (now >= seconds) break;
            float dt = screenshotMode ? 1f / 60f : (float)Math.Min(now - last, 0.1);
            last = now;
            frame++;
            if (screenshotMode && frame >= _opt.frames)
            {
                // the last frame is drawn by hand so that the picture is read before it is shown
                var col = UpdateScreen();
                ReadInput(col);
                _rt.Step(dt);
                _fieldRenderer!.Draw(_field, _fieldLayout, (float)_rt.time);
                _renderer!.Record(col, _side);
                Raylib.BeginDrawing();
                // drawn as every frame is, over what earlier frames left, so the picture shows that too
                _renderer.Present();
                _fieldRenderer.Present();
                bool ok = SaveScreenshot(_opt.screenshot!);
                if (Environment.GetEnvironmentVariable(WholeScreenshotVariable) is { Length: > 0 } whole)
                {
                    // the same moment drawn whole, from nothing kept: it must look the same
                    _fieldRenderer.Draw(_field, _fieldLayout, (float)_rt.time);
                    _renderer.Record(col, _side);
                    _renderer.Present(whole: true);
                    _fieldRenderer.Present();
                    ok &= SaveScreenshot(whole);
                }
                Raylib.EndDrawing();
                return ok ? 0 : 1;
            }
            if (Frame(dt, whole: false, show: !screenshotMode && now - shown >= StillRefresh))
            {
                shown = now;
                continue;
            }
            // nothing changed: no drawing; the loop waits out the frame as vsync would have, then
            // reads the events that came meanwhile, so the next frame sees them at once
            if (!screenshotMode)
            {
                double left = period - (clock.Elapsed.TotalSeconds - now);
                if (left > 0) Raylib.WaitTime(left);
            }
            Raylib.PollInputEvents();
        }
        return 0;
    }

    /// <summary>One line after the first frame is shown: how long start-up took and the memory it needed.</summary>
    private static void ReportStartup()
    {
        using var me = Process.GetCurrentProcess();
        var since = DateTime.Now - me.StartTime;
        Log.Line($"First frame after {since.TotalMilliseconds:0} ms; peak memory {me.PeakWorkingSet64 / (1024 * 1024)} MB");
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) Log.Line($"Could not write the screenshot \"{full}\"");
            return ok;
        }
        catch (Exception e)
        {
            Log.Line($"Could not write the screenshot \"{path}\": {e.Message}");
            return false;
        }
    }

    private void ReadInput(Rectangle col)
    {
        var input = _rt.input;
        input.BeginFrame();
        var m = Raylib.GetMousePosition();
        var local = new Vector2(m.X - col.X, col.Height - (m.Y - col.Y));
        input.SetMouse(local, Raylib.IsMouseButtonDown(MouseButton.Left));
        // a single touch reaches the game as the pointer; more fingers come as touches
        int touches = Raylib.GetTouchPointCount();
        if (touches > 1)
            for (int i = 0; i < touches && i < 10; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                input.AddTouch(new Touch(Raylib.GetTouchPointId(i), TouchPhase.Moved, new Vector2(p.X - col.X, col.Height - (p.Y - col.Y))));
            }

        // a tap quicker than a frame is only in the queue, not in the key states
        // every press is in the queue, also a tap quicker than a frame; a slow frame may bring
        // several, so they are handed on one that acts per frame, in order: a pick and the arrow
        // after it stay a pick and a swap
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (_pending.Count < 32) _pending.Enqueue(k);
        _queued.Clear();
        while (_pending.Count > 0)
        {
            var k = _pending.Dequeue();
            _queued.Add(k);
            if (Acts(k)) break;
        }
        Key(KeyboardKey.Escape, Platform.Key.Escape);
        Key(KeyboardKey.Enter, Platform.Key.Enter);
        Key(KeyboardKey.KpEnter, Platform.Key.Enter);
        Key(KeyboardKey.Backspace, Platform.Key.Backspace, true);
        Key(KeyboardKey.Delete, Platform.Key.Delete, true);
        Key(KeyboardKey.Left, Platform.Key.Left, true);
        Key(KeyboardKey.Right, Platform.Key.Right, true);
        Key(KeyboardKey.Up, Platform.Key.Up, true);
        Key(KeyboardKey.Down, Platform.Key.Down, true);
        Key(KeyboardKey.Home, Platform.Key.Home);
        Key(KeyboardKey.End, Platform.Key.End);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (Pressed(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
            input.PressKey(shift ? Platform.Key.BackTab : Platform.Key.Tab);
        Key(KeyboardKey.Space, Platform.Key.Space);
        Key(KeyboardKey.M, Platform.Key.M);
        Key(KeyboardKey.F3, Platform.Key.F3);
        Key(KeyboardKey.H, Platform.Key.H);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                    || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (ctrl && Pressed(KeyboardKey.V)) input.PressKey(Platform.Key.Paste);
        if (Pressed(KeyboardKey.F11))
        {
            Services.Settings.fullscreen = !_fullscreen;
            SetFullscreen(!_fullscreen);
        }
        FollowFullscreen();
        input.focused = Raylib.IsWindowFocused();
        _pad.Read(input);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ctrl) continue;
            if (ch < 0x10000) input.Type((char)ch);
            else foreach (var c in char.ConvertFromUtf32(ch)) input.Type(c);
        }
    }

    private readonly HashSet<KeyboardKey> _queued = new();
    private readonly Queue<KeyboardKey> _pending = new();

    private bool Pressed(KeyboardKey k) => _queued.Contains(k);

    /// <summary>Keys that move or press something; the others (modifiers, letters for typing) ride along.</summary>
    private static bool Acts(KeyboardKey k) => k is KeyboardKey.Up or KeyboardKey.Down or KeyboardKey.Left or KeyboardKey.Right
        or KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space or KeyboardKey.Escape or KeyboardKey.Tab
        or KeyboardKey.M or KeyboardKey.H or KeyboardKey.Backspace or KeyboardKey.Delete;

    private void Key(KeyboardKey k, Platform.Key key, bool repeat = false)
    {
        if (Pressed(k) || (repeat && Raylib.IsKeyPressedRepeat(k))) _rt.input.PressKey(key);
    }

    private bool _fullscreen, _followFullscreen, _fullscreenSetting;
    private readonly Gamepad _pad = new();

    /// <summary>The window follows the setting when the settings panel changes it.</summary>
    private void FollowFullscreen()
    {
        bool want = Services.Settings.fullscreen;
        if (want != _fullscreenSetting) SetFullscreen(want);
    }

    private void SetFullscreen(bool on)
    {
        _fullscreenSetting = Services.Settings.fullscreen;
        if (!_followFullscreen || on == _fullscreen) return;
        _fullscreen = on;
        Raylib.ToggleBorderlessWindowed();
    }
}
