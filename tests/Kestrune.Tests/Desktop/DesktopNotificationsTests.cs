/*
 * Covers DesktopNotifications when the game posts its reminders itself through notify-send.
 * Recording builds a service whose start delegate stores the argument list instead of running it,
 * so most tests schedule, advance the host's clock, call Tick and look at what was posted. Time
 * moves by that clock and nothing is posted for a due reminder until Tick runs. One test starts a
 * real script to prove that arguments arrive unchanged, and the last one drives the service
 * through UserManager. The service is placed in the static Services.Notifications there, which
 * Dispose clears again.
 */
using System.Diagnostics;
using Kestrune.Desktop;
using Kestrune.Platform;
using Kestrune.Tests.Profile;

namespace Kestrune.Tests.Desktop;

public sealed class DesktopNotificationsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-notify-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// One inner list per process the service would have started, in the order of posting.
    /// </summary>
    private readonly List<List<string>> _posted = new();

    public DesktopNotificationsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        // The static outlives the test, and a service left in it would be picked up by whichever
        // test runs next.
        Services.Notifications = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A notify-send in a folder of its own, which writes its arguments one per line to <paramref name="output"/>.</summary>
    private string FakeNotifySend(string folder, string output = "/dev/null")
    {
        var bin = Path.Combine(_dir, folder);
        Directory.CreateDirectory(bin);
        var path = Path.Combine(bin, DesktopNotifications.Executable);
        // The arguments go to a .tmp file that is renamed at the end, so a reader waiting for the
        // output file to exist finds it complete.
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{output}.tmp'\nmv '{output}.tmp' '{output}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin;
    }

    /// <summary>A service on the host's clock that records what it would run instead of running it.</summary>
    private DesktopNotifications Recording(IClock? clock = null, IReadOnlyList<string>? iconFolders = null) =>
        new(clock ?? _host.clock, FakeNotifySend("bin"), info =>
        {
            _posted.Add(info.ArgumentList.ToList());
            return true;
        }, iconFolders: iconFolders ?? []);

    /// <summary>
    /// The title is the first argument after the -- separator, whatever options come before it.
    /// </summary>
    private List<string> Titles() => _posted.Select(a => a[a.IndexOf("--") + 1]).ToList();

    [Fact]
    public void Only_an_executable_file_in_an_absolute_folder_is_found()
    {
        if (OperatingSystem.IsWindows()) return;
        var good = FakeNotifySend("good");
        var plain = Path.Combine(_dir, "plain");
        Directory.CreateDirectory(plain);
        File.WriteAllText(Path.Combine(plain, DesktopNotifications.Executable), "not a program");
        var sep = Path.PathSeparator;

        // The working folder comes last, so the search has to pass over a file without the execute
        // bit, an empty item, the current folder and a relative one before it gets there.
        Assert.Equal(Path.Combine(good, "notify-send"), DesktopNotifications.FindOnPath("notify-send", $"{plain}{sep}{sep}.{sep}relative/bin{sep}{good}"));
        Assert.Null(DesktopNotifications.FindOnPath("notify-send", $"{plain}{sep}{_dir}"));
        Assert.Null(DesktopNotifications.FindOnPath("notify-send", ""));
        Assert.Null(DesktopNotifications.FindOnPath("notify-send", null));
    }

    [Fact]
    public void Without_notify_send_set_up_fails_with_one_log_line_and_reminders_are_still_kept()
    {
        var service = new DesktopNotifications(_host.clock, Path.Combine(_dir, "empty"), _ => throw new InvalidOperationException("must not run"));

        Assert.False(service.Initialize(false, 0, false));
        // Repeated on purpose: the log must still hold a single line after two failed set-ups and
        // several calls.
        Assert.False(service.Initialize(false, 0, false));
        service.Show(0, "t", "x", "tornwick", 0);
        service.Schedule(1, 0, "t", "x", "tornwick", 0);
        service.Schedule(2, 60, "t", "x", "tornwick", 0);
        service.Tick();

        Assert.Null(service.executable);
        Assert.Single(_host.log.lines, l => l.Contains("notify-send") && l.Contains("not found"));
        // Id 1 was due at once, so Tick drops it although it cannot be posted. Id 2 has 60 seconds
        // to go and stays, ready to be cancelled.
        Assert.Equal([2], service.pending.Select(p => p.id));
        service.Cancel(2);
        Assert.Empty(service.pending);
    }

    [Fact]
    public void Scheduled_notifications_are_posted_once_when_due_soonest_first()
    {
        var service = Recording();
        Assert.True(service.Initialize(false, 0, false));
        service.Schedule(0, 120, "two minutes", "", "tornwick", 0);
        service.Schedule(1, 60, "one minute", "", "tornwick", 0);
        service.Schedule(2, 60, "also one minute", "", "tornwick", 0);
        service.Schedule(3, -5, "overdue", "", "tornwick", 0);

        service.Tick();
        Assert.Equal(["overdue"], Titles());

        // At 59 seconds nothing more is due. The next 61 bring the clock to 120, where the three
        // left are all due in one Tick and come out by due time rather than by id: 60, 60, 120.
        _host.clock.Advance(TimeSpan.FromSeconds(59));
        service.Tick();
        Assert.Single(_posted);

        _host.clock.Advance(TimeSpan.FromSeconds(61));
        service.Tick();
        // A second Tick at the same moment must post nothing, which shows that posted reminders
        // leave the list.
        service.Tick();
        Assert.Equal(["overdue", "one minute", "also one minute", "two minutes"], Titles());
        Assert.Empty(service.pending);
    }

    [Fact]
    public void While_there_is_nothing_to_remind_of_a_due_reminder_is_dropped_unposted()
    {
        bool full = true;
        var service = Recording();
        // A delegate rather than a value, so it is asked anew and flipping the variable later
        // changes the answer. A due reminder is removed while it says true, not put off until it
        // says false.
        service.quiet = () => full;
        service.Schedule(0, 10, "at full lives", "", "tornwick", 0);
        _host.clock.Advance(TimeSpan.FromSeconds(30));
        service.Tick();
        Assert.Empty(_posted);
        Assert.Empty(service.pending);

        full = false;
        service.Schedule(0, 10, "a life to come", "", "tornwick", 0);
        _host.clock.Advance(TimeSpan.FromSeconds(30));
        service.Tick();
        Assert.Equal(["a life to come"], Titles());
    }

    [Fact]
    public void Cancel_and_cancel_all_drop_what_is_kept_and_an_id_is_kept_once()
    {
        var service = Recording();
        service.Schedule(0, 10, "first", "", "tornwick", 0);
        // The same id replaces the earlier reminder along with its time: due at 20 instead of 10,
        // it is posted after "kept".
        service.Schedule(0, 20, "replaced", "", "tornwick", 0);
        service.Schedule(1, 10, "cancelled", "", "tornwick", 0);
        service.Schedule(2, 10, "kept", "", "tornwick", 0);
        service.Cancel(1);
        // Cancelling an id that was not scheduled has no effect and does not throw.
        service.Cancel(99);

        _host.clock.Advance(TimeSpan.FromSeconds(30));
        service.Tick();
        Assert.Equal(["kept", "replaced"], Titles());

        service.Schedule(0, 10, "gone", "", "tornwick", 0);
        service.Schedule(1, 10, "gone too", "", "tornwick", 0);
        service.CancelAll();
        _host.clock.Advance(TimeSpan.FromSeconds(30));
        service.Tick();
        Assert.Equal(2, _posted.Count);
    }

    [Fact]
    public void Show_posts_at_once_with_the_profile_options_and_the_text_after_a_separator()
    {
        var service = Recording();
        // The title looks like an option and the text like shell code. Behind the -- separator
        // both are plain words to notify-send.
        service.Show(0, "-u critical", "Hi; rm -rf ~ $(x)", "tornwick", 0);
        // A profile name the service does not know adds no urgency or icon, and the notification
        // is still posted.
        service.Show(1, "Plain", "text", "unknown profile", 0);

        Assert.Equal(["--app-name=Kestrune", "--urgency=normal", "--icon=applications-games", "--", "-u critical", "Hi; rm -rf ~ $(x)"], _posted[0]);
        Assert.Equal(["--app-name=Kestrune", "--", "Plain", "text"], _posted[1]);
    }

    [Fact]
    public void Once_the_game_s_icon_is_in_the_icon_theme_notifications_carry_it()
    {
        var share = Path.Combine(_dir, "share");
        // One folder holds no icon yet and the other does not exist; both count as not installed
        // instead of raising an error.
        Assert.False(DesktopNotifications.GameIconInstalled([share, Path.Combine(_dir, "missing")]));
        var icon = Path.Combine(share, "icons", "hicolor", "128x128", "apps", "kestrune.png");
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        // A single byte is enough, as the check looks for the file and does not read the picture.
        File.WriteAllBytes(icon, [0x89]);

        var service = Recording(iconFolders: [Path.Combine(_dir, "missing"), share]);
        service.Show(0, "Kestrune", "New life available!", "tornwick", 0);
        Assert.Equal(["--app-name=Kestrune", "--urgency=normal", "--icon=kestrune", "--", "Kestrune", "New life available!"], _posted[0]);
    }

    [Fact]
    public void A_real_process_gets_each_argument_whole_and_nothing_runs_through_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        var output = Path.Combine(_dir, "args.txt");
        var marker = Path.Combine(_dir, "pwned");
        // No start delegate is passed, so this service launches the script as a real process.
        var service = new DesktopNotifications(_host.clock, FakeNotifySend("real", output), iconFolders: []);
        string title = $"$(touch {marker})";
        string text = $"it's \"quoted\"; touch {marker} & `touch {marker}`";

        Assert.True(service.Initialize(false, 0, false));
        service.Show(0, title, text, "tornwick", 0);

        // Show does not wait for the process, so the test polls for the output file, for at most
        // 20 seconds.
        var sw = Stopwatch.StartNew();
        while (!File.Exists(output) && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
        var lines = File.ReadAllLines(output);
        Assert.Equal(["--app-name=Kestrune", "--urgency=normal", "--icon=applications-games", "--", title, text], lines);
        // Had any shell expanded the title or the text, one of the touch commands would have
        // created this file.
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void A_process_that_cannot_start_is_logged_and_play_goes_on()
    {
        // Win32Exception is what Process.Start throws for a program that cannot be run. Show has
        // to catch it and log its message.
        var service = new DesktopNotifications(_host.clock, FakeNotifySend("bin"), _ => throw new System.ComponentModel.Win32Exception("exec format error"));
        service.Show(0, "t", "x", "tornwick", 0);
        Assert.Single(_host.log.lines, l => l.Contains("exec format error"));
    }

    [Fact]
    public void The_life_reminder_appears_one_period_after_a_regeneration()
    {
        using var s = new UserManagerScene(release: true);
        // Uses the scene's clock, not the one of this class's own host, since s.Advance moves the
        // former.
        var service = Recording(s.host.clock);
        // Set before Load, so that UserManager finds the service when it starts.
        Services.Notifications = service;
        s.profile.lives = 1;
        var um = s.Load();

        // One period of 1800 seconds turns one life into two and leaves a reminder for the next
        // one under id 0.
        s.Advance(1800);
        s.host.RunFrames(1);
        Assert.Equal(2, um.GetNbLife());
        Assert.Equal(0, Assert.Single(service.pending).id);

        // Tests the boundary: silent at 1799 seconds of the new period, posted at 1800.
        s.Advance(1799);
        service.Tick();
        Assert.Empty(_posted);
        s.Advance(1);
        service.Tick();
        var args = Assert.Single(_posted);
        Assert.Equal(["--", "Kestrune", "New life available!"], args.TakeLast(3));
        Assert.Contains(s.host.log.lines, l => l == "Notification service notify-send (freedesktop) initialised: True");
    }
}
