using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Tools;

/// <summary>
/// Two games writing one match history, killed again and again in the middle of their writes:
/// each child adds matches in a loop and reports every one that was written when its call
/// returned; the parent kills both at a random moment, and a third process then reads the record.
/// Every reported match must be there exactly once (none lost, none twice), and every file the
/// game wrote must read (none torn). The record is kept short to long across the run, so the
/// whole rewrite, the appended lines and their folding into history.json all meet kills.
/// </summary>
public static class HistoryTorture
{
    public sealed class Result
    {
        public int kills, workers, matches_confirmed, lost, doubled, torn;
        public double seconds;
        public List<string> faults = new();
        public bool Clean => lost == 0 && doubled == 0 && torn == 0 && faults.Count == 0;
    }

    public const int MaxLifeMs = 60;
    /// <summary>Thresholds small enough that a few hundred matches pass them all.</summary>
    private const long SmallBytes = 6 << 10, CompactBytes = 12 << 10;

    public static Result Run(int kills, int workers, string root, ulong seed)
    {
        var result = new Result { kills = kills, workers = workers };
        var sw = Stopwatch.StartNew();
        foreach (var p in TortureWorkers.Run(kills, workers, root, seed, Worker))
        {
            result.matches_confirmed += p.matches_confirmed;
            result.lost += p.lost;
            result.doubled += p.doubled;
            result.torn += p.torn;
            result.faults.AddRange(p.faults);
        }
        result.seconds = Math.Round(sw.Elapsed.TotalSeconds, 2);
        return result;
    }

    private static Result Worker(string dir, int kills, SeededRandom random)
    {
        Directory.CreateDirectory(dir);
        var r = new Result();
        // game -> the highest match number it reported written
        var confirmed = new Dictionary<int, int>();
        int next = 0;
        for (int k = 0; k < kills; k++)
        {
            var games = new List<(int id, Process p, Task<string> err)>();
            for (int g = 0; g < 2; g++)
            {
                int id = next++;
                var p = TortureWorkers.StartSave("history-churn", dir, id.ToString(CultureInfo.InvariantCulture));
                games.Add((id, p, p.StandardError.ReadToEndAsync()));
            }
            foreach (var (_, p, _) in games) p.StandardOutput.ReadLine(); // "ready"
            Thread.Sleep(random.Range(5, MaxLifeMs + 1));
            foreach (var (_, p, _) in games) p.Kill();
            foreach (var (id, p, err) in games)
            {
                string? line;
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("written ", StringComparison.Ordinal))
                    {
                        confirmed[id] = int.Parse(line[8..], CultureInfo.InvariantCulture);
                        r.matches_confirmed++;
                    }
                p.WaitForExit();
                if (err.Result.Contains("unreadable", StringComparison.Ordinal))
                {
                    r.torn++;
                    r.faults.Add($"{dir}, kill {k}, game {id}: {err.Result.Trim()}");
                }
            }

            using var check = TortureWorkers.StartSave("history-check", dir);
            var read = check.StandardOutput.ReadToEndAsync();
            var checkErr = check.StandardError.ReadToEndAsync();
            check.WaitForExit();
            if (checkErr.Result.Contains("unreadable", StringComparison.Ordinal) || checkErr.Result.Contains("not read", StringComparison.Ordinal))
            {
                r.torn++;
                r.faults.Add($"{dir}, kill {k}: the record did not read: {checkErr.Result.Trim()}");
            }
            var seen = new Dictionary<(int, int), int>();
            foreach (var l in read.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = l.Split(' ');
                var key = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
                seen[key] = seen.GetValueOrDefault(key) + 1;
            }
            foreach (var (game, upTo) in confirmed)
                for (int i = 0; i <= upTo; i++)
                    if (!seen.ContainsKey((game, i)))
                    {
                        r.lost++;
                        r.faults.Add($"{dir}, kill {k}: game {game}'s match {i} was reported written and is gone");
                    }
            foreach (var (key, n) in seen)
                if (n > 1)
                {
                    r.doubled++;
                    r.faults.Add($"{dir}, kill {k}: game {key.Item1}'s match {key.Item2} is there {n} times");
                }
            if (r.faults.Count > 20) break;
        }
        r.kills = kills;
        return r;
    }

    private static void Thresholds()
    {
        MatchHistory.SmallBytes = SmallBytes;
        MatchHistory.CompactBytes = CompactBytes;
    }

    /// <summary>The child: adds matches as fast as it can, one line for each that its call left written, until killed.</summary>
    public static int Churn(string dir, int game)
    {
        Services.App = new FolderApp(dir);
        Thresholds();
        var t0 = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Local);
        Console.Out.WriteLine("ready");
        for (int i = 0; ; i++)
        {
            // the game in the lines, the match in the score
            MatchHistory.Add(new MatchRecord(t0.AddSeconds(i), 1 + i % 100, i, 60, game, 1, 100));
            if (!MatchHistory.HasPending(dir)) Console.Out.WriteLine("written " + i.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Reads the record as the game would and prints "GAME MATCH" for each entry.</summary>
    public static int Check(string dir)
    {
        Services.App = new FolderApp(dir);
        Thresholds();
        foreach (var m in MatchHistory.Load()) Console.Out.WriteLine($"{m.lines} {m.score}");
        return 0;
    }

    /// <summary>save history-torture [--kills N] [--workers W] [--seed S]: one JSON line; exit 1 on any fault.</summary>
    public static int Command(string[] args)
    {
        int kills = 200, workers = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 4));
        ulong seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool ok = args[i] switch
            {
                "--kills" => int.TryParse(Next(), out kills) && kills > 0,
                "--workers" => int.TryParse(Next(), out workers) && workers > 0,
                "--seed" => ulong.TryParse(Next(), out seed),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine("usage: save history-torture [--kills N] [--workers W] [--seed S]");
                return 2;
            }
        }
        string dir = Path.Combine(Path.GetTempPath(), "kestrune-history-torture-" + Guid.NewGuid().ToString("N"));
        var r = Run(kills, Math.Min(workers, kills), dir, seed);
        foreach (var f in r.faults) Console.Error.WriteLine(f);
        Console.Out.WriteLine(JsonSerializer.Serialize(new { r.kills, r.workers, r.matches_confirmed, r.lost, r.doubled, r.torn, faults = r.faults.Count, r.seconds }));
        if (r.Clean) Directory.Delete(dir, true);
        return r.Clean ? 0 : 1;
    }

    private sealed class FolderApp(string folder) : IAppServices
    {
        public string DataFolder => folder;
        public bool IsDevelopment => false;
        public void Quit() { }
        public bool OpenUrl(string url) => false;
        public string GetClipboard() => "";
        public void SetClipboard(string text) { }
    }
}
