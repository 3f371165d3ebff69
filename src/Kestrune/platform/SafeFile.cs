using System.Runtime.InteropServices;
using System.Text;

namespace Kestrune.Platform;

/// <summary>
/// The one way the game writes a file: a temp file created fresh beside it, written, forced to
/// disk, renamed over the old file, and the folder synced. A kill, a power cut or a full disk at
/// any moment leaves either the old file or the new one, whole, never a mix and never nothing.
/// </summary>
public static class SafeFile
{
    /// <summary>Temp names tried in turn when something the game cannot remove (a folder) holds one.</summary>
    private const int TempNames = 8;

    /// <summary>Writes the bytes crash-safe to the path.</summary>
    /// <param name="wrap">Lets tests put a failing stream between the writer and the file.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<Stream, Stream>? wrap = null)
    {
        string temp = CreateTemp(path, out var file);
        try
        {
            using (file)
            {
                var s = wrap != null ? wrap(file) : file;
                s.Write(bytes);
                s.Flush();
                file.Flush(flushToDisk: true);
            }
            if (OperatingSystem.IsWindows() && File.Exists(path)) File.Replace(temp, path, null);
            else File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(path);
    }

    /// <summary>Writes UTF-8 text (no byte-order mark) crash-safe to the path.</summary>
    public static void WriteText(string path, string text) => Write(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Moves a file the game could not read out of the way as "NAME.unreadable-UTC", never over
    /// another one, so that the next write cannot destroy it. Answers the new name.
    /// </summary>
    public static string SetAside(string path, DateTime utc)
    {
        string stamp = path + ".unreadable-" + utc.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "Z";
        for (int n = 1; ; n++)
        {
            string target = n == 1 ? stamp : stamp + "-" + n;
            if (Exists(target)) continue;
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target, overwrite: false);
            SyncFolder(path);
            return target;
        }
    }

    /// <summary>True when something (a file, a folder, a link, even a dangling one) holds the name.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>
    /// A new temp file beside the target. Stale files and links left by an earlier run are removed,
    /// never written through; CreateNew refuses to open anything that reappears in between.
    /// </summary>
    private static string CreateTemp(string path, out FileStream file)
    {
        IOException? last = null;
        for (int i = 0; i < TempNames; i++)
        {
            string temp = i == 0 ? path + ".tmp" : path + ".tmp" + i;
            bool isLink = new FileInfo(temp).LinkTarget != null;
            if (!isLink && Directory.Exists(temp)) continue;
            try
            {
                if (isLink || File.Exists(temp)) File.Delete(temp);
                file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                return temp;
            }
            catch (IOException e) { last = e; }
        }
        throw last ?? new IOException($"no temp name is free beside \"{Path.GetFileName(path)}\": folders hold them all");
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Makes the rename itself durable: without it a power cut can bring the old file back on
    /// Linux and macOS. Windows commits the rename with the file system's journal.
    /// </summary>
    public static void SyncFolder(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(dir)) return;
        try
        {
            int fd = Posix.open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
