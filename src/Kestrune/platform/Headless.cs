using System.Numerics;

namespace Kestrune.Platform;

/// <summary>A wall clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) { Now = start; }
    public DateTime Now { get; set; }
    public void Advance(TimeSpan span) => Now += span;
}

/// <summary>Log that keeps its lines for tests to read, and optionally echoes them.</summary>
public sealed class RecordingLog : ILog
{
    public readonly List<string> lines = new();
    public bool echo;
    public void Line(string line)
    {
        lock (lines) lines.Add(line);
        if (echo) Console.Error.WriteLine(line);
    }
}

/// <summary>A rewarded-video stand-in whose readiness and result tests set.</summary>
public sealed class ScriptedVideo : IRewardedVideo
{
    public bool ready = true;
    public VideoResult result = VideoResult.Finished;
    public readonly List<string> shown = new();
    public bool IsReady(string placement) => ready;
    public void Show(string placement, Action<VideoResult> onDone)
    {
        shown.Add(placement);
        onDone(result);
    }
}

/// <summary>
/// Steps the real scenes without a window: a fixed time step, scripted pointer and keys, a
/// settable wall clock, a seeded random source and a temporary data folder that it removes.
/// It is the development environment: <see cref="IAppServices.IsDevelopment"/> is true.
/// </summary>
public sealed class HeadlessHost : IDisposable, IAppServices
{
    private readonly string _dataFolder;
    private readonly bool _ownsFolder;
    private readonly IClock _prevClock;
    private readonly IRandom _prevRandom;
    private readonly ILog _prevLog;
    private readonly IAppServices _prevApp;
    private string _clipboard = "";

    public readonly Runtime runtime;
    public readonly ManualClock clock;
    public readonly SeededRandom random;
    public readonly RecordingLog log = new();
    public readonly ScriptedVideo video = new();
    public readonly List<string> openedUrls = new();
    public float step = 1f / 60f;
    public bool quitRequested { get; private set; }
    /// <summary>The version and the licences the game reads from its host; tests set them.</summary>
    public string appVersion = "0.0.0", appLicences = "";
    public string Version => appVersion;
    public string Licences => appLicences;

    /// <param name="seed">Seed of the shared random source.</param>
    /// <param name="width">Game screen width in pixels.</param>
    /// <param name="height">Game screen height in pixels.</param>
    /// <param name="dataFolder">A folder to use instead of a fresh temporary one (kept afterwards).</param>
    public HeadlessHost(ulong seed = 1, int width = 1080, int height = 1920, string? dataFolder = null, DateTime? now = null)
    {
        _prevClock = Services.Clock; _prevRandom = Services.Random; _prevLog = Services.Log; _prevApp = Services.App;
        if (dataFolder == null)
        {
            _dataFolder = Path.Combine(Path.GetTempPath(), "kestrune-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_dataFolder);
            _ownsFolder = true;
        }
        else
        {
            _dataFolder = dataFolder;
            Directory.CreateDirectory(dataFolder);
        }
        clock = new ManualClock(now ?? new DateTime(2026, 3, 14, 10, 0, 0, DateTimeKind.Local));
        random = new SeededRandom(seed);
        Services.Clock = clock;
        Services.Random = random;
        Services.VisualRandom = new SeededRandom(seed ^ 0x5EEDF00DUL);
        Services.MatchSeed = null;
        Services.Log = log;
        Services.App = this;
        Services.Video = video;
        Services.Notifications = null;
        Services.Audio = new SilentAudio();
        Services.Text = new ApproxTextMeasure();
        Services.Settings = Settings.Load(_dataFolder);
        Assets.logMissing = false;
        runtime = new Runtime { throwOnError = true };
        runtime.screen.Set(width, height);
        Runtime.Current = runtime;
    }

    // ---- app services ----
    public string DataFolder => _dataFolder;
    public bool IsDevelopment => true;
    public void Quit() => quitRequested = true;
    /// <summary>Whether a browser takes the addresses the game opens.</summary>
    public bool browserWorks = true;
    public bool OpenUrl(string url) { openedUrls.Add(url); return browserWorks; }
    public string GetClipboard() => _clipboard;
    public void SetClipboard(string text) => _clipboard = text ?? "";

    // ---- stepping ----

    private Vector2 _pointer;
    private bool _held;
    private readonly List<Touch> _touches = new();
    private readonly List<Key> _keys = new();
    private readonly List<PadButton> _pad = new();
    /// <summary>Whether the window has the focus, as a desktop host would report it.</summary>
    public bool focused = true;
    private string _typed = "";
    private bool _click;

    /// <summary>
    /// Runs one frame as the desktop's runs: this frame's scripted input, then the runtime's step,
    /// which ends with its after-step hooks.
    /// </summary>
    public void Frame()
    {
        WriteInput();
        runtime.Frame(step);
    }

    private void WriteInput()
    {
        var input = runtime.input;
        input.BeginFrame();
        if (_click) { input.SetClick(_pointer); _click = false; }
        else input.SetMouse(_pointer, _held);
        foreach (var t in _touches) input.AddTouch(t);
        _touches.Clear();
        // keys come as a host's do: queued, one a frame
        foreach (var k in _keys) input.QueueKey(k);
        _keys.Clear();
        foreach (var b in _pad) input.PressPad(b);
        _pad.Clear();
        input.focused = focused;
        foreach (var ch in _typed) input.Type(ch);
        _typed = "";
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / step - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Frame();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"condition not met after {maxFrames} frames{(what != null ? ": " + what : "")}");
    }

