using Kestrune.Platform;

namespace Kestrune.Desktop.Host;

/// <summary>
/// What a scene leaves behind goes back to the system once the next one is in. A match's objects
/// live long enough to reach the oldest generation, where they wait for a full collection that a
/// small heap rarely gets: every match would add its dead to the process. Between two scenes a
/// pause goes unseen, so the heap is collected and compacted there, and the C library hands back
/// the pages its heaps hold free.
/// </summary>
internal sealed class SceneMemory
{
    private int _loaded;
    private bool _due;

    // the first scene follows the art's own collection; each later one replaces another
    public SceneMemory(Runtime rt) => rt.sceneLoading += _ => _due |= _loaded++ > 0;

    /// <summary>After the frame's step and sound: once the new scene is built, nothing points at the old one.</summary>
    public void AfterStep()
    {
        if (!_due) return;
        _due = false;
        Release();
    }

    public static void Release()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        NativeHeaps.ReturnFreed();
    }
}
