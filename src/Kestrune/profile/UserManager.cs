using Kestrune.Platform;

namespace Kestrune.Profile;

/// <summary>Lives, experience and the life reminder, working on the current profile.</summary>
public sealed class UserManager : Component
{
    private static UserManager? _instance;

    /// <summary>Length of one regeneration period in seconds.</summary>
    public float time_per_life = 1800f;

    public static UserManager Get() => _instance!;

    protected internal override void Awake()
    {
        _instance = this;
        UserData.Load();
    }
}
