using System.Runtime.CompilerServices;
namespace Kestrune.Platform;

/// <summary>Wall-clock time. Only the lives rules read it; tests set it.</summary>
public interface IClock
{
    /// <summary>The device's local wall-clock time, of kind local.</summary>
    DateTime Now { get; }
}

/// <summary>The one shared uniform random source.</summary>
public interface IRandom
{
    /// <summary>An integer from a to b - 1.</summary>
    int Range(int a, int b);

    /// <summary>A float from a to b, both ends possible.</summary>
    float Range(float a, float b);

    /// <summary>A float from 0 to 1, both ends possible.</summary>
    float Value { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A seedable xorshift source: fast, allocation-free, and the same sequence for the same seed.</summary>
public sealed class SeededRandom : IRandom
{
    private ulong _state;

    public SeededRandom(ulong seed) => Reseed(seed);

    public SeededRandom() : this((ulong)System.Random.Shared.NextInt64()) { }

    /// <summary>A source that starts where another stood (<see cref="state"/>): a recorded match's.</summary>
    public static SeededRandom FromState(ulong state) => new(0) { _state = state | 1UL };

    /// <summary>A seed from the system's entropy: a match's, never the player's choice.</summary>
    public static ulong EntropySeed() => BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));

    public void Reseed(ulong seed)
    {
        // splitmix64 so that small seeds still give well-mixed states
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        _state = (z ^ (z >> 31)) | 1UL;
    }

    private ulong Next() => Step(ref _state);

    /// <summary>Where the sequence stands: a copy stepped with <see cref="Step"/> gives the draws to come.</summary>
    internal ulong state
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>One raw draw from a copy of <see cref="state"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ulong Step(ref ulong state)
    {
        ulong x = state;
        x ^= x << 13;
        x ^= x >> 7;
        x ^= x << 17;
        state = x;
        return x * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>
    /// Where a copy of <paramref name="state"/> stands after <paramref name="steps"/> draws,
    /// without making them. A step only shifts and mixes bits, so a run of 2^b steps is one fixed
    /// table per b, and any count is a few of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static ulong Skip(ulong state, long steps)
    {
        if (steps < 0) throw new ArgumentOutOfRangeException(nameof(steps));
        var runs = Skips.runs;
        for (int b = 0; steps != 0; b++, steps >>= 1)
            if ((steps & 1) != 0) state = Apply(runs[b], state);
        return state;
    }

    /// <summary>The tables of <see cref="Skip"/>, made the first time a large match needs them, not when the game starts.</summary>
    private static class Skips
    {
        // runs[b][i]: where a state holding only bit i stands after 2^b steps
        public static readonly ulong[][] runs = Runs();
    }

    private static ulong[][] Runs()
    {
        var runs = new ulong[63][];
        runs[0] = new ulong[64];
        for (int i = 0; i < 64; i++)
        {
            ulong s = 1UL << i;
            Step(ref s);
            runs[0][i] = s;
        }
        for (int b = 1; b < runs.Length; b++)
        {
            runs[b] = new ulong[64];
            for (int i = 0; i < 64; i++) runs[b][i] = Apply(runs[b - 1], runs[b - 1][i]);
        }
        return runs;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ulong Apply(ulong[] run, ulong state)
    {
        ulong r = 0;
        for (int i = 0; i < 64; i++) r ^= run[i] & (0UL - ((state >> i) & 1UL));
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Range(int a, int b) => b <= a ? a : RangeOf(Next(), a, b);

    public float Range(float a, float b) => a + (b - a) * Value;

    public float Value
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => ValueOf(Next());
    }

    /// <summary>An integer draw from a to b - 1 (b &gt; a) out of one raw draw.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int RangeOf(ulong raw, int a, int b) => (int)(a + (long)(raw % (ulong)((long)b - a)));

    // 24 random bits over 2^24 - 1, so both 0 and 1 can come out
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float ValueOf(ulong raw) => (raw >> 40) / 16777215f;
}

/// <summary>The diagnostic log: one line per event, never shown to the player.</summary>
public interface ILog
{
    void Line(string line);
}

/// <summary>Local notifications of the device.</summary>
public interface INotificationService
{
    /// <summary>Name of the service, for the initialisation log line.</summary>
    string Name { get; }
    bool Initialize(bool handleReceived, int firstId, bool incrementalIds);
    void SetBadge(int number);
    void Show(int id, string title, string text, string profile, int badge);
    void Schedule(int id, int seconds, string title, string text, string profile, int badge);
    void Cancel(int id);
    void CancelAll();
}

public enum VideoResult { Finished, Skipped, Failed }

/// <summary>The rewarded-video service: readiness per placement and a show call with a result callback.</summary>
public interface IRewardedVideo
{
    bool IsReady(string placement);
    void Show(string placement, Action<VideoResult> onDone);
}

/// <summary>Application services of the host.</summary>
public interface IAppServices
{
    /// <summary>Per-user writable folder of the game.</summary>
    string DataFolder { get; }
    /// <summary>True in the development environment (the headless host).</summary>
    bool IsDevelopment { get; }
    void Quit();
    /// <summary>Opens a web address in the browser; false if refused.</summary>
    bool OpenUrl(string url);
    /// <summary>
    /// Opens a web address and calls <paramref name="onFailed"/> if no browser took it, which a
    /// desktop may only learn a moment later (then from another thread).
    /// </summary>
    void OpenUrl(string url, Action onFailed)
    {
        if (!OpenUrl(url)) onFailed();
    }
    string GetClipboard();
    void SetClipboard(string text);
    /// <summary>The game's version as its build set it; "" where the host has none.</summary>
    string Version => "";
    /// <summary>What the game is made with and under which licences, as its build read them from the packages; "" where none.</summary>
    string Licences => "";
}

/// <summary>Measures text for layout; the desktop host measures with its font.</summary>
public interface ITextMeasure
{
    float Width(string text, float fontSize);
}

/// <summary>Fallback measure: an average glyph width, good enough headless.</summary>
public sealed class ApproxTextMeasure : ITextMeasure
{
    public float Width(string text, float fontSize) => text.Length * fontSize * 0.55f;
}

/// <summary>Output of the audio sources; the headless host plays nothing.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>The source's clip changed while it plays: go on at the same place where the host can.</summary>
    void Continue(AudioSource source) => Play(source);
}

internal sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
}

