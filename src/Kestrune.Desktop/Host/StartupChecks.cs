using System.Runtime.InteropServices;

namespace Kestrune.Desktop.Host;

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

    /// <summary>Free space below which the GL driver's shader cache is turned off: it maps a file there, and on a full disk that stops the start with a bus error.</summary>
    public const long MinShaderCacheFree = 64L << 20;

    /// <summary>
    /// A line saying the driver's shader cache is off for this run when its folder has too little
    /// free space; null when there is room, the cache is off already, or there is no such folder.
    /// </summary>
    public static string? ShaderCacheProblem(Func<string, string?> env, Func<string, long?> freeBytes)
    {
        if (!OperatingSystem.IsLinux() || env("MESA_SHADER_CACHE_DISABLE") is "true" or "1") return null;
        string? dir = env("MESA_SHADER_CACHE_DIR") is { Length: > 0 } d && Path.IsPathRooted(d) ? d : UserFolders.Xdg(env, "XDG_CACHE_HOME", ".cache");
        // with no home the driver would make one, where HOME points, to keep its cache in
        if (dir == null) return "No cache folder: the graphics driver's shader cache is off for this run";
        if (freeBytes(dir) is not long free || free >= MinShaderCacheFree) return null;
        return $"Only {free >> 20} MiB free in \"{dir}\": the graphics driver's shader cache is off for this run";
    }

    /// <summary>Checked before the window opens, the only time the driver reads its switches (Mesa's, and NVIDIA's).</summary>
    public static void CheckShaderCache()
    {
        var line = ShaderCacheProblem(UserFolders.Env, Kestrune.Platform.SafeFile.FreeBytes);
        if (line == null) return;
        SetForNativeCode("MESA_SHADER_CACHE_DISABLE", "true");
        SetForNativeCode("__GL_SHADER_DISK_CACHE", "0");
        Kestrune.Platform.Log.Line(line);
    }

    /// <summary>The runtime keeps its own copy of the environment: the driver reads the C library's.</summary>
    internal static void SetForNativeCode(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        try { Libc.setenv(name, value, 1); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Libc
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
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
