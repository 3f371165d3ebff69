using BenchmarkDotNet.Attributes;
using Kestrune.Desktop;
using Kestrune.Desktop.Host;
using Kestrune.Desktop.Rendering;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.View;
using Raylib_cs;

namespace Kestrune.Bench;

/// <summary>
/// Whole frames of a running match in windows 1080 pixels high: portrait windows (the column
/// alone) against full HD, where the field draws the 99 opponents' boards beside the column, and
/// full HD with the field switched off (the column and the side pattern). Frames as the game runs
/// them (only what changed is drawn, an unchanged frame not at all) and frames drawn whole (from
/// nothing kept: the column and, with the field, all 8,019 pieces of its boards). Needs
/// a display that holds 1920 x 1080 (xvfb-run -s "-screen 0 1920x1080x24"); vsync is off. Each
/// case prints the OpenGL draw calls of its frames. Every iteration plays the same stretch of the
/// same seeded match, from 4 s in (past the loading panel, every board moving) to 14.7 s, so a
/// faster case does not reach a later, different part of the match.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: Frames)]
public class FieldFrameBench
{
    private const int Frames = 640;
    private BenchWindow _window = null!;
    private DesktopHost _host = null!;
    private bool _field;
    private long _calls, _frames;

    /// <summary>Every frame drawn whole, rather than only where it changed.</summary>
    [Params(false, true)]
    public bool Whole;


    private void Open(int w, int h, bool field)
    {
        _window = new BenchWindow(w, h, vsync: false);
        _host = _window.host;
        _field = field;
        DrawCalls.Install();
    }

    [IterationSetup]
    public void NewMatch()
    {
        Services.Random = new SeededRandom(7);
        _window.runtime.LoadSceneNow(GameScenes.Main);
        if (!_field) FieldView.Active!.gameObject.SetActive(false);
        // past the loading panel, into a match where every board is moving
        for (int i = 0; i < 240; i++) _host.Frame(1f / 60f);
    }

    [GlobalSetup(Target = nameof(Portrait608))] public void SetupPortrait608() => Open(608, 1080, true);
    [GlobalSetup(Target = nameof(Portrait810))] public void SetupPortrait810() => Open(810, 1080, true);
    [GlobalSetup(Target = nameof(Wide1920Field))] public void SetupWide() => Open(1920, 1080, true);
    [GlobalSetup(Target = nameof(Wide1920ColumnOnly))] public void SetupColumnOnly() => Open(1920, 1080, false);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0) Console.WriteLine($"// draw calls per frame{(Whole ? " (drawn whole)" : "")}: {_calls / (double)_frames:0.0} over {_frames} frames");
        _window.Close();
    }

    private void Frame()
    {
        long before = DrawCalls.count;
        _host.Frame(1f / 60f, Whole);
        _calls += DrawCalls.count - before;
        _frames++;
    }

    /// <summary>The default window's shape at full HD height.</summary>
    [Benchmark(Baseline = true)] public void Portrait608() => Frame();

    /// <summary>The widest window that is still the column alone.</summary>
    [Benchmark] public void Portrait810() => Frame();

    [Benchmark] public void Wide1920Field() => Frame();

    [Benchmark] public void Wide1920ColumnOnly() => Frame();
}

/// <summary>
/// The floor under <see cref="FieldFrameBench"/>, in the same windows: frames that draw nothing
/// but the clear colour and are shown, and frames that only put a kept picture of the window's
/// size into it and are shown (what a frame of the game costs at least), so what the window's
/// size alone costs can be told apart from what the field costs.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class WindowFloorBench
{
    private BenchWindow _window = null!;
    private RenderTexture2D _kept;

    private void Open(int w, int h)
    {
        _window = new BenchWindow(w, h, vsync: false);
        _kept = KeptPicture.Load(w, h);
        KeptPicture.Begin(_kept);
        Raylib.ClearBackground(Compositor.ClearColour);
        KeptPicture.End();
    }

    [GlobalSetup(Targets = [nameof(Empty540), nameof(Kept540)])] public void Setup540() => Open(540, 960);
    [GlobalSetup(Targets = [nameof(Empty608), nameof(Kept608)])] public void Setup608() => Open(608, 1080);
    [GlobalSetup(Targets = [nameof(Empty810), nameof(Kept810)])] public void Setup810() => Open(810, 1080);
    [GlobalSetup(Targets = [nameof(Empty1920), nameof(Kept1920)])] public void Setup1920() => Open(1920, 1080);

    [GlobalCleanup]
    public void Cleanup()
    {
        KeptPicture.Unload(_kept);
        _window.Close();
    }

    private void KeptFrame()
    {
        Raylib.BeginDrawing();
        KeptPicture.Show(_kept, Area.Everything.Pixels(_kept.Texture.Width, _kept.Texture.Height), _kept.Texture.Height);
        Raylib.EndDrawing();
    }

    /// <summary>The window of the desktop frame benchmark.</summary>
    [Benchmark] public void Empty540() => DesktopHost.EmptyFrame();
    [Benchmark(Baseline = true)] public void Empty608() => DesktopHost.EmptyFrame();
    [Benchmark] public void Empty810() => DesktopHost.EmptyFrame();
    [Benchmark] public void Empty1920() => DesktopHost.EmptyFrame();
    [Benchmark] public void Kept540() => KeptFrame();
    [Benchmark] public void Kept608() => KeptFrame();
    [Benchmark] public void Kept810() => KeptFrame();
    [Benchmark] public void Kept1920() => KeptFrame();
}
