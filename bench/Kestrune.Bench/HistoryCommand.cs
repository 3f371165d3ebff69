using System.Diagnostics;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Bench;

/// <summary>
/// <c>history [ENTRIES] [RUNS]</c>: a record of ENTRIES matches written as today's file, then the
/// two moments a player waits on it, each RUNS times with the median printed: a match end (one
/// match added) and the Stats page opening (its figures read). Only the public calls, so the same
/// file measures an older build.
/// </summary>
public static class HistoryCommand
{
    public static int Run(string[] args)
    {
        int entries = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int runs = args.Length > 1 ? int.Parse(args[1]) : 9;
        string folder = Path.Combine(Path.GetTempPath(), "kestrune-history-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            using var host = new HeadlessHost(dataFolder: folder);
            var t0 = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
            Write(MatchHistory.FilePath, entries, t0);
            Console.WriteLine($"{entries} entries, {new FileInfo(MatchHistory.FilePath).Length / 1024} KiB");

            // what the game does once away from play after its first frame, where the build has it
            var prepare = typeof(MatchHistory).GetMethod("Prepare");
            var sw = Stopwatch.StartNew();
            prepare?.Invoke(null, null);
            if (prepare != null) Console.WriteLine($"prepare (away from play, once): {sw.Elapsed.TotalMilliseconds:F1} ms");

            var adds = new List<double>();
            var stats = new List<double>();
            var bests = new List<double>();
            // the bests and badges a match end also takes, where the build has them
            var record = Type.GetType("Kestrune.Profile.Progress, Kestrune")?.GetMethod("Record");
            for (int r = 0; r < runs; r++)
            {
                var match = new MatchRecord(t0.AddDays(-1).AddMinutes(r), 7, 4321, 99, 12, 3);
                if (record != null)
                {
                    sw.Restart();
                    record.Invoke(null, [match]);
                    bests.Add(sw.Elapsed.TotalMilliseconds);
                }
                sw.Restart();
                MatchHistory.Add(match);
                adds.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                var s = MatchHistory.GetStats();
                stats.Add(sw.Elapsed.TotalMilliseconds);
                if (s.played != entries + r + 1) throw new InvalidOperationException($"{s.played} matches counted, {entries + r + 1} written");
            }
            Console.WriteLine($"match end: median {Figures.Median(adds):F2} ms (min {adds.Min():F2}, max {adds.Max():F2})");
            if (bests.Count > 0) Console.WriteLine($"bests and badges at the match end: median {Figures.Median(bests):F2} ms (min {bests.Min():F2}, max {bests.Max():F2})");
            Console.WriteLine($"stats page: median {Figures.Median(stats):F2} ms (min {stats.Min():F2}, max {stats.Max():F2})");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Today's file, written a piece at a time so that making it takes no memory the measured calls would be blamed for.</summary>
    private static void Write(string path, int entries, DateTime t0)
    {
        using var f = new FileStream(path, FileMode.Create);
        using var w = new System.Text.Json.Utf8JsonWriter(f, new System.Text.Json.JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartArray("matches");
        for (int i = 0; i < entries; i++)
        {
            w.WriteStartObject();
            w.WriteString("date", new DateTimeOffset(t0.AddMinutes(i)).ToString("yyyy-MM-ddTHH:mm:sszzz", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteNumber("rank", 1 + i % 100);
            w.WriteNumber("score", 1000 + i % 5000);
            w.WriteNumber("seconds", 120.5);
            w.WriteNumber("lines", i % 50);
            w.WriteNumber("best_chain", i % 9);
            w.WriteNumber("players", 100);
            w.WriteEndObject();
            if (i % 1000 == 0) w.Flush();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
