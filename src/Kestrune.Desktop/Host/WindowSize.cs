using System.Runtime.InteropServices;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>
/// The size the window really got. A desktop may give a window less than it asked for (Windows
/// and Wine keep it inside the work area, a window manager inside the screen), and when that
/// happens while the window is being made, the window library never hears of it and goes on
/// drawing for the asked size, so the top rows fall outside the window.
/// </summary>
internal static class WindowSize
{
    /// <summary>The window's drawable size as the desktop reports it; null where it cannot be asked.</summary>
    public static unsafe (int w, int h)? Real()
    {
        try
        {
            nint handle = (nint)Raylib.GetWindowHandle();
            if (handle == 0) return null;
            if (OperatingSystem.IsWindows()) return Win32.ClientSize(handle);
            // X11 and macOS tell the window library of every resize, the first one too, as an event
            // it reads at the next poll: what it reports is what the window got
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// When the window library's size is not the window's, resizes through it so that its own
    /// resize path runs (screen size, drawing area, projection). Gives the size laid out for,
    /// and whether it had to follow (that has its line in the log then).
    /// </summary>
    public static (int w, int h, bool followed) Follow()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var real = Real();
        if (real is not { } r || r.w <= 0 || r.h <= 0 || (r.w == sw && r.h == sh)) return (sw, sh, false);
        // asking the size it already has is no resize: step one row past it and back
        for (int attempt = 0; attempt < 2; attempt++)
        {
            Raylib.SetWindowSize(r.w, Math.Max(1, r.h - 1));
            Settle(r.w, r.h - 1);
            Raylib.SetWindowSize(r.w, r.h);
            Settle(r.w, r.h);
            if (Raylib.GetScreenWidth() == r.w && Raylib.GetScreenHeight() == r.h) break;
            if (Real() is { } again) r = again;
        }
        int fw = Raylib.GetScreenWidth(), fh = Raylib.GetScreenHeight();
        Log.Line(fw == r.w && fh == r.h
            ? $"The window opened at {r.w}x{r.h}, not the {sw}x{sh} asked; laid out for {r.w}x{r.h}"
            : $"The window opened at {r.w}x{r.h}, not the {sw}x{sh} asked, and the window library still reports {fw}x{fh}");
        return (fw, fh, true);
    }

    // Windows answers a resize at once; a desktop that answers with an event gets a moment
    private static void Settle(int w, int h)
    {
        for (int i = 0; i < 25; i++)
        {
            Raylib.PollInputEvents();
            if (Raylib.GetScreenWidth() == w && Raylib.GetScreenHeight() == h) return;
            Thread.Sleep(4);
        }
    }

    private static class Win32
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct Rect { public int left, top, right, bottom; }

        [DllImport("user32.dll")]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static extern bool GetClientRect(nint window, out Rect rect);

        public static (int w, int h)? ClientSize(nint window)
            => GetClientRect(window, out var r) ? (r.right - r.left, r.bottom - r.top) : null;
    }
}
