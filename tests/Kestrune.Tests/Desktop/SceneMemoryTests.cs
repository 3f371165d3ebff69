using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrune.Desktop;
using Kestrune.Desktop.Host;
using Kestrune.Match;
using Kestrune.Scenes;

namespace Kestrune.Tests.Desktop;

/// <summary>What a long match leaves behind is handed back, so the process stays the same size from match to match.</summary>
public sealed class SceneMemoryTests : GameSceneTest
{
    public SceneMemoryTests() : base(seed: 3) { }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference CurrentMatch() => new(GameServer.Get());

    [Fact]
    public void A_finished_match_is_gone_once_the_next_scene_is_in()
    {
        var memory = new SceneMemory(_host.runtime);
        _host.LoadScene(GameScenes.Main);
        _host.RunFrames(30);
        memory.AfterStep();
        var old = CurrentMatch();
        // a match that ran for minutes has reached the oldest generation, which small heaps rarely collect
        GC.Collect();
        GC.Collect();

        _host.LoadScene(GameScenes.Main);
        memory.AfterStep();

        Assert.False(old.IsAlive, "the last match is still in the heap");
        Assert.NotNull(GameServer.Get());
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 3)]
    public void A_big_native_block_keeps_its_own_mapping_after_one_like_it_was_freed(bool tuned, int expected)
    {
        if (!OperatingSystem.IsLinux()) return; // the C library's own tuning, Linux only
        // left to itself, the C library serves the second block from a heap, which keeps it once freed
        Assert.Equal(expected, FreshProcess.Run(tuned ? FreshProcess.MappedBlock : FreshProcess.MappedBlockUntuned));
    }
}
