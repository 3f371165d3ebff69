using System.Runtime.InteropServices;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Counts the OpenGL draw calls the window issues, for benchmarks: raylib reaches OpenGL through
/// function pointers its loader keeps in exported variables, and <see cref="Install"/> puts a
/// counting step in front of the two it draws with. Not for play: it changes nothing drawn, but
/// every call pays one more jump.
/// </summary>
public static unsafe class DrawCalls
{
    private static delegate* unmanaged<uint, int, uint, void*, void> _elements;
    private static delegate* unmanaged<uint, int, int, void> _arrays;

    /// <summary>Draw calls since <see cref="Install"/>.</summary>
    public static long count;

    /// <summary>Puts the counter in place once the window is open; false (with a log line) where it cannot.</summary>
    public static bool Install()
    {
        if (_elements != null) return true;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(lib, "glad_glDrawElements", out var elements)
                || !NativeLibrary.TryGetExport(lib, "glad_glDrawArrays", out var arrays)
                || *(void**)elements == null || *(void**)arrays == null)
            {
                Log.Line("Draw calls cannot be counted with this build of raylib");
                return false;
            }
            _elements = (delegate* unmanaged<uint, int, uint, void*, void>)*(void**)elements;
            _arrays = (delegate* unmanaged<uint, int, int, void>)*(void**)arrays;
            *(void**)elements = (delegate* unmanaged<uint, int, uint, void*, void>)&Elements;
            *(void**)arrays = (delegate* unmanaged<uint, int, int, void>)&Arrays;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Line("Draw calls cannot be counted: " + e.Message);
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static void Elements(uint mode, int n, uint type, void* indices)
    {
        count++;
        _elements(mode, n, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void Arrays(uint mode, int first, int n)
    {
        count++;
        _arrays(mode, first, n);
    }
}
