using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrune.Art;

namespace Kestrune.Bench;

/// <summary>
/// All the art and sound the game makes at start-up, in one go. "FirstCall" starts a fresh
/// process for every measurement, as the game does, so the figure includes compiling the code.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(id: "Warm")]
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1, id: "FirstCall")]
public class ArtBench
{
    [Benchmark]
    public int Generate()
    {
        var (sprites, clips) = ArtLibrary.Generate();
        return sprites.Count + clips.Count;
    }
}
