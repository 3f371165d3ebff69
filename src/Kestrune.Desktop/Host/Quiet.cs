/*
 * Points descriptor 2 of the whole process at /dev/null, keeping a duplicate of its old target
 * that the returned object puts back and closes on disposal.
 */
using System.Runtime.InteropServices;

namespace Kestrune.Desktop.Host;

/// <summary>Silences native writes to standard error for a moment (Linux and macOS).</summary>
internal static class Quiet
{
    [DllImport("libc", EntryPoint = "dup")] private static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] private static extern int Dup2(int fd, int fd2);
    [DllImport("libc", EntryPoint = "open")] private static extern int Open(string path, int flags);
    [DllImport("libc", EntryPoint = "close")] private static extern int Close(int fd);

    private sealed class Restore(int saved) : IDisposable
    {
        public void Dispose()
        {
            // A negative value, as on Windows or after a failed dup, means there is nothing to put
            // back.
            if (saved < 0) return;
            Dup2(saved, 2);
            Close(saved);
        }
    }

    public static IDisposable StandardError()
    {
        if (OperatingSystem.IsWindows()) return new Restore(-1);
        try
        {
            int saved = Dup(2);
            int devnull = Open("/dev/null", 1);
            // If only /dev/null failed to open, output stays on and the duplicate is still handed
            // over to be closed.
            if (saved < 0 || devnull < 0) return new Restore(saved);
            Dup2(devnull, 2);
            // Descriptor 2 now holds /dev/null open by itself.
            Close(devnull);
            return new Restore(saved);
        }
        catch (Exception) { return new Restore(-1); }
    }
}
