using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

public static partial class StartScene
{
    /// <summary>The visual test page of the Looks page; the game itself never loads it.</summary>
    public const string LooksStage = "Stage/Looks";
}

/// <summary>Opens the settings and the Looks page over the start screen, for screenshots.</summary>
public sealed class LooksStage : Component
{
    protected internal override void Start()
    {
        var settings = SettingsPanel.Get();
        settings?.Show(true);
        settings?.looks_panel?.Show(true);
    }
}
