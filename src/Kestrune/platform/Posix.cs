using System.Runtime.InteropServices;

namespace Kestrune.Platform;

/// <summary>
/// The few system calls the runtime's file classes do not offer: opening without blocking on a
/// pipe, asking what kind of file a handle is, advisory locks, free space. Linux only where the
/// layouts differ; elsewhere callers take the runtime's own way.
/// </summary>
internal static class Posix
{
    public const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    public const int LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
    public const int ENOENT = 2, EACCES = 13, EWOULDBLOCK = 11, ELOOP = 40, EINTR = 4;

    private const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 1, STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000, S_IFLNK = 0xA000;

    /// <summary>True where the calls below are used: on Linux, whose statx layout is the same on every processor.</summary>
    public static bool Usable => OperatingSystem.IsLinux();

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    public static extern int fsync(int fd);

    [DllImport("libc")]
    public static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    public static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, byte[] buffer);

    /// <summary>The file's type bits and size, of an open handle.</summary>
    public static (int type, long size)? Stat(int fd)
    {
        var b = new byte[256];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, b) != 0) return null;
        return (BitConverter.ToUInt16(b, 28) & S_IFMT, BitConverter.ToInt64(b, 40));
    }

    public static bool IsRegular(int type) => type == S_IFREG;

    /// <summary>A few words for a type that is not a regular file.</summary>
    public static string Kind(int type) => type switch
    {
        S_IFDIR => "a folder",
        S_IFIFO => "a pipe",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFSOCK => "a socket",
        S_IFLNK => "a link",
        _ => "not a regular file",
    };

    public static int Errno => Marshal.GetLastPInvokeError();
}
