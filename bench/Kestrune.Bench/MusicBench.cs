using BenchmarkDotNet.Attributes;
using Kestrune.Art;

namespace Kestrune.Bench;

/// <summary>
/// The music, made on a background thread after the first frame: the start screen's theme (heard
/// first), the match theme with its four layers, and both stings.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MusicBench
{
    [Benchmark(Baseline = true)]
    public int CalmTheme() => Music.Make(Music.Calm).Count;

    [Benchmark]
    public int MatchTheme() => Music.Make(Music.MatchLayers[0]).Count;

    [Benchmark]
    public int Stings() => Music.Make(Music.Victory).Count + Music.Make(Music.Knockout).Count;
}
