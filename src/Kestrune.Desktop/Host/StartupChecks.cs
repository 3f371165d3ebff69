using System.Runtime.InteropServices;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>
/// What the window library cannot survive is checked before it runs: it crashes without a
/// display, and it allocates whatever window size it is asked for.
/// </summary>
internal static class StartupChecks
{
    /// <summary>Longest side of a window when the monitor's size is not known.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// On Linux and the BSDs the window goes through X11 (Xwayland under Wayland). Null when a
    /// display answers, else one line that says what is missing; the screen's size when known.
    /// </summary>
    public static string? DisplayProblem(out (int w, int h)? screen)
    {
        screen = null;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        const string Needs = "Kestrune needs a graphical session to open its window";
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? $"No display: DISPLAY and WAYLAND_DISPLAY are not set. {Needs}."
                : $"No X display: DISPLAY is not set (under Wayland the game opens through Xwayland). {Needs}.";
        }
        try
        {
            nint d = X11.XOpenDisplay(0);
            if (d == 0) return $"No display: the X display \"{display}\" does not answer. {Needs}.";
            int s = X11.XDefaultScreen(d);
            screen = (X11.XDisplayWidth(d, s), X11.XDisplayHeight(d, s));
            X11.XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"No display: the X11 client library (libX11.so.6) is not installed. {Needs}.";
        }
    }

    /// <summary>
    /// The asked window size, no bigger than the screen (or <see cref="MaxSide"/> when it is not
    /// known); a line for the log when it had to shrink.
    /// </summary>
    public static (int w, int h) ClampWindow(int w, int h, (int w, int h)? screen, out string? note)
    {
        note = null;
        int maxW = screen is { w: > 0 } s ? Math.Min(s.w, MaxSide) : MaxSide;
        int maxH = screen is { h: > 0 } t ? Math.Min(t.h, MaxSide) : MaxSide;
        if (w <= maxW && h <= maxH) return (w, h);
        int cw = Math.Min(w, maxW), ch = Math.Min(h, maxH);
        note = $"Window {w}x{h} does not fit the {(screen != null ? "screen" : "largest window")} ({maxW}x{maxH}); opening it at {cw}x{ch}";
        return (cw, ch);
    }

    /// <summary>
    /// The C library gives every thread that allocates its own heap, each keeping its freed memory;
    /// the match's worker threads would grow the process by megabytes over its first minutes. Two
    /// heaps serve a game's few threads well. Linux only; elsewhere, or without the call, nothing.
    /// </summary>
    public static void LimitNativeHeaps()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Glibc.mallopt(Glibc.M_ARENA_MAX, 2);
            // Left to itself, the C library raises the size from which blocks get their own mapping
            // each time such a block is freed: the graphics driver's occasional megabyte buffers then
            // land in a heap, which keeps them, and the process grows in steps of megabytes over a
            // long match. A fixed size keeps them mapped apart and returned when freed.
            Glibc.mallopt(Glibc.M_MMAP_THRESHOLD, 256 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Hands the C library's free memory back to the system: start-up frees far more than the game
    /// keeps (the made art, the read buffers, the driver's set-up), and the library keeps freed
    /// memory for later by default.
    /// </summary>
    public static void ReturnFreedNativeMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Glibc.malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Glibc
    {
        public const int M_ARENA_MAX = -8;
        public const int M_MMAP_THRESHOLD = -3;
        [DllImport("libc")] public static extern int mallopt(int param, int value);
        [DllImport("libc")] public static extern int malloc_trim(nuint pad);
    }

    private static class X11
    {
        private const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern nint XOpenDisplay(nint name);
        [DllImport(Lib)] public static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] public static extern int XDefaultScreen(nint display);
        [DllImport(Lib)] public static extern int XDisplayWidth(nint display, int screen);
        [DllImport(Lib)] public static extern int XDisplayHeight(nint display, int screen);
    }
}

/// <summary>
/// A start that never reached its first frame (a crash in native code, most likely on something a
/// setting pointed at) leaves a mark; the next start then leaves out the optional settings that
/// reach native code, and says so. Reaching the first frame, or closing in order, clears the mark.
/// </summary>
internal sealed class SafeStart
{
    public const string MarkName = "start.pending";
    private readonly string _mark;

    /// <summary>The previous start did not reach its first frame.</summary>
    public bool active { get; }

    public SafeStart(string dataDir)
    {
        _mark = Path.Combine(dataDir, MarkName);
        active = File.Exists(_mark);
        try { SafeFile.WriteText(_mark, "a start that has not shown its first frame yet\n"); }
        catch (Exception e) { Log.Line($"Could not mark the start: {e.Message}"); }
    }

    public void Reached()
    {
        try { File.Delete(_mark); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
