using System.Runtime.CompilerServices;

namespace Kestrune.Match;

/// <summary>
/// The worker threads a large match hands its boards and computer players to. The match plays
/// the same with any number of them; the count is a knob for tools and tests.
/// </summary>
internal static class Workers
{
    private static ParallelOptions _options = new() { MaxDegreeOfParallelism = Environment.ProcessorCount };

    /// <summary>Threads at most, this one included; 1 runs everything here.</summary>
    public static int count
    {
        get => _options.MaxDegreeOfParallelism;
        set => _options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, value) };
    }

    /// <summary>Items a run holds at the least, when less than what the caller asks: small matches that should still use every thread (warm-ups, tests).</summary>
    internal static int runsFrom = int.MaxValue;

    /// <summary>
    /// Runs <paramref name="body"/> over <paramref name="n"/> items in a few long runs of
    /// neighbouring items, a handful per thread: neighbours share cache lines, and few large
    /// pieces keep the hand-out cheap and the threads evenly loaded.
    /// </summary>
    public static void For(int n, int minRun, Action<int, int> body)
    {
        if (n <= 0) return;
        var options = _options;
        minRun = Math.Min(minRun, runsFrom);
        int runs = Math.Clamp((n + minRun - 1) / Math.Max(1, minRun), 1, 4 * options.MaxDegreeOfParallelism);
        if (runs == 1 || options.MaxDegreeOfParallelism == 1) { body(0, n); return; }
        Parallel.For(0, runs, options, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (k) => body((int)((long)n * k / runs), (int)((long)n * (k + 1) / runs)));
    }
}