internal sealed class StderrLog : ILog
{
    public void Line(string line) => Console.Error.WriteLine(line);
}

/// <summary>
/// The platform services the game reaches. Hosts install them before the first scene loads;
/// nothing in the game reads the wall clock or makes a random source of its own.
/// </summary>
public static class Services
{
    public static IClock Clock { get; set; } = new SystemClock();
    public static IRandom Random { get; set; } = new SeededRandom();
    /// <summary>
    /// The views' own source, for looks only (sparks, a shake): never the match's, so that what a
    /// screen shows cannot change what the match draws, and a replay without views plays alike.
    /// </summary>
    public static IRandom VisualRandom { get; set; } = new SeededRandom();
    /// <summary>
    /// Where each match's seed comes from (the desktop: the system's entropy). None: a match plays
    /// on from <see cref="Random"/> as it stands, which tests and tools inject.
    /// </summary>
    public static Func<ulong>? MatchSeed { get; set; }
    public static ILog Log { get; set; } = new StderrLog();
    public static IAppServices App { get; set; } = new NullApp();
    public static INotificationService? Notifications { get; set; }
    public static IRewardedVideo? Video { get; set; }
    public static IAudioBackend Audio { get; set; } = new SilentAudio();
    public static ITextMeasure Text { get; set; } = new ApproxTextMeasure();
    public static Settings Settings { get; set; } = new();

    private sealed class NullApp : IAppServices
    {
        public string DataFolder => Path.GetTempPath();
        public bool IsDevelopment => true;
        public void Quit() { }
        public bool OpenUrl(string url) => false;
        public string GetClipboard() => "";
        public void SetClipboard(string text) { }
    }
}

/// <summary>Shorthands the game uses for the shared random source.</summary>
public static class Rand
{
    public static int Range(int a, int b) => Services.Random.Range(a, b);
    public static float Range(float a, float b) => Services.Random.Range(a, b);
    public static float Value => Services.Random.Value;
}

/// <summary>Draws for looks only, from <see cref="Services.VisualRandom"/>: never the match's source.</summary>
public static class LookRand
{
    public static float Range(float a, float b) => Services.VisualRandom.Range(a, b);
}

public static class Log
{
    public static void Line(string line) => Services.Log.Line(line);
}
