using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>
/// Opening the window: a display that answers, the mark of a safe start, a size that fits the
/// screen, the desktop's scale, the monitor's pace.
/// </summary>
internal static class WindowSetup
{
    /// <summary>The window library crashes without a display: say what is missing instead.</summary>
    public static bool DisplayReady(out (int w, int h)? screen)
    {
        var problem = StartupChecks.DisplayProblem(out screen);
        if (problem == null) return true;
        Log.Line(problem);
        return false;
    }

    /// <summary>Marks this start; after one that never showed a frame, the optional native settings stay off.</summary>
    public static SafeStart BeginSafeStart(string dataFolder)
    {
        var safe = new SafeStart(dataFolder);
        if (safe.active)
            Log.Line("The last start did not reach its first frame: starting without the settings' font and fullscreen this time");
        return safe;
    }

    /// <summary>
    /// The window at the asked size (the default, grown by the desktop's scale, when none was
    /// asked), no bigger than the screen; false, and a line, when it did not open.
    /// </summary>
    public static bool Open(Options opt, bool vsync, (int w, int h)? screen, SafeStart safeStart)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // no multisampling: the art is anti-aliased in its pixels, and software renderers pay for every sample
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        int w = opt.width > 0 ? opt.width : DesktopHost.DefaultWidth, h = opt.height > 0 ? opt.height : DesktopHost.DefaultHeight;
        (w, h) = FitWindow(w, h, screen);
        StartupChecks.CheckShaderCache();
        Raylib.InitWindow(w, h, "Kestrune");
        if (!Raylib.IsWindowReady())
        {
            Log.Line("Cannot open a window: no display available");
            safeStart.Reached();
            return false;
        }
        if (screen == null) (w, h) = FitMonitor(w, h);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesktopHost.MinWidth, DesktopHost.MinHeight);
        if (opt.width <= 0)
        {
            var dpi = Raylib.GetWindowScaleDPI();
            if (dpi.X > 1.05f)
            {
                int m = Raylib.GetCurrentMonitor();
                var (gw, gh) = GrowByScale(dpi.X, dpi.Y, (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
                Raylib.SetWindowSize(gw, gh);
            }
        }
        // the layout follows what the window got, which the desktop may have made smaller
        var (sw, sh, followed) = WindowSize.Follow();
        if (sw < DesktopHost.MinWidth || sh < DesktopHost.MinHeight || (opt.width > 0 && !followed && (sw != w || sh != h)))
            Log.Line($"Window is {sw}x{sh}; the game adapts its layout to it");
        if (vsync)
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz >= 30 ? hz : 60);
        }
        return true;
    }

    /// <summary>
    /// The default window grown by the desktop's scale, as far as nine tenths of the monitor
    /// allow (a 150% laptop screen of 1080 rows has no room for 1440), never below the default.
    /// </summary>
    internal static (int w, int h) GrowByScale(float scaleX, float scaleY, (int w, int h) monitor)
    {
        float s = Math.Max(scaleX, scaleY);
        if (monitor.w > 0 && monitor.h > 0)
            s = Math.Min(s, Math.Min(0.9f * monitor.w / DesktopHost.DefaultWidth, 0.9f * monitor.h / DesktopHost.DefaultHeight));
        s = Math.Max(1f, s);
        return ((int)(DesktopHost.DefaultWidth * s), (int)(DesktopHost.DefaultHeight * s));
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
}
