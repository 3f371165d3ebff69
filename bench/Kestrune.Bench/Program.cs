/*
 * Passes the command line to BenchmarkDotNet's switcher, which selects and runs benchmarks from
 * this assembly.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Running;

namespace Kestrune.Bench;

/// <summary>
/// Benchmark classes are found by reflection, so a new one needs no registration here.
/// </summary>
public static class Program
{
    /// <summary>Every benchmark reports its median and what it allocates.</summary>
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args,
            DefaultConfig.Instance.AddColumn(StatisticColumn.Median).AddDiagnoser(MemoryDiagnoser.Default));
}
