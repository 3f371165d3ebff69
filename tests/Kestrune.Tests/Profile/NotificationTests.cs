/*
 * Checks what Notification passes on to the platform's notification service, using a recorder that
 * writes each call down as a line of text. Build loads a scene holding the component, and set-up
 * already happens during that load, so each test sets the service and its result first. In the
 * development environment, or with no service, the calls must do nothing and use up no ids.
 */
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Tests.Profile;

public class NotificationTests
{
    private static Notification Build(UserManagerScene s)
    {
        s.host.runtime.RegisterScene("Notes", () => new GameObject("Notification").AddComponent<Notification>());
        s.host.LoadScene("Notes");
        return Notification.Get();
    }

    [Fact]
    public void In_the_development_environment_nothing_reaches_the_service()
    {
        using var s = new UserManagerScene();
        // Set by hand so that the empty call list is due to the environment and not to a missing
        // service.
        Services.Notifications = s.notes;
        var n = Build(s);

        n.Initialize();
        n.CreateLocalNotification("a", "b");
        n.ScheduleLocalNotification(10, "a", "b");
        n.Cancel(3);
        n.CancelAll();

        Assert.Same(n, Notification.Get());
        Assert.Empty(s.notes.calls);
        // Two notifications were asked for, yet no id was used up.
        Assert.Equal(0, n.current_id);
        Assert.Empty(s.host.log.lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Creation_initialises_the_service_and_logs_the_result(bool result)
    {
        using var s = new UserManagerScene(release: true);
        s.notes.initializeResult = result;
        Build(s);

        Assert.Equal($"Notification service Recorder initialised: {(result ? "True" : "False")}", Assert.Single(s.host.log.lines));
        // The badge is cleared only after a successful set-up; a failed one stops at the
        // Initialize call.
        string[] expect = result ? ["Initialize False 0 False", "SetBadge 0"] : ["Initialize False 0 False"];
        Assert.Equal(expect, s.notes.calls);
    }

    [Fact]
    public void Notifications_carry_the_next_id_and_cancel_all_starts_the_ids_again()
    {
        using var s = new UserManagerScene(release: true);
        s.notes.initializeResult = false; // a failed set-up is only logged; the calls are still made
        var n = Build(s);
        // Removes what set-up recorded, so that the list compared below starts with the first
        // notification.
        s.notes.calls.Clear();

        n.CreateLocalNotification("Hi", "now");
        n.ScheduleLocalNotification(90, "Later", "then");
        // Cancelling one id leaves the counter alone: it stays at 2 after the two notifications.
        // CancelAll sets it back to 0 and also clears the badge, so the next notification is
        // number 0 again.
        n.Cancel(7);
        Assert.Equal(2, n.current_id);
        n.CancelAll();
        Assert.Equal(0, n.current_id);
        n.ScheduleLocalNotification(5, "Again", "x");

        Assert.Equal(
            [
                "Show 0 Hi|now|tornwick|0",
                "Schedule 1 90 Later|then|tornwick|0",
                "Cancel 7",
                "CancelAll",
                "SetBadge 0",
                "Schedule 0 5 Again|x|tornwick|0",
            ],
            s.notes.calls);
    }

    [Fact]
    public void Without_a_service_set_up_reports_false_once_and_every_call_is_safe()
    {
        using var s = new UserManagerScene(release: true);
        // Has to come before Build, since the one log line expected is written while the component
        // is being created.
        Services.Notifications = null;
        var n = Build(s);

        n.CreateLocalNotification("a", "b");
        n.ScheduleLocalNotification(10, "a", "b");
        n.Cancel(0);
        n.CancelAll();

        Assert.Equal("Notification service (none) initialised: False", Assert.Single(s.host.log.lines));
        Assert.Equal(0, n.current_id);
    }
}
