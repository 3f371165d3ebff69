using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.Scenes;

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

    public virtual void Dispose()
    {
        _host.Dispose();
        SaveSystem.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
