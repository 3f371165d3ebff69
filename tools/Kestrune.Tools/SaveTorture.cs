using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Tools;

/// <summary>
/// Kills a process in the middle of its saves, again and again, and checks after every kill that
/// the profile survived: each child saves in a loop as fast as it can and reports every save that
/// returned; the parent kills it at a random moment, now and then damages the save file as a bad
/// disk would, and the next child must load at least the last reported save (or, from a damaged
/// file, the backup's one before it). A fresh profile while a readable older one exists is a lost
/// profile; a file the game wrote and then could not read is a torn one.
/// </summary>
public static class SaveTorture
{
    public sealed class Result
    {
        public int kills, workers, saves_confirmed, damaged, backups_loaded, lost, torn;
        public double seconds;
        public List<string> faults = new();
        public bool Clean => lost == 0 && torn == 0 && faults.Count == 0;
    }

    /// <summary>Most milliseconds a child saves before it is killed; most kills land inside a save.</summary>
    public const int MaxLifeMs = 40;

    /// <summary>Runs the kills over several children side by side, each in its own folder under root.</summary>
    public static Result Run(int kills, int workers, string root, ulong seed)
    {
        var result = new Result { kills = kills, workers = workers };
        var sw = Stopwatch.StartNew();
        foreach (var p in TortureWorkers.Run(kills, workers, root, seed, Worker))
        {
            result.saves_confirmed += p.saves_confirmed;
            result.damaged += p.damaged;
            result.backups_loaded += p.backups_loaded;
            result.lost += p.lost;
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
        string save = Path.Combine(dir, "saved_data.gd");
        int confirmed = 0;
        for (int k = 0; k < kills; k++)
        {
            // a bad sector or another program now and then: the backup must take over
            bool damaged = confirmed > 1 && File.Exists(save) && random.Range(0, 10) == 0;
            if (damaged)
            {
                var bytes = File.ReadAllBytes(save);
                File.WriteAllBytes(save, random.Range(0, 2) == 0 ? bytes[..(bytes.Length / 2)] : [0x51, 0x52, 0x53]);
                r.damaged++;
                // the backup holds the save before the last one at worst: that is all that is promised now
                confirmed--;
            }

            using var child = TortureWorkers.StartSave("churn", dir);
            var errors = child.StandardError.ReadToEndAsync();
            string first = child.StandardOutput.ReadLine() ?? "";
            if (!first.StartsWith("loaded ", StringComparison.Ordinal))
            {
                child.Kill();
                child.WaitForExit();
                r.faults.Add($"{dir}: the child did not start: {first} {errors.Result}");
                return r;
            }
            int loaded = int.Parse(first[7..], CultureInfo.InvariantCulture);
            int floor = confirmed;
            Thread.Sleep(random.Range(0, MaxLifeMs + 1));
            child.Kill();
            // lines already written reached the pipe before the kill: those saves had returned
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
                if (line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    confirmed = Math.Max(confirmed, int.Parse(line[6..], CultureInfo.InvariantCulture));
                    r.saves_confirmed++;
                }
            child.WaitForExit();
            string log = errors.Result;

            if (log.Contains("Loaded the backup", StringComparison.Ordinal)) r.backups_loaded++;
            if (loaded < floor)
            {
                if (loaded == 0) r.lost++;
                r.faults.Add($"{dir}, kill {k}: loaded experience {loaded}, expected at least {floor}{(damaged ? " (file damaged)" : "")}: {log.Trim()}");
            }
            if (!damaged && log.Contains("Error Loading Data", StringComparison.Ordinal))
            {
                r.torn++;
                r.faults.Add($"{dir}, kill {k}: a file the game wrote could not be read: {log.Trim()}");
            }
        }
        r.kills = kills;
        return r;
    }

    /// <summary>The child: loads the profile and saves it in a loop, one line per save that returned, until killed.</summary>
    public static int Churn(string dir)
    {
        Services.App = new FolderApp(dir);
        UserData.Load();
        var p = UserData.Get();
        Console.Out.WriteLine("loaded " + p.xp.ToString(CultureInfo.InvariantCulture));
        while (true)
        {
            p.xp++;
            // the file changes size from save to save, as real ones do
            p.username = "Churn " + new string('x', p.xp % 37);
            p.Save();
            var failure = SaveSystem.TakeUnshownFailure();
            Console.Out.WriteLine(failure == null ? "saved " + p.xp.ToString(CultureInfo.InvariantCulture) : "failed " + failure);
        }
    }

    /// <summary>save torture [--kills N] [--workers W] [--seed S] [--dir D]: one JSON line; exit 1 on any fault.</summary>
    public static int Command(string[] args)
    {
        int kills = 2000, workers = Math.Max(1, Math.Min(8, Environment.ProcessorCount / 2));
        ulong seed = 1;
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool ok = args[i] switch
            {
                "--kills" => int.TryParse(Next(), out kills) && kills > 0,
                "--workers" => int.TryParse(Next(), out workers) && workers > 0,
                "--seed" => ulong.TryParse(Next(), out seed),
                "--dir" => (dir = Next()) != null,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine("usage: save torture [--kills N] [--workers W] [--seed S] [--dir DIR]");
                return 2;
            }
        }
        bool temp = dir == null;
        dir ??= Path.Combine(Path.GetTempPath(), "kestrune-torture-" + Guid.NewGuid().ToString("N"));
        var r = Run(kills, Math.Min(workers, kills), dir, seed);
        foreach (var f in r.faults) Console.Error.WriteLine(f);
        Console.Out.WriteLine(JsonSerializer.Serialize(new
        {
            r.kills, r.workers, r.saves_confirmed, r.damaged, r.backups_loaded, r.lost, r.torn, faults = r.faults.Count, r.seconds,
        }));
        if (temp && r.Clean) Directory.Delete(dir, true);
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
