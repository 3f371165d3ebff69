using System.Text;

namespace Kestrune.Platform;

/// <summary>
/// The one way the game writes a file: a temp file created fresh beside it, written, forced to
/// disk, renamed over the old file, and the folder synced. A kill, a power cut or a full disk at
/// any moment leaves either the old file or the new one, whole, never a mix and never nothing.
/// </summary>
public static class SafeFile
{
    /// <summary>Writes the bytes crash-safe to the path.</summary>
    /// <param name="wrap">Lets tests put a failing stream between the writer and the file.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<Stream, Stream>? wrap = null) =>
        Commit(path, bytes, file => wrap != null ? wrap(file) : file, static (s, b) => s.Write(b));

    /// <summary>Writes what <paramref name="fill"/> puts in the stream crash-safe to the path, for files too big to hold whole.</summary>
    public static void Write(string path, Action<Stream> fill) =>
        Commit(path, fill, static file => new BufferedStream(file, 1 << 16), static (s, f) => f(s));

    /// <summary>The temp file, written through <paramref name="open"/>, forced to disk and renamed over the path; on any failure the temp file goes.</summary>
    private static void Commit<T>(string path, T state, Func<FileStream, Stream> open, Action<Stream, T> write) where T : allows ref struct
    {
        string temp = CreateTemp(path, out var file);
        try
        {
            using (file)
            {
                var s = open(file);
                write(s, state);
                s.Flush();
                file.Flush(flushToDisk: true);
            }
            Replace(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(path);
    }

    private static void Replace(string temp, string path)
    {
        if (OperatingSystem.IsWindows() && File.Exists(path)) File.Replace(temp, path, null);
        else File.Move(temp, path, overwrite: true);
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
    /// A new temp file beside the target, named for this process and a random part so that two
    /// games writing one folder never share one. CreateNew refuses anything that holds the name,
    /// and the open file holds an exclusive lock for as long as it is written, which is how other
    /// games tell a live temp file from one a killed game left behind.
    /// </summary>
    private static string CreateTemp(string path, out FileStream file)
    {
        ClearStaleTemps(path);
        IOException? last = null;
        for (int i = 0; i < 4; i++)
        {
            string temp = TempName(path);
            try
            {
                file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                return temp;
            }
            catch (IOException e) when (e is not DirectoryNotFoundException) { last = e; }
        }
        throw last!;
    }

    /// <summary>"NAME.PID-RANDOM.tmp": whose it is, and unique.</summary>
    public static string TempName(string path) =>
        $"{path}.{Environment.ProcessId}-{System.Security.Cryptography.RandomNumberGenerator.GetHexString(8, lowercase: true)}.tmp";

    /// <summary>A temp file whose game is gone still holds no lock after this long only if its game was killed.</summary>
    private static readonly TimeSpan LiveTempAge = TimeSpan.FromHours(1);

    /// <summary>
    /// Removes the temp files of <paramref name="path"/> that killed games left: those no process
    /// holds locked whose process is gone (or that are older than any write takes), and the fixed
    /// names older builds used. Links are removed themselves, never followed; folders stay.
    /// Answers how many went.
    /// </summary>
    public static int ClearStaleTemps(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        string name = Path.GetFileName(path);
        if (dir == null || !Directory.Exists(dir)) return 0;
        int removed = 0;
        IEnumerable<string> found;
        try { found = Directory.EnumerateFileSystemEntries(dir, name + ".*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var temp in found)
        {
            string found1 = Path.GetFileName(temp);
            // the pattern also matches the name itself
            if (found1.Length <= name.Length + 1 || found1[name.Length] != '.') continue;
            string rest = found1[(name.Length + 1)..];
            int? pid = OwnerOf(rest);
            bool legacy = rest == "tmp" || (rest.StartsWith("tmp", StringComparison.Ordinal) && rest.Length > 3 && rest[3..].All(char.IsAsciiDigit));
            if (pid == null && !legacy) continue;
            if (pid == Environment.ProcessId) continue;
            try
            {
                var info = new FileInfo(temp);
                bool link = info.LinkTarget != null;
                if (!link && Directory.Exists(temp)) continue;
                if (!link)
                {
                    if (IsLocked(temp)) continue;
                    if (pid is int p && Alive(p) && info.LastWriteTimeUtc > DateTime.UtcNow - LiveTempAge) continue;
                }
                File.Delete(temp);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>The process id in "PID-RANDOM.tmp", or null when the rest of the name is not one of ours.</summary>
    private static int? OwnerOf(string rest)
    {
        if (!rest.EndsWith(".tmp", StringComparison.Ordinal)) return null;
        int dash = rest.IndexOf('-');
        // PID-RANDOM.tmp, the random part of any length so that other writers' names count too
        if (dash <= 0 || dash + 1 >= rest.Length - 4 || !rest.AsSpan(dash + 1, rest.Length - 4 - dash - 1).ContainsOnlyHex()) return null;
        return int.TryParse(rest.AsSpan(0, dash), System.Globalization.NumberStyles.None, null, out int pid) ? pid : null;
    }

    private static bool Alive(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid);
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>True when another open handle holds the file locked: it is being written right now.</summary>
    private static bool IsLocked(string path)
    {
        if (Posix.Usable)
        {
            int fd = Posix.Open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_NOFOLLOW | Posix.O_CLOEXEC, 0);
            if (fd < 0) return false;
            try
            {
                if (Posix.flock(fd, Posix.LOCK_EX | Posix.LOCK_NB) != 0) return true;
                Posix.flock(fd, Posix.LOCK_UN);
                return false;
            }
            finally { Posix.close(fd); }
        }
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException) { return true; }
    }

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Opens a file the game reads: never blocks on a pipe, refuses anything that is not a regular
    /// file (a pipe, a device, a folder, also through a link) and anything longer than the cap,
    /// with an <see cref="IOException"/> whose message says why in a few words.
    /// </summary>
    public static FileStream OpenRead(string path, long cap, int bufferSize = 4096)
    {
        if (!Posix.Usable)
        {
            var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize);
            if (f.Length > cap) { f.Dispose(); throw TooBig(cap); }
            return f;
        }
        int fd = Posix.Open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC, 0);
        if (fd < 0)
        {
            int errno = Posix.Errno;
            if (errno == Posix.ENOENT) throw new FileNotFoundException($"Could not find file '{path}'", path);
            if (errno == Posix.EACCES) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied");
            throw new IOException($"could not open the file (error {errno})");
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var stat = Posix.Stat(fd) ?? throw new IOException("could not learn what kind of file it is");
            if (!Posix.IsRegular(stat.type)) throw new NotRegularFileException(Posix.Kind(stat.type));
            if (stat.size > cap) throw TooBig(cap);
            return new FileStream(handle, FileAccess.Read, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The whole file, read with <see cref="OpenRead"/>'s checks; a file that grows past the cap while read is refused too.</summary>
    public static byte[] ReadAll(string path, long cap)
    {
        using var f = OpenRead(path, cap, bufferSize: 0);
        long length = f.Length;
        var bytes = new byte[length];
        f.ReadExactly(bytes);
        // a file still growing: what it holds now is not what was measured
        Span<byte> more = stackalloc byte[1];
        if (f.Read(more) != 0) throw new IOException("the file changed while it was read");
        return bytes;
    }

    /// <summary>Opens a file to add to at its end (a log), made when missing; a pipe or a device there is refused, never waited on.</summary>
    public static FileStream OpenAppend(string path)
    {
        if (!Posix.Usable) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        const int O_WRONLY = 1, O_APPEND = 0x400;
        int fd = Posix.Open(path, O_WRONLY | O_APPEND | Posix.O_CREAT | Posix.O_NONBLOCK | Posix.O_CLOEXEC, 0x1A4 /* 0644 */);
        if (fd < 0) throw new IOException($"could not open \"{Path.GetFileName(path)}\" (error {Posix.Errno})");
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var stat = Posix.Stat(fd) ?? throw new IOException("could not learn what kind of file it is");
            if (!Posix.IsRegular(stat.type)) throw new NotRegularFileException(Posix.Kind(stat.type));
            return new FileStream(handle, FileAccess.Write, 4096);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static IOException TooBig(long cap) => new FileTooBigException(cap);

    // ------------------------------------------------------------------ locks

    /// <summary>
    /// An advisory lock on "NAME.lock" beside the file, around a read-modify-write that another
    /// copy of the game may be making at the same moment. Null, after <paramref name="wait"/>,
    /// when another game holds it that long or the lock file cannot be made.
    /// </summary>
    public static IDisposable? Lock(string path, TimeSpan wait)
    {
        string lockPath = path + ".lock";
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            var held = TryLock(lockPath, out bool busy);
            if (held != null || !busy) return held;
            if (DateTime.UtcNow >= until) return null;
            Thread.Sleep(5);
        }
    }

    private static IDisposable? TryLock(string lockPath, out bool busy)
    {
        busy = false;
        if (Posix.Usable)
        {
            // never through a link, never blocking on a pipe planted there
            int fd = Posix.Open(lockPath, Posix.O_RDWR | Posix.O_CREAT | Posix.O_NONBLOCK | Posix.O_NOFOLLOW | Posix.O_CLOEXEC, 0x180 /* 0600 */);
            if (fd < 0) return null;
            if (Posix.flock(fd, Posix.LOCK_EX | Posix.LOCK_NB) == 0) return new FdLock(fd);
            busy = Posix.Errno == Posix.EWOULDBLOCK;
            Posix.close(fd);
            return null;
        }
        try { return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { busy = true; return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private sealed class FdLock(int fd) : IDisposable
    {
        private int _fd = fd;

        public void Dispose()
        {
            int fd = Interlocked.Exchange(ref _fd, -1);
            if (fd >= 0) Posix.close(fd); // closing drops the lock
        }
    }

    // ------------------------------------------------------------------ space

    /// <summary>Free bytes where the path lies (the nearest folder that exists); null when the system does not say.</summary>
    public static long? FreeBytes(string path)
    {
        try
        {
            string? dir = Path.GetFullPath(path);
            while (dir != null && !Directory.Exists(dir)) dir = Path.GetDirectoryName(dir);
            if (dir == null) return null;
            return new DriveInfo(dir).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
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
            int fd = Posix.Open(dir, Posix.O_RDONLY | Posix.O_CLOEXEC, 0);
            if (fd < 0) return;
            Posix.fsync(fd);
            Posix.close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}

/// <summary>A file the game reads that is a pipe, a device or a folder, not a file.</summary>
public sealed class NotRegularFileException(string kind) : IOException($"it is {kind}, not a regular file");

/// <summary>A file the game reads that is far bigger than any it writes.</summary>
public sealed class FileTooBigException(long cap) : IOException($"it is bigger than {cap / 1024} KiB, far more than the game writes");

internal static class HexSpan
{
    public static bool ContainsOnlyHex(this ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
