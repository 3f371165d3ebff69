using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop.Host;

/// <summary>
/// The window borderless over the whole screen, or not: as the setting says at start (not after
/// a safe start, nor in a window without vsync: screenshots and benchmarks keep their size),
/// toggled with F11, and following the settings panel when it changes the setting.
/// </summary>
internal sealed class Fullscreen
{
    private bool _on, _setting;
    private readonly bool _follow;

    public Fullscreen(bool follow, bool safeStart)
    {
        if (Services.Settings.fullscreen && follow && !safeStart) { Raylib.ToggleBorderlessWindowed(); _on = true; }
        _follow = follow;
        // after a safe start the window stays as it is until the player changes the setting
        _setting = Services.Settings.fullscreen;
    }

    /// <summary>F11: the other way, and the setting with it.</summary>
    public void Toggle()
    {
        Services.Settings.fullscreen = !_on;
        Set(!_on);
    }

    /// <summary>The window follows the setting when the settings panel changes it.</summary>
    public void Follow()
    {
        bool want = Services.Settings.fullscreen;
        if (want != _setting) Set(want);
    }

    private void Set(bool on)
    {
        _setting = Services.Settings.fullscreen;
        if (!_follow || on == _on) return;
        _on = on;
        Raylib.ToggleBorderlessWindowed();
    }
}
