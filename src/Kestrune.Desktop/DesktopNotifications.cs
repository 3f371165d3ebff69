using System.Diagnostics;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>
/// Local notifications on the desktop: posted through the freedesktop notification service by
/// running <c>notify-send</c>. A desktop has no service that fires while the game is closed, so
/// scheduled notifications are kept here and posted by <see cref="Tick()"/> once due; cancelling
/// works on what is kept. Without <c>notify-send</c> nothing is posted and that is logged once.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    public const string Executable = "notify-send";

    /// <summary>A kept notification, waiting for its time.</summary>
    public readonly record struct Pending(int id, DateTime due, string title, string text, string profile);

    private readonly IClock _clock;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly List<Pending> _pending = new();
    private bool _reportedMissing;

    /// <summary>notify-send options per notification profile; an unknown profile gets none.</summary>
    public readonly Dictionary<string, string[]> profiles = new(StringComparer.Ordinal)
    {
        ["tornwick"] = ["--urgency=normal", "--icon=applications-games"],
    };

    /// <summary>Application name shown with every notification.</summary>
    public string app_name = "Kestrune";

    /// <param name="clock">The wall clock that due times are measured on.</param>
    /// <param name="searchPath">The PATH to find notify-send on; the process's own when null.</param>
    /// <param name="start">Starts a process and says whether it started; tests replace it.</param>
    public DesktopNotifications(IClock clock, string? searchPath = null, Func<ProcessStartInfo, bool>? start = null)
    {
        _clock = clock;
        _start = start ?? StartProcess;
        executable = FindOnPath(Executable, searchPath ?? Environment.GetEnvironmentVariable("PATH"));
    }

    /// <summary>Full path of notify-send, or null when there is none.</summary>
    public string? executable { get; }

    public string Name => $"{Executable} (freedesktop)";

    /// <summary>The badge number the game set; a desktop shows none.</summary>
    public int badge { get; private set; }

    /// <summary>What is scheduled and not yet posted, soonest first.</summary>
    public IReadOnlyList<Pending> pending => _pending;

    /// <summary>Succeeds when notify-send was found. Ids are always the game's.</summary>
    public bool Initialize(bool handleReceived, int firstId, bool incrementalIds)
    {
        if (executable != null) return true;
        ReportMissing();
        return false;
    }

    public void SetBadge(int number) => badge = number;

    public void Show(int id, string title, string text, string profile, int badge) => Post(title, text, profile);

    /// <summary>Keeps the notification until <paramref name="seconds"/> from now; an id kept already is replaced.</summary>
    public void Schedule(int id, int seconds, string title, string text, string profile, int badge)
    {
        _pending.RemoveAll(p => p.id == id);
        var now = _clock.Now;
        long dueTicks = Math.Clamp(now.Ticks + Math.Max(0L, seconds) * TimeSpan.TicksPerSecond, 0L, DateTime.MaxValue.Ticks);
        var entry = new Pending(id, new DateTime(dueTicks, now.Kind), title ?? "", text ?? "", profile ?? "");
        // soonest first; equal due times keep their scheduling order
        int at = _pending.FindIndex(p => p.due.Ticks > entry.due.Ticks);
        _pending.Insert(at < 0 ? _pending.Count : at, entry);
    }

    public void Cancel(int id) => _pending.RemoveAll(p => p.id == id);

    public void CancelAll() => _pending.Clear();

    /// <summary>Posts what has come due by the injected clock. The host calls it every frame.</summary>
    public void Tick() => Tick(_clock.Now);

    /// <summary>Posts, soonest first, every kept notification due at or before <paramref name="now"/>.</summary>
    public void Tick(DateTime now)
    {
        int due = 0;
        while (due < _pending.Count && _pending[due].due.Ticks <= now.Ticks) due++;
        if (due == 0) return;
        var posting = _pending.GetRange(0, due);
        _pending.RemoveRange(0, due);
        foreach (var p in posting) Post(p.title, p.text, p.profile);
    }

    /// <summary>The arguments for one notification: options, then "--" so a title can never read as an option.</summary>
    public List<string> Arguments(string title, string text, string profile)
    {
        var args = new List<string> { "--app-name=" + app_name };
        if (profiles.TryGetValue(profile ?? "", out var options)) args.AddRange(options);
        args.Add("--");
        args.Add(title ?? "");
        args.Add(text ?? "");
        return args;
    }

    private void Post(string title, string text, string profile)
    {
        if (executable == null) { ReportMissing(); return; }
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments(title, text, profile)) info.ArgumentList.Add(a);
        try
        {
            if (!_start(info)) Log.Line($"Notification not posted: {executable} did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Line($"Notification not posted: {e.Message}");
        }
    }

    private void ReportMissing()
    {
        if (_reportedMissing) return;
        _reportedMissing = true;
        Log.Line($"{Executable} not found on PATH: desktop notifications are off");
    }

    // notify-send exits on its own within moments; the runtime reaps it, so it is not waited for
    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }

    /// <summary>
    /// The first executable file named <paramref name="name"/> in an absolute folder of
    /// <paramref name="searchPath"/>. Relative entries (an empty one means the current folder) are
    /// skipped, so a file dropped where the game was started from is never run.
    /// </summary>
    public static string? FindOnPath(string name, string? searchPath)
    {
        if (string.IsNullOrEmpty(searchPath)) return null;
        var names = OperatingSystem.IsWindows() ? new[] { name + ".exe", name } : new[] { name };
        foreach (var dir in searchPath.Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathFullyQualified(dir)) continue;
            foreach (var n in names)
            {
                string candidate;
                try { candidate = Path.Combine(dir, n); }
                catch (ArgumentException) { continue; }
                if (IsExecutable(candidate)) return candidate;
            }
        }
        return null;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (File.GetUnixFileMode(path) & anyExecute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
