using System.Text;
using Kestrune.Art;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>
/// The Linux menu entry and its icons, written under the user's own data folder (never anywhere
/// that needs root). Uninstalling removes exactly what installing wrote, and the folders it made.
/// </summary>
public static class DesktopEntry
{
    public const string IconName = "kestrune";
    public static readonly string EntryPath = Path.Combine("applications", "kestrune.desktop");

    // Marks the entry as ours and lists the folders the install made, so uninstalling takes those
    // away too and nothing else.
    private const string OwnerKey = "X-Kestrune-Created";

    /// <summary>The files the entry is made of, relative to the data home.</summary>
    public static IEnumerable<string> Files() => AppIcon.Sizes.Select(IconPath).Prepend(EntryPath);

    private static string IconPath(int size) => Path.Combine("icons", "hicolor", $"{size}x{size}", "apps", IconName + ".png");

    // Every folder between the data home and a file, parents first; only these may be removed.
    private static IReadOnlyList<string> Folders()
    {
        var list = new List<string>();
        foreach (var f in Files())
            for (string? d = Path.GetDirectoryName(f); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
                if (!list.Contains(d)) list.Add(d);
        return list.OrderBy(d => d.Count(c => c == Path.DirectorySeparatorChar)).ThenBy(d => d, StringComparer.Ordinal).ToList();
    }

    /// <summary>The data home of the environment; null when XDG_DATA_HOME is not absolute and there is no home folder.</summary>
    public static string? DataHome() => DataHome(UserFolders.Env);

    /// <summary>$XDG_DATA_HOME when it is an absolute path (the rule of the XDG base folders), else ~/.local/share.</summary>
    public static string? DataHome(Func<string, string?> env) => UserFolders.Xdg(env, "XDG_DATA_HOME", ".local", "share");

    /// <summary>The command that starts this very game: the executable, or the runtime and the game's assembly.</summary>
    public static string[] ThisCommand()
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("the path of the running game is unknown");
        if (!string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase)) return [exe];
        // started as "dotnet GAME.dll": the assembly sits in the base folder
        string dll = Path.Combine(AppContext.BaseDirectory, typeof(DesktopEntry).Assembly.GetName().Name + ".dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("the path of the game's assembly is unknown");
        return [exe, dll];
    }

    /// <summary>
    /// Writes the entry and the icons; answers the paths written. An entry of the same name that
    /// this game did not write is replaced only when <paramref name="force"/> says so.
    /// </summary>
    public static IReadOnlyList<string> Install(string dataHome, string[] command, bool force = false)
    {
        if (!Path.IsPathRooted(dataHome)) throw new ArgumentException("the data home must be an absolute path", nameof(dataHome));
        // the entry rules allow an escaped %, but menus built on GLib refuse to start such a command
        foreach (var part in command)
            if (part.Contains('%'))
                throw new ArgumentException($"the game's path \"{part}\" has a % in it, which desktop menus cannot start; move the game to a folder without one");
        string entryPath = Path.Combine(dataHome, EntryPath);
        if (!force && SafeFile.Exists(entryPath) && ReadOwnedFolders(entryPath) == null)
            throw new InvalidOperationException($"{entryPath} was not written by Kestrune; --force replaces it");
        // Folders made by an earlier install stay on the list, so one uninstall still clears them.
        var created = new SortedSet<string>(ReadOwnedFolders(entryPath) ?? [], StringComparer.Ordinal);
        foreach (var d in Folders())
            if (!Directory.Exists(Path.Combine(dataHome, d))) created.Add(d);
        string text = EntryText(command, created);

        var written = new List<string>();
        foreach (int size in AppIcon.Sizes)
        {
            string path = Path.Combine(dataHome, IconPath(size));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.Write(path, IconBytes(size));
            written.Add(path);
        }
        // The entry last: a menu never shows an entry whose icon is not there yet.
        Directory.CreateDirectory(Path.GetDirectoryName(entryPath)!);
        SafeFile.WriteText(entryPath, text);
        written.Add(entryPath);
        return written;
    }

    /// <param name="kept">The entry, when one of that name is there that this game did not write.</param>
    /// <param name="untouched">Other files of the game's names left alone: not what it writes, or reached through a link.</param>
    public sealed record Removal(IReadOnlyList<string> removed, string? kept, IReadOnlyList<string> untouched);

    /// <summary>
    /// Removes the entry when it names itself as this game's, and the icons whose bytes are the
    /// ones this game writes, then the folders the install made once they are empty. Nothing is
    /// removed through a link: a linked folder or file on the way is left as it is.
    /// </summary>
    public static Removal Uninstall(string dataHome)
    {
        if (!Path.IsPathRooted(dataHome)) throw new ArgumentException("the data home must be an absolute path", nameof(dataHome));
        string entryPath = Path.Combine(dataHome, EntryPath);
        bool entryLinked = ThroughLink(dataHome, EntryPath);
        var owned = entryLinked ? null : ReadOwnedFolders(entryPath);
        string? kept = SafeFile.Exists(entryPath) && owned == null ? entryPath : null;
        var removed = new List<string>();
        var untouched = new List<string>();
        if (owned != null)
        {
            File.Delete(entryPath);
            removed.Add(entryPath);
        }
        foreach (int size in AppIcon.Sizes)
        {
            string path = Path.Combine(dataHome, IconPath(size));
            if (!SafeFile.Exists(path)) continue;
            if (ThroughLink(dataHome, IconPath(size)) || !IsOurIcon(path, size)) { untouched.Add(path); continue; }
            File.Delete(path);
            removed.Add(path);
        }
        // Deepest first; a folder that holds anything else stays.
        foreach (var d in Folders().Reverse())
        {
            string path = Path.Combine(dataHome, d);
            if (owned == null || !owned.Contains(d) || ThroughLink(dataHome, d) || !Directory.Exists(path) || Directory.EnumerateFileSystemEntries(path).Any()) continue;
            Directory.Delete(path);
            removed.Add(path + Path.DirectorySeparatorChar);
        }
        return new Removal(removed, kept, untouched);
    }

