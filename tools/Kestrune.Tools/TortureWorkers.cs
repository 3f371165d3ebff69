using System.Diagnostics;
using Kestrune.Platform;

namespace Kestrune.Tools;

/// <summary>What the kill tests share: the kills shared out over children side by side, and a child started.</summary>
internal static class TortureWorkers
{
    /// <summary>Each worker in its own folder under root, with its share of the kills and its own seeded draw.</summary>
    public static T[] Run<T>(int kills, int workers, string root, ulong seed, Func<string, int, SeededRandom, T> worker)
    {
        var parts = new T[workers];
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            int share = kills / workers + (w < kills % workers ? 1 : 0);
            parts[w] = worker(Path.Combine(root, "worker" + w), share, new SeededRandom(seed + (ulong)w * 7919));
        });
        return parts;
    }

    /// <summary>This tool's own "save" command in a child process, its output and errors read by the caller.</summary>
    public static Process StartSave(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(TortureWorkers).Assembly.Location);
        psi.ArgumentList.Add("save");
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
