namespace Kestrune.Desktop;

/// <summary>
/// What a scene leaves behind goes back to the system when the next one loads. A match's objects
/// live long enough to reach the oldest generation, where they would wait for a full collection
/// that small heaps rarely get; every match would add its dead to the heap. Between two scenes a
/// pause goes unseen, so the heap is collected and compacted there, and the C library hands back
/// the pages its heaps hold free.
/// </summary>
internal static class SceneMemory
{
    public static void Release()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        StartupChecks.ReturnFreedNativeMemory();
    }
}
