using System.Runtime.InteropServices;

namespace Kestrune.Desktop.Host;

/// <summary>The C library's heaps, tuned for a game's few threads and emptied when a pause goes unseen.</summary>
internal static class NativeHeaps
{
    /// <summary>
    /// The C library gives every thread that allocates its own heap, each keeping its freed memory;
    /// the match's worker threads would grow the process by megabytes over its first minutes. Two
    /// heaps serve a game's few threads well. Linux only; elsewhere, or without the call, nothing.
    /// </summary>
    public static void Limit()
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
    public static void ReturnFreed()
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
}
