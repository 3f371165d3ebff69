using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Xml.Linq;

namespace Kestrune.Desktop;

/// <summary>The desktops the game knows how to remind a player on.</summary>
public enum DesktopKind { Linux, Windows, MacOS }

/// <summary>
/// A reminder as a desktop's scheduler receives it; <paramref name="notifyArguments"/> are
/// notify-send's for it, which only Linux's scheduler runs.
/// </summary>
public readonly record struct Reminder(int id, DateTime due, string title, string text, IReadOnlyList<string> notifyArguments);

/// <summary>What a program that ran to its end answered.</summary>
public readonly record struct Ran(int exitCode, string output);

/// <summary>
/// Runs a program with an argument list and waits for it: its exit code and output, or null when
/// it could not start or did not finish in time. Every argument reaches the program whole;
/// nothing goes through a shell.
/// </summary>
public delegate Ran? RunProgram(string program, IReadOnlyList<string> arguments);

/// <summary>
/// One desktop's way to show a notification now and to have one shown later, while the game is
/// closed. Only argument lists are built here; <see cref="RunProgram"/> runs them.
/// </summary>
public abstract class ReminderScheduler
{
    protected readonly RunProgram run;
    protected readonly Func<string, string?> find;

    protected ReminderScheduler(RunProgram run, Func<string, string?> find)
    {
        this.run = run;
        this.find = find;
    }

    /// <summary>For the initialisation's log line.</summary>
    public abstract string Name { get; }

    /// <summary>True where a reminder is handed over the moment it is scheduled (its timer lives outside the game).</summary>
    public abstract bool HandsOverAtOnce { get; }

    /// <summary>The program and arguments that show a notification now; null when the desktop has none.</summary>
    public abstract (string program, List<string> arguments)? ShowNow(string title, string text, IReadOnlyList<string> notifyArguments);

    /// <summary>The program that shows notifications now, looked for on PATH.</summary>
    public abstract string ShowProgram { get; }

    /// <summary>Where <see cref="ShowProgram"/> was found; null when it was not.</summary>
    public string? ShowExecutable => find(ShowProgram);

    /// <summary>Hands a reminder to the desktop's scheduler, replacing one of the same id; false when no scheduler took it.</summary>
    public abstract bool Hand(Reminder reminder, DateTime now);

    /// <summary>Takes back a reminder handed over.</summary>
    public abstract void Take(int id);

    /// <summary>Takes back every reminder of the game, this run's and those an earlier run left.</summary>
    public abstract void TakeAll();

    /// <summary>Whole seconds from now to the due time, at least one: a timer set for the past never fires.</summary>
    public static long SecondsUntil(DateTime due, DateTime now) =>
        Math.Max(1L, (long)Math.Ceiling((due.ToUniversalTime() - now.ToUniversalTime()).TotalSeconds));

    public static ReminderScheduler For(DesktopKind desktop, RunProgram run, Func<string, string?> find, string? agentsFolder = null) => desktop switch
    {
        DesktopKind.Windows => new WindowsReminders(run, find),
        DesktopKind.MacOS => new MacReminders(run, find, agentsFolder ?? MacReminders.DefaultAgentsFolder()),
        _ => new LinuxReminders(run, find),
    };

    public static DesktopKind Current() =>
        OperatingSystem.IsWindows() ? DesktopKind.Windows : OperatingSystem.IsMacOS() ? DesktopKind.MacOS : DesktopKind.Linux;

