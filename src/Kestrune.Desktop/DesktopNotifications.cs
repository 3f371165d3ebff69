using System.Diagnostics;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>
/// Local notifications on the desktop. Shown now through the desktop's own program (notify-send,
/// a PowerShell toast, osascript). A reminder is handed to the desktop's scheduler so that it
/// fires while the game is closed: on Linux at once, as a user timer; on Windows and macOS when
/// the game closes, as a one-shot task or launch agent, while the game itself shows the reminders
/// that come due as it runs. What no scheduler took is kept here and posted by <see cref="Tick()"/>
/// once due. Without the program nothing is posted and that is logged once.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    public const string Executable = "notify-send";

    /// <summary>A kept notification, waiting for its time.</summary>
    public readonly record struct Pending(int id, DateTime due, string title, string text, string profile);

    private readonly IClock _clock;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly ReminderScheduler _scheduler;
    private readonly List<Pending> _pending = new();
    // ids whose reminder the desktop's scheduler holds
    private readonly HashSet<int> _handed = new();
    private bool _reportedMissing, _schedulerFailed;
    private Task? _cleanup;

    /// <summary>notify-send options per notification profile; an unknown profile gets none.</summary>
    public readonly Dictionary<string, string[]> profiles = new(StringComparer.Ordinal)
    {
        ["tornwick"] = ["--urgency=normal", "--icon=applications-games"],
    };

    /// <summary>Application name shown with every notification.</summary>
    public string app_name = "Kestrune";

    /// <summary>
    /// True while there is nothing to remind of (the lives are full): the game still schedules
    /// its reminder then, but a "new life" that would not come is neither handed over nor posted.
    /// </summary>
    public Func<bool>? quiet;

    private bool Quiet() => quiet?.Invoke() == true;

    /// <param name="clock">The wall clock that due times are measured on.</param>
    /// <param name="searchPath">The PATH to find the desktop's programs on; the process's own when null.</param>
    /// <param name="start">Starts a process and says whether it started; tests replace it.</param>
    /// <param name="scheduler">The desktop's scheduler; this desktop's, on <paramref name="searchPath"/>, when null.</param>
    /// <param name="iconFolders">The data folders an icon theme is read from; the desktop's own (XDG) when null.</param>
    public DesktopNotifications(IClock clock, string? searchPath = null, Func<ProcessStartInfo, bool>? start = null,
        ReminderScheduler? scheduler = null, IReadOnlyList<string>? iconFolders = null)
    {
        // the game's own icon once the menu entry or the package put it in the icon theme
        if (GameIconInstalled(iconFolders ?? DataFolders()))
            profiles["tornwick"] = ["--urgency=normal", "--icon=" + DesktopEntry.IconName];
        _clock = clock;
        _start = start ?? StartProcess;
        string? path = searchPath ?? Environment.GetEnvironmentVariable("PATH");
        _scheduler = scheduler ?? ReminderScheduler.For(ReminderScheduler.Current(), ReminderScheduler.RunAndWait, name => FindOnPath(name, path));
        executable = _scheduler.ShowExecutable;
    }

    /// <summary>Full path of the program that shows notifications now, or null when there is none.</summary>
    public string? executable { get; }

    public string Name => _scheduler.Name;

    /// <summary>The badge number the game set; a desktop shows none.</summary>
    public int badge { get; private set; }

    /// <summary>What is scheduled and not yet posted, soonest first.</summary>
    public IReadOnlyList<Pending> pending => _pending;

    /// <summary>
    /// Succeeds when the program that shows notifications was found. Ids are always the game's.
    /// Where reminders are handed over at close, those the last close left are taken back now
    /// (in the background): the game shows them itself while it runs.
    /// </summary>
    public bool Initialize(bool handleReceived, int firstId, bool incrementalIds)
    {
        if (!_scheduler.HandsOverAtOnce && _cleanup == null)
            _cleanup = Task.Run(() =>
            {
                try { _scheduler.TakeAll(); }
                catch (Exception e) { Log.Line($"Reminders of the last session not taken back: {e.Message}"); }
            });
        if (executable != null) return true;
        ReportMissing();
        return false;
    }

    public void SetBadge(int number) => badge = number;

    public void Show(int id, string title, string text, string profile, int badge) => Post(title, text, profile);

    /// <summary>
    /// Schedules the notification <paramref name="seconds"/> from now, replacing one of the same
    /// id: handed to the desktop's scheduler where it takes reminders at once, else kept here.
    /// </summary>
    public void Schedule(int id, int seconds, string title, string text, string profile, int badge)
    {
        _pending.RemoveAll(p => p.id == id);
        var now = _clock.Now;
        long dueTicks = Math.Clamp(now.Ticks + Math.Max(0L, seconds) * TimeSpan.TicksPerSecond, 0L, DateTime.MaxValue.Ticks);
        var entry = new Pending(id, new DateTime(dueTicks, now.Kind), title ?? "", text ?? "", profile ?? "");
        if (_scheduler.HandsOverAtOnce && !_schedulerFailed && executable != null && !Quiet())
        {
            if (_scheduler.Hand(ToReminder(entry), now)) { _handed.Add(id); return; }
            _schedulerFailed = true;
            Log.Line("No user service manager answers (systemd-run --user): reminders are shown only while the game runs");
        }
        _handed.Remove(id);
        // soonest first; equal due times keep their scheduling order
        int at = _pending.FindIndex(p => p.due.Ticks > entry.due.Ticks);
        _pending.Insert(at < 0 ? _pending.Count : at, entry);
    }

    public void Cancel(int id)
    {
        _pending.RemoveAll(p => p.id == id);
        if (_handed.Remove(id)) _scheduler.Take(id);
    }

    /// <summary>Drops what is kept; where the scheduler holds reminders, takes back every one of the game's.</summary>
    public void CancelAll()
    {
        _pending.Clear();
        if (_scheduler.HandsOverAtOnce && !_schedulerFailed && executable != null) _scheduler.TakeAll();
        _handed.Clear();
    }

    /// <summary>
    /// The game is closing: where reminders are handed over at close, what is kept goes to the
    /// desktop's scheduler, to fire while the game is closed. One line when it could not.
    /// </summary>
    public void Closing()
    {
        if (_scheduler.HandsOverAtOnce) return;
        // the last close's reminders are taken back before this one's are handed over
        try { _cleanup?.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        if (_pending.Count == 0) return;
        if (Quiet()) { _pending.Clear(); return; }
        var now = _clock.Now;
        int failed = 0;
        foreach (var p in _pending)
        {
            if (_scheduler.Hand(ToReminder(p), now)) _handed.Add(p.id);
            else failed++;
        }
        if (failed > 0) Log.Line($"{failed} reminder(s) not handed to the desktop's scheduler ({_scheduler.Name}): they will not show while the game is closed");
        _pending.Clear();
    }

    private Reminder ToReminder(Pending p) => new(p.id, p.due, p.title, p.text, Arguments(p.title, p.text, p.profile));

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
        if (Quiet()) return;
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
        var show = _scheduler.ShowNow(title ?? "", text ?? "", Arguments(title ?? "", text ?? "", profile));
        if (show is not { } command) { ReportMissing(); return; }
        var info = new ProcessStartInfo(command.program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in command.arguments) info.ArgumentList.Add(a);
        try
        {
            if (!_start(info)) Log.Line($"Notification not posted: {command.program} did not start");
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
        Log.Line($"{_scheduler.ShowProgram} not found on PATH: desktop notifications are off");
    }

    // the program exits on its own within moments; the runtime reaps it, so it is not waited for
    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }

    /// <summary>The XDG data folders, the user's first: where an icon theme's icons are looked for.</summary>
    public static IReadOnlyList<string> DataFolders()
    {
        var folders = new List<string>();
        // with no home there is no user data folder, only the system's
        if (DesktopEntry.DataHome() is { } home) folders.Add(home);
        string dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") is { Length: > 0 } d ? d : "/usr/local/share:/usr/share";
        folders.AddRange(dirs.Split(':').Where(f => f.Length > 0 && Path.IsPathRooted(f)));
        return folders;
    }

    /// <summary>True when the game's icon, at a size the game installs, is in the hicolor theme of one of the folders.</summary>
    public static bool GameIconInstalled(IEnumerable<string> dataFolders) =>
        dataFolders.Any(folder => Kestrune.Art.AppIcon.Sizes.Any(size =>
        {
            try { return File.Exists(Path.Combine(folder, "icons", "hicolor", $"{size}x{size}", "apps", DesktopEntry.IconName + ".png")); }
            catch (ArgumentException) { return false; }
        }));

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
