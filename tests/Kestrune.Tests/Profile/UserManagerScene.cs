using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Tests.Profile;

/// <summary>
/// A small scene with the lives service, the notification wrapper and the game's data registry,
/// stepped by the headless host. With <c>release</c> the host stops being the development
/// environment and notifications go to a recorder, so the reminder calls can be seen.
/// </summary>
internal sealed class UserManagerScene : IDisposable
{
    public const string Name = "Lives";

    public readonly HeadlessHost host;
    public readonly RecordingNotifications notes = new();
    public UserData profile;

    public UserManagerScene(bool release = false, DateTime? now = null)
    {
        host = new HeadlessHost(now: now);
        if (release)
        {
            Services.App = new ReleaseApp(host);
            Services.Notifications = notes;
        }
        // the current profile is process-wide: every test starts from a fresh one
        profile = new UserData();
        UserData.user_data = profile;
    }

    public DateTime Now => host.clock.Now;

    public UserManager manager => UserManager.Get();

    /// <summary>Builds the scene and runs its creation and scene-start steps.</summary>
    public UserManager Load(float time_per_life = 1800f, int[]? levels_xp = null)
    {
        host.runtime.RegisterScene(Name, () =>
        {
            var um = new GameObject("Profile").AddComponent<UserManager>();
            um.time_per_life = time_per_life;
            new GameObject("Notification").AddComponent<Notification>();
            var data = new GameObject("Data").AddComponent<TheData>();
            GameContent.Fill(data);
            if (levels_xp != null) data.levels_xp = levels_xp;
        });
        host.LoadScene(Name);
        return UserManager.Get();
    }

    public void Advance(double seconds) => host.clock.Advance(TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        host.Dispose();
        Services.Notifications = null;
        UserData.user_data = null;
    }
}

/// <summary>The host's services, but not the development environment.</summary>
internal sealed class ReleaseApp(IAppServices inner) : IAppServices
{
    public string DataFolder => inner.DataFolder;
    public bool IsDevelopment => false;
    public void Quit() => inner.Quit();
    public bool OpenUrl(string url) => inner.OpenUrl(url);
    public string GetClipboard() => inner.GetClipboard();
    public void SetClipboard(string text) => inner.SetClipboard(text);
}

/// <summary>A notification service that writes down every call, one line each.</summary>
internal sealed class RecordingNotifications : INotificationService
{
    public readonly List<string> calls = new();
    public bool initializeResult = true;

    public string Name => "Recorder";

    public bool Initialize(bool handleReceived, int firstId, bool incrementalIds)
    {
        calls.Add($"Initialize {handleReceived} {firstId} {incrementalIds}");
        return initializeResult;
    }

    public void SetBadge(int number) => calls.Add($"SetBadge {number}");
    public void Show(int id, string title, string text, string profile, int badge) => calls.Add($"Show {id} {title}|{text}|{profile}|{badge}");
    public void Schedule(int id, int seconds, string title, string text, string profile, int badge) => calls.Add($"Schedule {id} {seconds} {title}|{text}|{profile}|{badge}");
    public void Cancel(int id) => calls.Add($"Cancel {id}");
    public void CancelAll() => calls.Add("CancelAll");

    /// <summary>The reminder call the lives service makes: cancel all, clear the badge, schedule id 0.</summary>
    public static string[] Reminder(int seconds) =>
        ["CancelAll", "SetBadge 0", $"Schedule 0 {seconds} Kestrune|New life available!|tornwick|0"];
}
