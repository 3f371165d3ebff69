using Kestrune.Platform;

namespace Kestrune.Profile;

/// <summary>Thin wrapper over the device's local notifications.</summary>
public sealed class Notification : Component
{
    private static Notification? _instance;

    public static Notification Get() => _instance!;

    protected internal override void Awake() => _instance = this;
}
