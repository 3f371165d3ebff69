/*
 * Checks how DesktopNotifications passes reminders to a scheduler that can fire them while the
 * game is closed. On Linux each reminder becomes a systemd user timer as soon as it is scheduled,
 * and fake shell scripts play the system's programs and log their calls. On Windows and macOS the
 * game shows reminders itself while it runs and hands over what is left in Closing; the next start
 * takes that back. For those two, Record stores the scheduler's calls in _ran, so the tests run on
 * any system. In all cases Show stores in _shown what the service would have displayed itself.
 */
using System.Diagnostics;
using System.Text;
using System.Xml.Linq;
using Kestrune.Desktop;
using Kestrune.Platform;

namespace Kestrune.Tests.Desktop;

/// <summary>Reminders handed to each desktop's scheduler, checked by the argument lists it is given.</summary>
public sealed class DesktopRemindersTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-reminders-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly List<(string program, List<string> args)> _ran = new();
    private readonly List<List<string>> _shown = new();

    public void Dispose()
    {
        _host.Dispose();
        // Clears the shared static, so no service with a disposed host is left for the next test.
        Services.Notifications = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string Title = "Kestrune", Text = "New life available!";
    // texts a shell or a script would take for code: they must arrive as they are
    private const string Nasty = "it's $(touch x); `rm -rf ~` & \"q\" '; Remove-Item C:\\ -Recurse #";

    /// <summary>
    /// Puts the program first and its arguments after it, so a test can check both in one list.
    /// Returning true tells the service that the start worked.
    /// </summary>
    private bool Show(ProcessStartInfo info)
    {
        _shown.Add([info.FileName, .. info.ArgumentList]);
        return true;
    }

    // ---- Linux: a fake user service manager on PATH, which keeps its timers in a file ----

    /// <summary>
    /// systemd-run, systemctl and notify-send in a folder: each writes its arguments to the log, one
    /// call a block; systemd-run refuses a unit name that exists, as the real one does, and
    /// systemctl stop takes units by name or pattern. With <paramref name="manager"/> false
    /// both answer as they do without a user manager.
    /// </summary>
    private string FakeSystemd(bool manager = true)
    {
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        string log = Path.Combine(_dir, "calls.log"), units = Path.Combine(_dir, "units");
        // Created empty, since the scripts and Units read this file before any timer has been
        // added.
        File.WriteAllText(units, "");
        // Each call becomes a header line starting with "== " and then one line per argument,
        // which is what Calls parses. It works as long as no argument holds a line break or starts
        // like a header.
        string record = $"{{ echo \"== $(basename \"$0\")\"; for a in \"$@\"; do printf '%s\\n' \"$a\"; done; }} >> '{log}'\n";
        // Placed after the recording in both scripts, so a call that is turned down is still
        // logged and can be counted.
        string fail = manager ? "" : "echo 'Failed to connect to bus: No medium found' >&2; exit 1\n";
        // Takes the unit's name from the --unit= argument. A name already in the units file is
        // refused with exit code 1, so scheduling the same id again works only if the old timer
        // was stopped first.
        Write(bin, "systemd-run", "#!/bin/sh\n" + record + fail +
            "for a in \"$@\"; do case \"$a\" in --unit=*) u=${a#--unit=};; esac; done\n" +
            $"if grep -qx \"$u\" '{units}'; then echo \"Unit $u.timer already exists\" >&2; exit 1; fi\n" +
            $"echo \"$u\" >> '{units}'\n");
        // Reads the unit from the third argument, as in "--user stop kestrune-reminder-0.timer",
        // and removes the line that matches it exactly. A name ending in * is cut to its prefix
        // and removes each line starting with it. The "|| true" is there because grep exits with 1
        // when no line is left over.
        Write(bin, "systemctl", "#!/bin/sh\n" + record + fail +
            "p=$3; p=${p%.timer}\n" +
            $"grep -v -x -e \"$p\" '{units}' > '{units}.new' || true\n" +
            // a pattern stops every unit it matches
            $"case \"$p\" in *\\*) : > '{units}.new'; grep -v \"^${{p%\\*}}\" '{units}' > '{units}.new' || true;; esac\n" +
            $"mv '{units}.new' '{units}'\n");
        // The service has to find this program to name it in the timer's command. The fake
        // systemd-run fires no timers, so the script itself is not started by them.
        Write(bin, "notify-send", "#!/bin/sh\n" + record);
        return bin;
    }

    private static void Write(string bin, string name, string script)
    {
        var path = Path.Combine(bin, name);
        File.WriteAllText(path, script);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private List<List<string>> Calls()
    {
        var path = Path.Combine(_dir, "calls.log");
        var calls = new List<List<string>>();
        // Before the first call there is no log file, which counts as no calls.
        if (!File.Exists(path)) return calls;
        foreach (var line in File.ReadAllLines(path))
            if (line.StartsWith("== ", StringComparison.Ordinal)) calls.Add([line[3..]]);
            else calls[^1].Add(line);
        return calls;
    }

    /// <summary>
    /// Names stand in the order their timers were added.
    /// </summary>
    private string[] Units() => File.ReadAllLines(Path.Combine(_dir, "units"));

    /// <summary>
    /// RunAndWait starts real processes, but the lookup searches only the given folder, so the
    /// tests reach the fake scripts and not the machine's own systemd.
    /// </summary>
    private DesktopNotifications Linux(string bin) => new(_host.clock, bin, Show,
        ReminderScheduler.For(DesktopKind.Linux, ReminderScheduler.RunAndWait, n => DesktopNotifications.FindOnPath(n, bin)), iconFolders: []);

    [Fact]
    public void Linux_hands_each_reminder_to_a_user_timer_that_runs_notify_send_with_the_title_text_and_icon()
    {
        if (!OperatingSystem.IsLinux()) return;
        var bin = FakeSystemd();
        var service = Linux(bin);
        Assert.True(service.Initialize(false, 0, false));

        service.Schedule(0, 1800, Title, Nasty, "tornwick", 0);

        // Once the timer is set the service keeps no copy; otherwise the reminder would appear
        // twice.
        Assert.Empty(service.pending);
        var calls = Calls();
        // The old timer of this id is stopped before the new one is made, even though none exists
        // yet, because systemd-run refuses a name in use.
        Assert.Equal(["systemctl", "--user", "stop", "kestrune-reminder-0.timer"], calls[0]);
        Assert.Equal(
        [
            "systemd-run", "--user", "--on-active=1800", "--unit=kestrune-reminder-0", "--description=Kestrune reminder",
            "--timer-property=AccuracySec=1s", "--collect", "--quiet", Path.Combine(bin, "notify-send"),
            "--app-name=Kestrune", "--urgency=normal", "--icon=applications-games", "--", Title, Nasty,
        ], calls[1]);
        Assert.Equal(["kestrune-reminder-0"], Units());
        Assert.False(File.Exists(Path.Combine(_dir, "x")));

        // nothing is posted by the game itself: the timer does it
        _host.clock.Advance(TimeSpan.FromHours(1));
        service.Tick();
        Assert.Empty(_shown);
    }

    [Fact]
    public void At_full_lives_no_timer_is_set_and_nothing_is_handed_over_at_close()
    {
        if (!OperatingSystem.IsLinux()) return;
        var service = Linux(FakeSystemd());
        // With quiet answering true the reminder is neither given to systemd-run nor shown later
        // by Tick. Stop calls are still allowed, so only systemd-run is checked for.
        service.quiet = () => true;
        service.Initialize(false, 0, false);
        service.CancelAll();
        service.Schedule(0, 1800, Title, Text, "tornwick", 0);
        service.Closing();

        Assert.DoesNotContain(Calls(), c => c[0] == "systemd-run");
        _host.clock.Advance(TimeSpan.FromHours(1));
        service.Tick();
        Assert.Empty(_shown);
    }

    [Fact]
    public void Linux_cancel_and_reschedule_replace_the_timer_rather_than_stack_them()
    {
        if (!OperatingSystem.IsLinux()) return;
        var service = Linux(FakeSystemd());
        service.Initialize(false, 0, false);

        // what UserManager does at every restart of the period: cancel all, schedule id 0
        for (int i = 0; i < 3; i++)
        {
            // Each round sets a delay 60 seconds shorter: 1800, 1740, 1680. One unit must remain,
            // carrying the last delay.
            service.CancelAll();
            service.Schedule(0, 1800 - i * 60, Title, Text, "tornwick", 0);
        }
        Assert.Equal(["kestrune-reminder-0"], Units());
        Assert.Equal("--on-active=1680", Calls().Last(c => c[0] == "systemd-run")[2]);
        // The first call of all is the pattern stop from CancelAll, sent before this service had
        // set any timer, so timers left by an earlier run of the game go too.
        Assert.Equal(["systemctl", "--user", "stop", "kestrune-reminder-*.timer"], Calls().First());

        service.Schedule(1, 60, Title, Text, "tornwick", 0);
        Assert.Equal(["kestrune-reminder-0", "kestrune-reminder-1"], Units());
        service.Cancel(1);
        Assert.Equal(["kestrune-reminder-0"], Units());
        service.CancelAll();
        Assert.Empty(Units());
        Assert.DoesNotContain(_host.log.lines, l => l.Contains("service manager"));
    }

    [Fact]
    public void Linux_without_a_user_manager_keeps_the_reminder_in_game_with_one_line()
    {
        if (!OperatingSystem.IsLinux()) return;
        var service = Linux(FakeSystemd(manager: false));
        service.Initialize(false, 0, false);

        service.Schedule(0, 60, Title, Text, "tornwick", 0);
        service.Schedule(1, 120, Title, "second", "tornwick", 0);

        // The hand-over failed, so both reminders stay with the service and are shown by Tick as
        // on a desktop without a scheduler.
        Assert.Equal([0, 1], service.pending.Select(p => p.id));
        Assert.Single(_host.log.lines, l => l.Contains("No user service manager answers"));
        // it is not asked again once it did not answer
        Assert.Single(Calls(), c => c[0] == "systemd-run");
        _host.clock.Advance(TimeSpan.FromSeconds(60));
        service.Tick();
        // After 60 seconds only id 0 is due. The last two arguments are its title and text.
        Assert.Equal([Title, Text], Assert.Single(_shown).TakeLast(2));
    }

    // ---- Windows and macOS: the scheduler's programs recorded, not run ----

    private readonly Dictionary<string, string> _files = new();
    /// <summary>
    /// Output that Record returns for a /Query call, so a test can pretend that tasks were left
    /// over.
    /// </summary>
    private string _queryAnswer = "";

    /// <summary>
    /// Stands in for running a program: it stores the call and reports exit code 0, with output
    /// only for a query.
    /// </summary>
    private Ran? Record(string program, IReadOnlyList<string> args)
    {
        _ran.Add((program, args.ToList()));
        // a file named in the arguments is read before the caller deletes it
        foreach (var a in args) if (File.Exists(a)) _files[a] = File.ReadAllText(a);
        return new Ran(0, args.Contains("/Query") ? _queryAnswer : "");
    }

    /// <summary>
    /// Fixed paths in place of a search on the machine. The tests use the same function for the
    /// expected values, and an unknown name gives null, as for a program not found.
    /// </summary>
    private static string? Found(string name) => name switch
    {
        "powershell" => @"C:\Windows\System32\WindowsPowerShell\v1.0\powershell.exe",
        "schtasks" => @"C:\Windows\System32\schtasks.exe",
        "osascript" => "/usr/bin/osascript",
        "launchctl" => "/bin/launchctl",
        _ => null,
    };

    /// <summary>
    /// PowerShell's -EncodedCommand takes base64 of UTF-16 text, hence Encoding.Unicode. The script
    /// is the sixth argument, after the five fixed ones, so the program's own path must not be in
    /// the list.
    /// </summary>
    private static string DecodedScript(IReadOnlyList<string> powershellArgs)
    {
        Assert.Equal(["-NoProfile", "-NonInteractive", "-WindowStyle", "Hidden", "-EncodedCommand"], powershellArgs.Take(5));
        return Encoding.Unicode.GetString(Convert.FromBase64String(powershellArgs[5]));
    }

    [Fact]
    public void Windows_shows_a_toast_while_running_and_hands_what_is_left_to_a_one_shot_task_at_close()
    {
        // The task file gets a known path, so the test can find its contents in _files after it
        // has been deleted.
        var scheduler = new WindowsReminders(Record, Found, () => Path.Combine(_dir, "task.xml"));
        var service = new DesktopNotifications(_host.clock, "", Show, scheduler);
        Assert.Equal(@"C:\Windows\System32\WindowsPowerShell\v1.0\powershell.exe", service.executable);
        // Two tasks share the name "Reminder 0" but lie in different folders; only the one under
        // \Kestrune\ may be deleted.
        _queryAnswer = "\"\\Kestrune\\Reminder 0\",\"N/A\",\"Ready\"\r\n\"\\Other\\Reminder 0\",\"N/A\",\"Ready\"\r\n";
        Assert.True(service.Initialize(false, 0, false));
        service.Closing(); // waits for the leftovers of the last close to be taken back

        // the last close's task goes; another program's of the same name stays
        Assert.Equal(["/Query", "/FO", "CSV", "/NH"], _ran[0].args);
        Assert.Equal(["/Delete", "/F", "/TN", @"\Kestrune\Reminder 0"], Assert.Single(_ran, r => r.args[0] == "/Delete").args);

        service.Schedule(0, 30, Title, Nasty, "tornwick", 0);
        service.Schedule(1, 600, Title, Text, "tornwick", 0);
        service.Schedule(1, 900, Title, Text, "tornwick", 0); // replaces id 1
        // Makes id 0 due. Id 1 was rescheduled to 900 seconds, so it is left for the close with
        // 870 to go.
        _host.clock.Advance(TimeSpan.FromSeconds(30));
        service.Tick();
        var toast = Assert.Single(_shown);
        Assert.Equal(Found("powershell"), toast[0]);
        string script = DecodedScript(toast.Skip(1).ToList());
        // the texts are in the script only as base64, so no quote of theirs ends a string
        Assert.DoesNotContain(Nasty, script);
        Assert.Contains(Convert.ToBase64String(Encoding.UTF8.GetBytes(Nasty)), script);
        Assert.Contains("CreateTextNode($text)", script);

        // Forgets the query and the delete, so that the call made by Closing must be the only one
        // in the list.
        _ran.Clear();
        var due = _host.clock.Now.AddSeconds(870);
        service.Closing();
        var create = Assert.Single(_ran);
        Assert.Equal(Found("schtasks"), create.program);
        string xmlFile = Path.Combine(_dir, "task.xml");
        Assert.Equal(["/Create", "/F", "/TN", @"\Kestrune\Reminder 1", "/XML", xmlFile], create.args);
        // The file is gone once schtasks has been called, so the XML below comes from the copy
        // Record made during the call.
        Assert.False(File.Exists(xmlFile));

        XNamespace ns = "http://schemas.microsoft.com/windows/2004/02/mit/task";
        var task = XDocument.Parse(_files[xmlFile]);
        // The start time is local time without an offset, to the second.
        Assert.Equal(due.ToLocalTime().ToString("yyyy-MM-dd'T'HH:mm:ss"), task.Descendants(ns + "StartBoundary").Single().Value);
        // A duration of zero: the task is deleted as soon as it has expired, so a used reminder
        // does not stay in the list of tasks.
        Assert.Equal("PT0S", task.Descendants(ns + "DeleteExpiredTaskAfter").Single().Value);
        Assert.Equal("InteractiveToken", task.Descendants(ns + "LogonType").Single().Value);
        Assert.Equal(Found("powershell"), task.Descendants(ns + "Command").Single().Value);
        // Splitting at spaces is enough because neither the options nor the base64 script contains
        // one.
        var args = task.Descendants(ns + "Arguments").Single().Value.Split(' ');
        Assert.Contains(Convert.ToBase64String(Encoding.UTF8.GetBytes(Text)), DecodedScript(args));
        Assert.Empty(service.pending);
    }

    [Fact]
    public void Windows_without_powershell_posts_nothing_and_says_so_once()
    {
        // A lookup that finds nothing, as on a machine without PowerShell or schtasks.
        var scheduler = new WindowsReminders(Record, _ => null);
        var service = new DesktopNotifications(_host.clock, "", Show, scheduler);
        Assert.False(service.Initialize(false, 0, false));
        service.Show(0, Title, Text, "tornwick", 0);
        service.Schedule(1, 0, Title, Text, "tornwick", 0);
        service.Tick();
        service.Schedule(2, 60, Title, Text, "tornwick", 0);
        // Id 2 still has 60 seconds left and cannot be handed over, which accounts for the second
        // log line checked below.
        service.Closing();
        Assert.Empty(_shown);
        Assert.Single(_host.log.lines, l => l.Contains("powershell not found"));
        Assert.Single(_host.log.lines, l => l.Contains("not handed to the desktop's scheduler"));
    }

    /// <summary>
    /// The agent's calendar has no field for seconds, so the time is rounded up: 12:00:30 becomes
    /// 12:01, and a reminder is not early. The result must also lie after now, since a minute that
    /// has begun would not come round again until much later. The last row carries over into the
    /// next year.
    /// </summary>
    [Theory]
    [InlineData("2027-01-03T12:00:30", "2027-01-03T11:00:00", "2027-01-03T12:01:00")] // up to the next whole minute
    [InlineData("2027-01-03T12:00:00", "2027-01-03T11:00:00", "2027-01-03T12:00:00")]
    [InlineData("2027-01-03T11:00:20", "2027-01-03T11:00:10", "2027-01-03T11:01:00")] // due this minute: the next
    [InlineData("2027-01-03T10:00:00", "2027-01-03T11:00:10", "2027-01-03T11:01:00")] // overdue: at once, the next minute
    [InlineData("2027-12-31T23:59:30", "2027-12-31T23:00:00", "2028-01-01T00:00:00")]
    public void A_launch_agent_fires_at_a_minute_still_to_come(string due, string now, string fires)
    {
        static DateTime Local(string s) => DateTime.SpecifyKind(DateTime.Parse(s, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Local);
        Assert.Equal(Local(fires), MacReminders.FireMinute(Local(due), Local(now)));
    }

    [Fact]
    public void MacOS_shows_through_osascript_and_leaves_a_launch_agent_that_removes_itself_and_is_taken_back_next_start()
    {
        // The folder does not exist yet; Closing has to create it before it can write the agent's
        // file.
        string agents = Path.Combine(_dir, "LaunchAgents");
        // Each call builds a new scheduler on the same folder, so two of them act like two runs of
        // the game. 501 is the user id that appears in the "gui/501" target.
        MacReminders Scheduler() => new(Record, Found, agents, () => 501);
        var service = new DesktopNotifications(_host.clock, "", Show, Scheduler());
        Assert.True(service.Initialize(false, 0, false));

        service.Show(0, Title, Nasty, "tornwick", 0);
        Assert.Equal(["/usr/bin/osascript", .. MacReminders.NotifyScript, "--", Title, Nasty], _shown[0]);

        service.Schedule(0, 1800, Title, Text, "tornwick", 0);
        service.Closing();
        string file = Path.Combine(agents, "org.kestrune.Kestrune.reminder.0.plist");
        Assert.Equal("/bin/launchctl", _ran[^1].program);
        Assert.Equal(["bootstrap", "gui/501", file], _ran[^1].args);
        var plist = XDocument.Parse(File.ReadAllText(file));
        var strings = plist.Descendants("array").Single().Elements("string").Select(e => e.Value).ToList();
        // With sh -c the first word after the script becomes $0, so "kestrune-reminder" only fills
        // that place and the title starts at $1.
        Assert.Equal(["/bin/sh", "-c", MacReminders.AgentScript, "kestrune-reminder", Title, Text, file, "org.kestrune.Kestrune.reminder.0"], strings);
        // the script is fixed: what varies reaches it as "$1" to "$4"
        Assert.Contains("/bin/rm -f \"$3\"; /bin/launchctl remove \"$4\"", MacReminders.AgentScript);
        var at = MacReminders.FireMinute(_host.clock.Now.AddSeconds(1800), _host.clock.Now);
        // The last dict is the nested calendar. Its keys and values alternate, so reading all
        // values in turn gives name, number, name, number.
        var calendar = plist.Descendants("dict").Last().Elements().Select(e => e.Value).ToList();
        Assert.Equal(["Month", at.Month.ToString(), "Day", at.Day.ToString(), "Hour", at.Hour.ToString(), "Minute", at.Minute.ToString()], calendar);

        // the next start takes it back: the game shows its reminders itself while it runs
        _ran.Clear();
        // This service knows nothing of the first one. The file left in the folder is how it
        // learns that an agent has to be unloaded.
        var next = new DesktopNotifications(_host.clock, "", Show, Scheduler());
        next.Initialize(false, 0, false);
        next.Schedule(0, 600, Title, Text, "tornwick", 0);
        next.Closing();
        Assert.Equal(["bootout", "gui/501/org.kestrune.Kestrune.reminder.0"], _ran[0].args);
        Assert.Equal("bootstrap", _ran[^1].args[0]);
        // The new reminder has the same id and so the same file name; one file remains, not one
        // per run.
        Assert.Equal([file], Directory.GetFiles(agents));
    }
}
