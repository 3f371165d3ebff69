using System.Buffers;
using System.Globalization;
using Kestrune.Platform;

namespace Kestrune.Replay;

/// <summary>A replay as the Stats page lists it, read from its header only.</summary>
public sealed record ReplayEntry(string path, DateTime started_utc, int rank, int score, float seconds, bool finished, int players);

/// <summary>
/// The folder "replays/" beside the save: one file per match, named by the UTC time it started,
/// written crash-safe. The last <see cref="KeepRecent"/> and the best <see cref="KeepBest"/> by
/// rank are kept; other files the game wrote there go. Nothing else is ever touched: a name the
/// game does not make, a link, a folder or a special file stays as it is.
/// </summary>
public static class ReplayStore
{
    public const string FolderName = "replays";
    public const int KeepRecent = 30, KeepBest = 10;

    public static string Folder => Path.Combine(Services.App.DataFolder, FolderName);

    /// <summary>Whether the game makes names like this one: "yyyyMMdd-HHmmssZ", perhaps "-N", then the extension.</summary>
    public static bool IsOwnName(string fileName)
    {
        if (!fileName.EndsWith(ReplayFile.Extension, StringComparison.Ordinal)) return false;
        var stem = fileName.AsSpan(0, fileName.Length - ReplayFile.Extension.Length);
        if (stem.Length < 16 || stem[8] != '-' || stem[15] != 'Z') return false;
        for (int i = 0; i < 15; i++)
            if (i != 8 && !char.IsAsciiDigit(stem[i])) return false;
        if (stem.Length == 16) return true;
        var n = stem[16..];
        if (n.Length < 2 || n.Length > 4 || n[0] != '-') return false;
        foreach (char c in n[1..])
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>A new file's path for a match that started at <paramref name="utc"/>: never one that exists.</summary>
    public static string NewPath(DateTime utc)
    {
        string stem = utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "Z";
        for (int n = 1; n < 1000; n++)
        {
            string path = Path.Combine(Folder, (n == 1 ? stem : stem + "-" + n) + ReplayFile.Extension);
            if (!SafeFile.Exists(path)) return path;
        }
        throw new IOException("no free replay name for " + stem);
    }

    /// <summary>Writes the replay crash-safe, then keeps what the folder should keep; false (and a log line) when it could not.</summary>
    public static bool Save(ReplayFile file, string path, bool prune = true)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (prune && new DirectoryInfo(dir).LinkTarget != null) throw new IOException("the replays folder is a link");
            Directory.CreateDirectory(dir);
            SafeFile.Write(path, file.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Replay not saved: {e.Message}");
            return false;
        }
        if (prune) Prune(Path.GetFileName(path));
        return true;
    }

    /// <summary>The replays in the folder, newest first; files that cannot be read are left out.</summary>
    public static List<ReplayEntry> List()
    {
        var list = new List<ReplayEntry>();
        // one piece at a time through one buffer: the list never holds a whole file
        var buffer = ArrayPool<byte>.Shared.Rent(ListPiece);
        try
        {
            foreach (var path in OwnFiles())
            {
                var f = ReadHeader(path, buffer);
                if (f == null) continue;
                list.Add(new ReplayEntry(path, f.started_utc, f.rank, f.score, f.length_seconds, f.finished, f.setup.players));
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
        list.Sort((a, b) => b.started_utc.CompareTo(a.started_utc) is var c && c != 0 ? c : string.CompareOrdinal(b.path, a.path));
        return list;
    }

    /// <summary>The best finished replays: lowest rank first, then the higher score, then the newer.</summary>
    public static List<ReplayEntry> Best(IEnumerable<ReplayEntry> entries, int count) =>
        entries.Where(e => e.finished && e.rank > 0)
            .OrderBy(e => e.rank).ThenByDescending(e => e.score).ThenByDescending(e => e.started_utc)
            .Take(count).ToList();

    /// <summary>
    /// Deletes the game's replays that are neither among the last <see cref="KeepRecent"/> nor the
    /// best <see cref="KeepBest"/>. The one just written always stays.
    /// </summary>
    public static void Prune(string? keep = null)
    {
        try
        {
            var entries = List();
            var stay = new HashSet<string>(entries.Take(KeepRecent).Select(e => e.path), StringComparer.Ordinal);
            foreach (var e in Best(entries, KeepBest)) stay.Add(e.path);
            var readable = new HashSet<string>(entries.Select(e => e.path), StringComparer.Ordinal);
            // a file the game wrote that no longer reads counts as the oldest
            var old = OwnFiles().Where(p => !readable.Contains(p)).Concat(entries.Skip(KeepRecent).Select(e => e.path));
            foreach (var path in old)
            {
                if (stay.Contains(path) || Path.GetFileName(path) == keep) continue;
                var info = new FileInfo(path);
                if (info.LinkTarget != null || !info.Exists) continue;
                info.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Old replays not cleared: {e.Message}");
        }
    }

    /// <summary>Regular files with the game's own names in the folder itself (no link, no folder, nothing below).</summary>
    private static IEnumerable<string> OwnFiles()
    {
        var dir = new DirectoryInfo(Folder);
        if (!dir.Exists || dir.LinkTarget != null) return [];
        return dir.EnumerateFiles("*" + ReplayFile.Extension, SearchOption.TopDirectoryOnly)
            .Where(f => f.LinkTarget == null && IsOwnName(f.Name))
            .Select(f => f.FullName).ToList();
    }

    /// <summary>What the list reads at a time: a whole replay of a long match, mostly.</summary>
    private const int ListPiece = 64 << 10;

    /// <summary>
    /// A replay's header, its whole file checked as <see cref="ReadFile"/> and <see cref="ReplayFile.Parse"/>
    /// check it (the same caps, no waiting on a pipe, the digest over every byte); null where they would refuse it.
    /// </summary>
    private static ReplayFile? ReadHeader(string path, byte[] buffer)
    {
        try
        {
            using var file = SafeFile.OpenRead(path, ReplayFile.MaxFileBytes, bufferSize: 0);
            return ReplayFile.ParseHeader(file, file.Length, buffer, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// A file's bytes, at most <see cref="ReplayFile.MaxFileBytes"/>: a pipe, a terminal, a folder
    /// or a device neither hangs the game nor fills its memory. Null with the reason otherwise.
    /// </summary>
    public static byte[]? ReadFile(string path, out string? reason)
    {
        reason = null;
        try
        {
            if (Directory.Exists(path)) { reason = "it is a folder"; return null; }
            return SafeFile.ReadAll(path, ReplayFile.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return null;
        }
    }
}
