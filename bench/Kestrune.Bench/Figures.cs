using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Kestrune.Bench;

/// <summary>
/// Figures a benchmark measures besides time (draw calls, processor use, memory), handed from the
/// process that runs the benchmark to the summary's columns through small files.
/// </summary>
public static class Figures
{
    private static string Folder => Path.Combine(Path.GetTempPath(), "kestrune-bench-figures");

    private static string FileOf(string type, string method, string scene, string name) =>
        // scene names may hold a slash ("Stage/Danger")
        Path.Combine(Folder, $"{type}.{method}.{scene.Replace('/', '-')}.{name}.txt");

    /// <summary>Records a figure of the benchmark now running (called in its own process).</summary>
    /// <param name="bench">The benchmark class's name (the running instance is of a class made from it).</param>
    public static void Put(string bench, string method, string scene, string name, double value)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(FileOf(bench, method, scene, name), value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>A summary column showing one recorded figure.</summary>
    public sealed class Column(string name, string format) : IColumn
    {
        public string Id => "Kestrune." + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => name + ": measured by the benchmark itself (median of its iterations where it has several)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase c)
        {
            var scene = c.Parameters.Items.FirstOrDefault()?.Value?.ToString() ?? "";
            var file = FileOf(c.Descriptor.Type.Name, c.Descriptor.WorkloadMethod.Name, scene, name);
            if (!File.Exists(file)) return "-";
            var v = double.Parse(File.ReadAllText(file), System.Globalization.CultureInfo.InvariantCulture);
            return v.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
