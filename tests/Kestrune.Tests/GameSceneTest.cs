using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;
using Kestrune.View;

namespace Kestrune.Tests;

/// <summary>
/// A headless host with the game's own scenes registered and the process-wide profile store and
/// notifications clean, as at the start of a fresh run.
/// </summary>
public abstract class GameSceneTest : IDisposable
{
    protected readonly HeadlessHost _host;

    protected GameSceneTest(ulong seed)
    {
        _host = new HeadlessHost(seed: seed);
        SaveSystem.ResetForTests();
        GameClientEvents.ClearHandlers();
        GameScenes.RegisterAll(_host.runtime);
    }

    /// <summary>The start screen's menu, once the "Start" scene is loaded.</summary>
    protected StartMenu Menu => _host.runtime.objects.First(o => !o.isDestroyed && o.name == "Start menu").GetComponent<StartMenu>()!;

    /// <summary>The button of that name that a player can see now.</summary>
    protected Button ButtonNamed(string name) =>
        _host.runtime.objects.First(o => !o.isDestroyed && o.name == name && o.GetComponent<Button>() != null && o.activeInHierarchy).GetComponent<Button>()!;

    /// <summary>The game screen of a window of that size, as the desktop host sets it: the column beside the field in a wide one.</summary>
    protected void GameWindow(int width, int height)
    {
        var column = FieldLayout.Column(width, height);
        _host.runtime.screen.Set((int)column.width, (int)column.height);
    }

    public virtual void Dispose()
    {
        _host.Dispose();
        SaveSystem.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
