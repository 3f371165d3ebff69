using System.Runtime.InteropServices;
using Kestrune.Desktop.Rendering;
using Kestrune.Platform;
using Kestrune.View;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>
/// The native window: a portrait game column (the whole window up to 3:4, a centred column with a
/// backdrop around it in wider windows), the frame loop, input, audio and the art made at start-up.
/// </summary>
public sealed class DesktopHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960, MinWidth = 360, MinHeight = 640;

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

    private readonly Options _opt;
    private readonly Runtime _rt;
    private readonly DesktopApp _app;
    private SafeStart? _safeStart;
    private DesktopNotifications? _notifications;
    private ArtLoading? _art;
    private RaylibAudio? _audio;
    private Renderer? _renderer;
    private FrameLoop? _frames;
    private Action? _makeMusic;
    private Action? _lookChange;
    private LookPreviews? _previews;
    private readonly List<Action<float>> _afterStep = new();

    internal DesktopHost(Options opt, Runtime rt, DesktopApp app)
    {
        _opt = opt;
        _rt = rt;
        _app = app;
    }

    /// <summary>A host with the desktop's services installed, for the game and for benchmarks.</summary>
    public static DesktopHost Create(Options opt, Runtime rt, string dataDir, ILog log)
    {
        NativeHeaps.Limit();
        Runtime.Current = rt;
        Services.Log = log;
        var app = new DesktopApp(dataDir);
        Services.App = app;
        Services.Clock = new SystemClock();
        Services.Random = new SeededRandom();
        Services.VisualRandom = new SeededRandom();
        // every match draws from one source seeded afresh from the system's entropy, kept in its replay
        Services.MatchSeed = SeededRandom.EntropySeed;
        // read once the start is marked (in Open): a settings file that stops a start is left out the next time
        Services.Settings = new Settings();
        return new DesktopHost(opt, rt, app);
    }

    /// <summary>The texture every sprite is drawn from, and each sprite's place in it (after <see cref="Open"/>).</summary>
    public SpriteAtlas? atlas => _art?.atlas;

    /// <summary>The renderer, for the draw calls and the share of the window each frame draws.</summary>
    internal Renderer? renderer => _renderer;

    /// <summary>A frame that draws nothing but the clear colour: the floor the game's frames stand on.</summary>
    public static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Compositor.ClearColour);
        Raylib.EndDrawing();
    }

    /// <summary>The game column inside a window of the given size, out of a match.</summary>
    public static Rectangle Column(int w, int h) => FieldLayer.ToRect(FieldLayout.PortraitColumn(w, h));

    public int Run(string scene)
    {
        bool screenshotMode = _opt.screenshot != null;
        if (!Open(vsync: !screenshotMode)) return 1;
        using var signals = CloseOnSignals();
        try
        {
            _rt.LoadSceneNow(scene);
            return screenshotMode ? _frames!.Run(new Screenshot(_opt.screenshot!), _opt.frames) : _frames!.Run();
        }
        finally
        {
            // a screenshot is a look at the game, not play: it leaves the save as it found it
            if (!screenshotMode) Kestrune.Profile.UserData.SaveAtClose();
            Close();
        }
    }

    /// <summary>
    /// A request to end (SIGTERM, or Ctrl+C in a terminal) closes the game as its Quit button
    /// does: the loop ends, the profile is saved, the window closes. A second one while that is
    /// under way ends the process at once.
    /// </summary>
    private IDisposable CloseOnSignals()
    {
        var regs = new List<PosixSignalRegistration>();
        int asked = 0;
        void OnSignal(PosixSignalContext c)
        {
            if (Interlocked.Increment(ref asked) > 1) return;
            c.Cancel = true;
            Log.Line($"Closing on {c.Signal}");
            _app.Quit();
        }
        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { regs.Add(PosixSignalRegistration.Create(sig, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { Log.Line($"No handler for {sig}: {e.Message}"); }
        }
        return new Registrations(regs);
    }

    private sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in regs) r.Dispose();
        }
    }

    /// <summary>Opens the window and makes the art, the font and the services; false without a display.</summary>
    public bool Open(bool vsync)
    {
        if (!WindowSetup.DisplayReady(out var screen)) return false;
        _safeStart = WindowSetup.BeginSafeStart(_app.DataFolder);
        Services.Settings = _safeStart.active ? Settings.Unread() : Settings.Load(_app.DataFolder);
        string fontSetting = _safeStart.active ? "" : Services.Settings.font;
        // the look is chosen before its art is made; a start after a crash keeps to the game's own
        if (_safeStart.active) Looks.Reset();
        else Looks.Apply(Services.Settings, Looks.SavedLevel());
        // art that has to be made is made before the window and its driver take their memory
        _art = new ArtLoading(Fonts.Choose(fontSetting), fontSetting);
        _art.Prepare();
        if (!WindowSetup.Open(_opt, vsync, screen, _safeStart)) return false;

        InitAudio();
        _art.Load(withSound: _audio != null);
        NativeHeaps.ReturnFreed();
        // the music is long: its pieces are known now, their samples are made once the first frame is up
        _makeMusic = MusicStreams.Register(withSound: _audio != null);
        var font = _art.LoadFont(out bool fallback);
        _renderer = new Renderer(_rt, font, fallback, _art.atlas);
        Services.Text = new FontMeasure(_renderer);
        var fullscreen = new Fullscreen(follow: vsync, _safeStart.active);
        var notifications = new DesktopNotifications(Services.Clock)
        {
            quiet = () => Kestrune.Profile.UserData.user_data is { } user && user.lives >= user.max_lives,
        };
        Services.Notifications = notifications;
        _notifications = notifications;
        Services.Video = new RewardedVideo();
        _lookChange = new LookChange(_art, _renderer).OnChanged;
        Looks.changed += _lookChange;
        _previews = new LookPreviews();
        Looks.previewsWanted += _previews.OnWanted;
        var window = new GameWindow(_rt, _app, _renderer, new InputMapping(_rt.input, fullscreen), _art.side);
        window.Arrange();
        _frames = new FrameLoop(_rt, window, _safeStart, StartMusic);
        _rt.sceneLoading += name => Log.Line($"Scene {name}");
        // after each step, in this order: sound, what the last scene left, reminders that are due
        var audio = _audio;
        if (audio != null) AfterStep(_ => audio.Tick());
        var sceneMemory = new SceneMemory(_rt);
        AfterStep(_ => sceneMemory.AfterStep());
        AfterStep(_ => notifications.Tick());
        return true;
    }

    private void AfterStep(Action<float> hook)
    {
        _afterStep.Add(hook);
        _rt.AddAfterStep(hook);
    }

    public void Close()
    {
        _safeStart?.Reached(); // an orderly close: the settings did not crash this start
        if (_lookChange != null) Looks.changed -= _lookChange;
        _lookChange = null;
        if (_previews != null) Looks.previewsWanted -= _previews.OnWanted;
        // reminders still to come go to the desktop's scheduler, to fire while the game is closed
        _notifications?.Closing();
        _notifications = null;
        foreach (var hook in _afterStep) _rt.RemoveAfterStep(hook);
        _afterStep.Clear();
        _rt.LoadSceneNowEmpty();
        _renderer?.Unload();
        _art?.FinishCache();
        Kestrune.Profile.MatchHistory.Finish();
        _renderer?.field.Unload();
        _art?.Unload();
        _previews?.Unload();
        _previews = null;
        if (_audio != null) Raylib.CloseAudioDevice();
        _audio = null;
        Raylib.CloseWindow();
    }

    /// <summary>
    /// One whole frame: input, the runtime's step, sound, reminders, and drawing where the picture
    /// changed (or all of it, when asked), always shown.
    /// </summary>
    public void Frame(float dt, bool whole = false) => _frames!.Frame(dt, whole, show: true);

    /// <summary>The game's own paced loop, as a player has it, for a while (benchmarks); false once the game quit.</summary>
    public bool RunFor(double seconds)
    {
        _frames!.Run(seconds: seconds);
        return !Raylib.WindowShouldClose() && !_app.quitRequested;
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

    /// <summary>After the first frame is shown, so making the music (and preparing the history's code) takes nothing from start-up.</summary>
    private void StartMusic()
    {
        var make = _makeMusic;
        _makeMusic = null;
        if (make == null) return;
        make();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { Kestrune.Profile.MatchHistory.Prepare(); }
            catch (Exception e) { Log.Line("Match history could not be prepared: " + e.Message); }
        });
    }
}