    public void LoadScene(string name) => runtime.LoadSceneNow(name);

    // ---- scripted pointer (screen pixels, origin bottom-left) ----

    public void PointerMove(Vector2 screen) => _pointer = screen;

    /// <summary>Presses at a point; the press is seen on the next frame.</summary>
    public void Press(Vector2 screen) { _pointer = screen; _held = true; }

    public void Release(Vector2 screen) { _pointer = screen; _held = false; }
    public void Release() => _held = false;

    /// <summary>Press, frames of movement in even steps, release: one frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 6)
    {
        Press(from);
        Frame();
        for (int i = 1; i <= moveFrames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)moveFrames));
            Frame();
        }
        Release(to);
        Frame();
    }

    /// <summary>A press and a release on separate frames at the same point.</summary>
    public void Tap(Vector2 screen)
    {
        Press(screen); Frame();
        Release(screen); Frame();
    }

    /// <summary>Taps the centre of a button as the pointer would.</summary>
    public void Click(Button button) => Tap(CenterOf(button.gameObject));

    public Vector2 CenterOf(GameObject uiObject)
    {
        runtime.ui.Layout();
        var r = uiObject.GetComponent<UIRect>() ?? throw new ArgumentException("not an interface element");
        return runtime.ui.CanvasToScreen(r.canvasMin + r.canvasSize * 0.5f);
    }

    public Vector2 WorldToScreen(Vector3 world) => runtime.camera.WorldToScreenPoint(world);

    public void Touch(int finger, TouchPhase phase, Vector2 screen) => _touches.Add(new Touch(finger, phase, screen));

    /// <summary>Presses a key; it is seen on the next frame.</summary>
    public void Key(Key key) => _keys.Add(key);

    /// <summary>Presses a key and runs the frame that sees it.</summary>
    public void Press(Key key) { _keys.Add(key); Frame(); }

    /// <summary>Presses a gamepad button and runs the frame that sees it.</summary>
    public void Press(PadButton button) { _pad.Add(button); Frame(); }
    public void TypeText(string text) => _typed += text;

    public void Dispose()
    {
        if (Runtime.HasCurrent && Runtime.Current == runtime) runtime.LoadSceneNowEmpty();
        Services.Clock = _prevClock; Services.Random = _prevRandom; Services.Log = _prevLog; Services.App = _prevApp;
        if (_ownsFolder)
        {
            try { Directory.Delete(_dataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