    /// <summary>True when the file or any folder between the data home and it is a link.</summary>
    private static bool ThroughLink(string dataHome, string relative)
    {
        for (string? r = relative; !string.IsNullOrEmpty(r); r = Path.GetDirectoryName(r))
        {
            string p = Path.Combine(dataHome, r);
            if (new FileInfo(p).LinkTarget != null) return true;
        }
        return false;
    }

    /// <summary>An icon is ours when it holds exactly the bytes this game writes for that size.</summary>
    private static bool IsOurIcon(string path, int size)
    {
        try
        {
            var ours = IconBytes(size);
            var info = new FileInfo(path);
            return info.Length == ours.Length && SafeFile.ReadAll(path, ours.Length).AsSpan().SequenceEqual(ours);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static byte[] IconBytes(int size)
    {
        var icon = AppIcon.Make(size);
        return PngWriter.Encode(size, size, icon.Rgba, System.IO.Compression.CompressionLevel.SmallestSize);
    }

    /// <summary>The folders an entry of ours says it made, only those we could have made; null when the entry is not ours.</summary>
    private static HashSet<string>? ReadOwnedFolders(string entryPath)
    {
        if (!File.Exists(entryPath)) return null;
        string[] lines;
        try { lines = new UTF8Encoding(false).GetString(SafeFile.ReadAll(entryPath, 1 << 20)).Split('\n'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var line = lines.FirstOrDefault(l => l.StartsWith(OwnerKey + "=", StringComparison.Ordinal));
        if (line == null) return null;
        var known = Folders();
        return line[(OwnerKey.Length + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => d.Replace('/', Path.DirectorySeparatorChar))
            .Where(known.Contains).ToHashSet();
    }

    /// <summary>
    /// The entry a system package installs beside the game: it starts the game by its name on
    /// PATH, and carries no mark of ours, as the package manager owns the file.
    /// </summary>
    public static string PackageEntryText() => Lines([PackageCommand]).ToString();

    // the launcher a package puts on PATH
    private const string PackageCommand = "kestrune";

    internal static string EntryText(string[] command, IEnumerable<string> createdFolders)
    {
        var sb = Lines(command);
        sb.Append(OwnerKey).Append('=').Append(string.Join(";", createdFolders.Select(d => d.Replace(Path.DirectorySeparatorChar, '/')))).Append('\n');
        return sb.ToString();
    }

    // every line of the entry but the mark of the folders an install made
    private static StringBuilder Lines(string[] command)
    {
        var sb = new StringBuilder();
        sb.Append("[Desktop Entry]\n");
        sb.Append("Type=Application\n");
        sb.Append("Version=1.4\n");
        sb.Append("Name=Kestrune\n");
        sb.Append("GenericName=Puzzle Game\n");
        sb.Append("Comment=Line up three or more, outlast 99 opponents\n");
        sb.Append("Icon=").Append(IconName).Append('\n');
        sb.Append("TryExec=").Append(EscapeValue(command[0])).Append('\n');
        sb.Append("Exec=").Append(ExecLine(command)).Append('\n');
        sb.Append("Terminal=false\n");
        sb.Append("StartupNotify=false\n");
        // the window's class (its title), so a dock groups the running game with this entry
        sb.Append("StartupWMClass=Kestrune\n");
        sb.Append("Categories=Game;LogicGame;\n");
        sb.Append("Keywords=puzzle;match;swap;board;\n");
        return sb;
    }

    // Characters that make an argument of Exec need quotes (the desktop entry rules).
    private const string Reserved = " \t\n\"'\\><~|&;$*?#()`";

    /// <summary>
    /// The Exec value for a command: each argument quoted where it must be, with the characters
    /// that are special inside quotes escaped, a literal % doubled, and then the value's own
    /// backslash escaping. A path with control characters cannot be written safely and is refused.
    /// </summary>
    internal static string ExecLine(IEnumerable<string> argv) => string.Join(" ", argv.Select(a =>
    {
        CheckPrintable(a);
        string s = a.Replace("%", "%%");
        if (s.Length == 0 || s.IndexOfAny(Reserved.ToCharArray()) >= 0)
        {
            var q = new StringBuilder("\"");
            foreach (char ch in s)
            {
                if (ch is '"' or '`' or '$' or '\\') q.Append('\\');
                q.Append(ch);
            }
            s = q.Append('"').ToString();
        }
        return EscapeValue(s);
    }));

    private static string EscapeValue(string s)
    {
        CheckPrintable(s);
        return s.Replace("\\", "\\\\");
    }

    private static void CheckPrintable(string s)
    {
        if (s.Any(char.IsControl))
            throw new ArgumentException($"the path \"{s.Replace("\n", "\\n").Replace("\r", "\\r")}\" holds control characters a desktop entry cannot carry");
    }
}