    /// <summary>Runs and waits at most a few seconds, so a hung scheduler never holds the game.</summary>
    public static Ran? RunAndWait(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            return new Ran(p.ExitCode, output.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

/// <summary>
/// Linux: notify-send now; later through a transient timer of the user's service manager
/// (systemd-run --user), which fires whether the game runs or not and is stopped by name.
/// </summary>
public sealed class LinuxReminders : ReminderScheduler
{
    public const string UnitPrefix = "kestrune-reminder-";

    public LinuxReminders(RunProgram run, Func<string, string?> find) : base(run, find) { }

    public override string Name => "notify-send (freedesktop)";
    public override string ShowProgram => DesktopNotifications.Executable;
    public override bool HandsOverAtOnce => true;

    public static string Unit(int id) => UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>notify-send's own arguments, which the service builds from its profiles.</summary>
    public override (string program, List<string> arguments)? ShowNow(string title, string text, IReadOnlyList<string> notifyArguments)
    {
        string? notify = find(DesktopNotifications.Executable);
        return notify == null ? null : (notify, notifyArguments.ToList());
    }

    /// <summary>systemd-run's arguments: a user timer that runs notify-send once, on time to the second.</summary>
    public static List<string> TimerArguments(int id, long seconds, string notifySend, IReadOnlyList<string> notifyArguments)
    {
        var args = new List<string>
        {
            "--user",
            "--on-active=" + seconds.ToString(CultureInfo.InvariantCulture),
            "--unit=" + Unit(id),
            "--description=Kestrune reminder",
            "--timer-property=AccuracySec=1s",
            "--collect",
            "--quiet",
            notifySend,
        };
        args.AddRange(notifyArguments);
        return args;
    }

    public static List<string> StopArguments(string unitPattern) => ["--user", "stop", unitPattern + ".timer"];

    public override bool Hand(Reminder r, DateTime now)
    {
        string? systemdRun = find("systemd-run"), notify = find(DesktopNotifications.Executable);
        if (systemdRun == null || notify == null) return false;
        Take(r.id);
        return run(systemdRun, TimerArguments(r.id, SecondsUntil(r.due, now), notify, r.notifyArguments))?.exitCode == 0;
    }

    public override void Take(int id)
    {
        if (find("systemctl") is { } systemctl) run(systemctl, StopArguments(Unit(id)));
    }

    public override void TakeAll()
    {
        if (find("systemctl") is { } systemctl) run(systemctl, StopArguments(UnitPrefix + "*"));
    }
}

/// <summary>
/// Windows: a toast now, shown by PowerShell; at close, a one-shot task of the Task Scheduler that
/// shows the same toast and deletes itself once it has run.
/// </summary>
public sealed class WindowsReminders : ReminderScheduler
{
    public const string TaskFolder = @"\Kestrune\";
    // the toast is shown under PowerShell's application id, which every Windows has registered
    private const string AppId = @"{1AC14E77-02E7-4E5D-B744-2EB1AE5198B7}\WindowsPowerShell\v1.0\powershell.exe";

    private readonly Func<string> _tempFile;

    public WindowsReminders(RunProgram run, Func<string, string?> find, Func<string>? tempFile = null) : base(run, find)
    {
        _tempFile = tempFile ?? Path.GetTempFileName;
    }

    public override string Name => "toast (Windows)";
    public override string ShowProgram => "powershell";
    public override bool HandsOverAtOnce => false;

    public static string TaskName(int id) => TaskFolder + "Reminder " + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The PowerShell that shows one toast. The texts are inside it as base64, and the script goes
    /// to PowerShell as base64 too: nothing of the texts can be read as code or as XML.
    /// </summary>
    public static string ToastScript(string title, string text)
    {
        static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
        return string.Join("\n",
            "$ErrorActionPreference = 'Stop'",
            "[void][Windows.UI.Notifications.ToastNotificationManager, Windows.UI.Notifications, ContentType = WindowsRuntime]",
            "[void][Windows.Data.Xml.Dom.XmlDocument, Windows.Data.Xml.Dom.XmlDocument, ContentType = WindowsRuntime]",
            $"$title = [Text.Encoding]::UTF8.GetString([Convert]::FromBase64String('{B64(title)}'))",
            $"$text = [Text.Encoding]::UTF8.GetString([Convert]::FromBase64String('{B64(text)}'))",
            "$xml = New-Object Windows.Data.Xml.Dom.XmlDocument",
            "$xml.LoadXml('<toast><visual><binding template=\"ToastGeneric\"><text/><text/></binding></visual></toast>')",
            "$nodes = $xml.GetElementsByTagName('text')",
            "[void]$nodes.Item(0).AppendChild($xml.CreateTextNode($title))",
            "[void]$nodes.Item(1).AppendChild($xml.CreateTextNode($text))",
            $"[Windows.UI.Notifications.ToastNotificationManager]::CreateToastNotifier('{AppId}').Show([Windows.UI.Notifications.ToastNotification]::new($xml))");
    }

    public static List<string> PowerShellArguments(string title, string text) =>
    [
        "-NoProfile", "-NonInteractive", "-WindowStyle", "Hidden",
        "-EncodedCommand", Convert.ToBase64String(Encoding.Unicode.GetBytes(ToastScript(title, text))),
    ];

    public override (string program, List<string> arguments)? ShowNow(string title, string text, IReadOnlyList<string> notifyArguments)
    {
        string? ps = find("powershell");
        return ps == null ? null : (ps, PowerShellArguments(title, text));
    }

    /// <summary>
    /// The task, in the Task Scheduler's own XML: one trigger at the due time (local, as the
    /// scheduler reads it), deleted once past, run whenever the computer was off at the time.
    /// </summary>
    public static string TaskXml(Reminder r, string powershell)
    {
        XNamespace ns = "http://schemas.microsoft.com/windows/2004/02/mit/task";
        var due = r.due.ToLocalTime();
        string At(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        // every argument is base64 or a plain word: joined by spaces they need no quoting
        string arguments = string.Join(" ", PowerShellArguments(r.title, r.text));
        var task = new XElement(ns + "Task", new XAttribute("version", "1.2"),
            new XElement(ns + "RegistrationInfo", new XElement(ns + "Description", "Kestrune: a reminder from the game")),
            new XElement(ns + "Triggers", new XElement(ns + "TimeTrigger",
                new XElement(ns + "StartBoundary", At(due)),
                new XElement(ns + "EndBoundary", At(due.AddDays(1))),
                new XElement(ns + "Enabled", "true"))),
            new XElement(ns + "Principals", new XElement(ns + "Principal", new XAttribute("id", "Author"),
                new XElement(ns + "LogonType", "InteractiveToken"),
                new XElement(ns + "RunLevel", "LeastPrivilege"))),
            new XElement(ns + "Settings",
                new XElement(ns + "MultipleInstancesPolicy", "IgnoreNew"),
                new XElement(ns + "DisallowStartIfOnBatteries", "false"),
                new XElement(ns + "StopIfGoingOnBatteries", "false"),
                new XElement(ns + "StartWhenAvailable", "true"),
                new XElement(ns + "DeleteExpiredTaskAfter", "PT0S"),
                new XElement(ns + "ExecutionTimeLimit", "PT5M"),
                new XElement(ns + "Hidden", "true"),
                new XElement(ns + "Enabled", "true")),
            new XElement(ns + "Actions", new XAttribute("Context", "Author"), new XElement(ns + "Exec",
                new XElement(ns + "Command", powershell),
                new XElement(ns + "Arguments", arguments))));
        return "<?xml version=\"1.0\" encoding=\"UTF-16\"?>\r\n" + task.ToString();
    }

    public static List<string> CreateArguments(int id, string xmlFile) => ["/Create", "/F", "/TN", TaskName(id), "/XML", xmlFile];
    public static List<string> DeleteArguments(string taskName) => ["/Delete", "/F", "/TN", taskName];
    public static List<string> QueryArguments() => ["/Query", "/FO", "CSV", "/NH"];

    public override bool Hand(Reminder r, DateTime now)
    {
        string? schtasks = find("schtasks"), ps = find("powershell");
        if (schtasks == null || ps == null) return false;
        string file = _tempFile();
        try
        {
            File.WriteAllText(file, TaskXml(r, ps), Encoding.Unicode);
            return run(schtasks, CreateArguments(r.id, file))?.exitCode == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        finally { try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
    }

    public override void Take(int id)
    {
        if (find("schtasks") is { } schtasks) run(schtasks, DeleteArguments(TaskName(id)));
    }

    /// <summary>Deletes every task in the game's folder that <paramref name="listed"/> names (the query's CSV, task name first).</summary>
    private void TakeAll(string listed)
    {
        if (find("schtasks") is not { } schtasks) return;
        foreach (var name in GameTasks(listed)) run(schtasks, DeleteArguments(name));
    }

    public static IEnumerable<string> GameTasks(string csv) => csv.Split('\n')
        .Select(line => line.Trim())
        .Where(line => line.StartsWith('"'))
        .Select(line => line[1..Math.Max(1, line.IndexOf('"', 1))])
        .Where(name => name.StartsWith(TaskFolder + "Reminder ", StringComparison.OrdinalIgnoreCase))
        .Distinct(StringComparer.OrdinalIgnoreCase);

    public override void TakeAll()
    {
        if (find("schtasks") is not { } schtasks) return;
        if (run(schtasks, QueryArguments()) is { exitCode: 0 } listed) TakeAll(listed.output);
    }
}

/// <summary>
/// macOS: osascript now; at close, a launch agent of the user's that fires once at the due
/// minute, shows the notification, then removes itself (its file and its job).
/// </summary>
public sealed class MacReminders : ReminderScheduler
{
    public const string LabelPrefix = "org.kestrune.Kestrune.reminder.";

    /// <summary>The notification through AppleScript: the texts arrive as the script's arguments, never inside it.</summary>
    public static readonly string[] NotifyScript = ["-e", "on run argv", "-e", "display notification (item 2 of argv) with title (item 1 of argv)", "-e", "end run"];

    // what the agent runs: a fixed script, the reminder's texts and its own file and label as arguments
    public const string AgentScript =
        "/usr/bin/osascript -e 'on run argv' -e 'display notification (item 2 of argv) with title (item 1 of argv)' -e 'end run' -- \"$1\" \"$2\"; " +
        "/bin/rm -f \"$3\"; /bin/launchctl remove \"$4\"";

    private readonly string _agents;
    private readonly Func<uint> _uid;

    public MacReminders(RunProgram run, Func<string, string?> find, string agentsFolder, Func<uint>? uid = null) : base(run, find)
    {
        _agents = agentsFolder;
        _uid = uid ?? UserId;
    }

    public override string Name => "osascript (macOS)";
    public override string ShowProgram => "osascript";
    public override bool HandsOverAtOnce => false;

    public static string DefaultAgentsFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "LaunchAgents");

    public static string Label(int id) => LabelPrefix + id.ToString(CultureInfo.InvariantCulture);
    public string AgentFile(int id) => Path.Combine(_agents, Label(id) + ".plist");

    public static List<string> OsascriptArguments(string title, string text)
    {
        var args = new List<string>(NotifyScript) { "--", title, text };
        return args;
    }

    public override (string program, List<string> arguments)? ShowNow(string title, string text, IReadOnlyList<string> notifyArguments)
    {
        string? osascript = find("osascript");
        return osascript == null ? null : (osascript, OsascriptArguments(title, text));
    }

    /// <summary>The due minute, local; a reminder due within the current minute goes to the next, so it cannot be missed.</summary>
    public static DateTime FireMinute(DateTime due, DateTime now)
    {
        var local = due.ToLocalTime();
        var minute = new DateTime(local.Year, local.Month, local.Day, local.Hour, local.Minute, 0, DateTimeKind.Local);
        if (minute < local) minute = minute.AddMinutes(1);
        var nowLocal = now.ToLocalTime();
        var thisMinute = new DateTime(nowLocal.Year, nowLocal.Month, nowLocal.Day, nowLocal.Hour, nowLocal.Minute, 0, DateTimeKind.Local);
        if (minute <= thisMinute) minute = thisMinute.AddMinutes(1);
        return minute;
    }

    /// <summary>The launch agent's property list.</summary>
    public string AgentPlist(Reminder r, DateTime now)
    {
        var at = FireMinute(r.due, now);
        static XElement Str(string s) => new("string", s);
        static XElement Int(int i) => new("integer", i.ToString(CultureInfo.InvariantCulture));
        var dict = new XElement("dict",
            new XElement("key", "Label"), Str(Label(r.id)),
            new XElement("key", "ProgramArguments"), new XElement("array",
                Str("/bin/sh"), Str("-c"), Str(AgentScript), Str("kestrune-reminder"),
                Str(r.title), Str(r.text), Str(AgentFile(r.id)), Str(Label(r.id))),
            new XElement("key", "StartCalendarInterval"), new XElement("dict",
                new XElement("key", "Month"), Int(at.Month),
                new XElement("key", "Day"), Int(at.Day),
                new XElement("key", "Hour"), Int(at.Hour),
                new XElement("key", "Minute"), Int(at.Minute)),
            new XElement("key", "RunAtLoad"), new XElement("false"));
        var doc = new XDocument(new XDeclaration("1.0", "UTF-8", null),
            new XDocumentType("plist", "-//Apple//DTD PLIST 1.0//EN", "http://www.apple.com/DTDs/PropertyList-1.0.dtd", null),
            new XElement("plist", new XAttribute("version", "1.0"), dict));
        return doc.Declaration + "\n" + doc.ToString();
    }

    public List<string> BootstrapArguments(int id) => ["bootstrap", "gui/" + _uid().ToString(CultureInfo.InvariantCulture), AgentFile(id)];
    public List<string> BootoutArguments(string label) => ["bootout", "gui/" + _uid().ToString(CultureInfo.InvariantCulture) + "/" + label];

    public override bool Hand(Reminder r, DateTime now)
    {
        string? launchctl = find("launchctl");
        if (launchctl == null || find("osascript") == null) return false;
        Take(r.id);
        try
        {
            Directory.CreateDirectory(_agents);
            File.WriteAllText(AgentFile(r.id), AgentPlist(r, now));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return run(launchctl, BootstrapArguments(r.id))?.exitCode == 0;
    }

    public override void Take(int id) => Remove(Label(id));

    public override void TakeAll()
    {
        string[] files;
        try { files = Directory.Exists(_agents) ? Directory.GetFiles(_agents, LabelPrefix + "*.plist") : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var f in files) Remove(Path.GetFileNameWithoutExtension(f));
    }

    private void Remove(string label)
    {
        string file = Path.Combine(_agents, label + ".plist");
        if (!File.Exists(file)) return;
        if (find("launchctl") is { } launchctl) run(launchctl, BootoutArguments(label));
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUid();

    private static uint UserId()
    {
        try { return GetUid(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 501; }
    }
}
