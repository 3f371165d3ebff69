using Kestrune.Platform;

namespace Kestrune.Profile;

/// <summary>
/// Thin wrapper over the device's local notifications. The game numbers the notifications itself,
/// and every one uses the same presentation profile. In the development environment every
/// operation but <see cref="Get"/> does nothing, so tests and editors never post anything.
/// </summary>
public sealed class Notification : Component
{
    /// <summary>The service's named set of presentation settings used for every notification.</summary>
    public const string notif_profile = "tornwick";

    private static Notification? _instance;

    /// <summary>Id given to the next notification posted or scheduled.</summary>
    public int current_id = 0;

    public static Notification Get() => _instance!;

    protected internal override void Awake()
    {
        _instance = this;
        Initialize();
    }

    private static bool Off => Services.App.IsDevelopment;

    /// <summary>Sets up the service: the game ignores received notifications and assigns the ids from 0.</summary>
    public void Initialize()
    {
        if (Off) return;
        var service = Services.Notifications;
        bool ok = service != null && service.Initialize(handleReceived: false, firstId: 0, incrementalIds: false);
        Log.Line($"Notification service {service?.Name ?? "(none)"} initialised: {ok}");
        if (!ok) return;
        service!.SetBadge(0);
        current_id = 0;
    }

    /// <summary>Shows a notification now.</summary>
    public void CreateLocalNotification(string title, string text)
    {
        if (Off) return;
        Services.Notifications?.Show(current_id, title, text, notif_profile, 0);
        current_id++;
    }

    /// <summary>Schedules a notification to appear after <paramref name="seconds"/> seconds.</summary>
    public void ScheduleLocalNotification(int seconds, string title, string text)
    {
        if (Off) return;
        Services.Notifications?.Schedule(current_id, seconds, title, text, notif_profile, 0);
        current_id++;
    }

    public void Cancel(int id)
    {
        if (Off) return;
        Services.Notifications?.Cancel(id);
    }

    /// <summary>Cancels every notification of the game, clears the badge and numbers from 0 again.</summary>
    public void CancelAll()
    {
        if (Off) return;
        var service = Services.Notifications;
        service?.CancelAll();
        service?.SetBadge(0);
        current_id = 0;
    }
}
