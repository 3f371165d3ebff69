using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Running;

namespace Kestrune.Bench;

public static class Program
{
    /// <summary>
    /// <c>soak</c> runs the desktop game for a long time (see <see cref="SoakCommand"/>), <c>history</c>
    /// times a long match record (see <see cref="HistoryCommand"/>); anything
    /// else goes to the benchmarks, each of which reports its median and what it allocates.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is ["soak", .. var rest]) return SoakCommand.Run(rest);
        if (args is ["history", .. var counts]) return HistoryCommand.Run(counts);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args,
            DefaultConfig.Instance.AddColumn(StatisticColumn.Median).AddDiagnoser(MemoryDiagnoser.Default));
        return 0;
    }
}
