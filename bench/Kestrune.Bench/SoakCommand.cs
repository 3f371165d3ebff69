using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Text;
using Kestrune.Desktop;
using Kestrune.Desktop.Host;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Raylib_cs;

namespace Kestrune.Bench;

/// <summary>
/// The desktop game in a real window for a long time, with a computer player at the human's
/// board so that the match goes on as it does in play (swaps, cascades, texts, sounds), a new
/// match as soon as one ends. Prints one JSON line per sample: the process's resident memory by
/// kind of mapping, the C library's and the managed heap's own figures and the jitted code, then
/// the growth from the first minute on and the mappings that grew, to find what grows. Needs a display.
/// The bench program's <c>soak</c> command: it drives the desktop host in-process.
/// </summary>
internal static class SoakCommand
{
    public static int Run(string[] args)
    {
        double minutes = 11, every = 30, reload = 0;
        float moveMin = 0.5f, moveMax = 1.0f;
        bool live = false;
        int w = 540, h = 960;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool ok = args[i] switch
            {
                "--minutes" => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0,
                "--sample-seconds" => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out every) && every > 0,
                "--reload-seconds" => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out reload) && reload > 0,
                "--live" => live = true,
                // quicker moves keep the player in a match for longer
                "--move-seconds" => Next()?.Split('-') is [var lo, var hi] && float.TryParse(lo, NumberStyles.Float, CultureInfo.InvariantCulture, out moveMin)
                    && float.TryParse(hi, NumberStyles.Float, CultureInfo.InvariantCulture, out moveMax) && moveMin > 0 && moveMax >= moveMin,
                "--window" => Next()?.Split('x') is [var a, var b] && int.TryParse(a, out w) && int.TryParse(b, out h),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine("usage: soak [--minutes M] [--sample-seconds S] [--reload-seconds R] [--window WxH] [--move-seconds MIN-MAX] [--live]");
                return 2;
            }
        }

        string dir = Path.Combine(Path.GetTempPath(), "kestrune-soak-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime();
        GameScenes.RegisterAll(rt);
        using var log = new DesktopLog(dir);
        var host = DesktopHost.Create(new Options { width = w, height = h }, rt, dir, log);
        if (!host.Open(vsync: true)) return 1;
        try
        {
            rt.LoadSceneNow(GameScenes.Main);
            var clock = Stopwatch.StartNew();
            double next = 0;
            int matches = 1;
            GameServer? server = null;
            GameServerAIPlayer? bot = null;
            while (clock.Elapsed.TotalMinutes < minutes && !Raylib.WindowShouldClose())
            {
                float dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
                if (GameServer.Get() != server)
                {
                    server = GameServer.Get();
                    bot = new GameServerAIPlayer(0, new GameServerAISettings { move_cooldown_min = moveMin, move_cooldown_max = moveMax });
                }
                var me = server.GetGameData().players[0];
                if (!rt.sceneLoadPending)
                {
                    // a new match every R seconds as well, to see what each scene leaves behind
                    bool due = reload > 0 && clock.Elapsed.TotalSeconds >= matches * reload;
                    if (!due && !me.eliminated && server.CountAlivePlayers() > 1) bot!.Update(dt);
                    else
                    {
                        matches++;
                        rt.LoadScene(GameScenes.Main);
                    }
                }
                long t0 = Stopwatch.GetTimestamp();
                host.Frame(dt);
                _worstFrame = Math.Max(_worstFrame, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (clock.Elapsed.TotalSeconds >= next)
                {
                    Sample(clock.Elapsed.TotalSeconds, matches, server.CountAlivePlayers(), live);
                    next += every;
                }
            }
            Sample(clock.Elapsed.TotalSeconds, matches, GameServer.Get().CountAlivePlayers(), live);
            Summary();
        }
        finally
        {
            host.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    private sealed record Snapshot(double seconds, long rssKb, MemoryMap map);

    // Each sample's resident size, and whole maps only for the first minute and the latest sample:
    // keeping every map would grow the very heap being watched.
    private static readonly List<(double seconds, long rssKb)> Samples = new();
    private static Snapshot? _minuteOne, _latest;
    // the longest frame since the last sample (a scene change, a collection, code compiled late)
    private static double _worstFrame;
    // a pinned array lives in the managed heap's reservation: it tells that heap's mappings from others
    private static readonly byte[] ManagedMark = GC.AllocateArray<byte>(16, pinned: true);

    private static void Sample(double seconds, int matches, int alive, bool live)
    {
        if (live)
        {
            // only what is still referenced: a managed leak shows as a rising line here
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        using var me = Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        var map = MemoryMap.Read((ulong)Marshal.UnsafeAddrOfPinnedArrayElement(ManagedMark, 0));
        long rss = map.mappings.Count > 0 ? map.rssKb : me.WorkingSet64 / 1024;
        Samples.Add((seconds, rss));
        _latest = new Snapshot(seconds, rss, map);
        if (_minuteOne == null && seconds >= 60) _minuteOne = _latest;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"{{\"seconds\":{seconds:0},\"matches\":{matches},\"alive\":{alive},\"rss_mb\":{Mb(rss)}");
        foreach (var (kind, kb) in map.ByKind().OrderByDescending(k => k.Value)) line.Append(CultureInfo.InvariantCulture, $",\"{kind}_mb\":{Mb(kb)}");
        if (NativeHeap.Read() is var (used, free))
            line.Append(CultureInfo.InvariantCulture, $",\"malloc_used_mb\":{Mb(used / 1024)},\"malloc_free_mb\":{Mb(free / 1024)}");
        line.Append(CultureInfo.InvariantCulture,
            $",\"managed_mb\":{Mb(GC.GetTotalMemory(false) / 1024)},\"managed_committed_mb\":{Mb(gc.TotalCommittedBytes / 1024)}");
        // each generation's size after the last collection (0, 1, 2, large, pinned), and collections of 0, 1, 2
        line.Append(",\"generations_mb\":[").AppendJoin(',', gc.GenerationInfo.ToArray().Select(g => Mb(g.SizeAfterBytes / 1024))).Append(']');
        line.Append(CultureInfo.InvariantCulture, $",\"gcs\":[{GC.CollectionCount(0)},{GC.CollectionCount(1)},{GC.CollectionCount(2)}]");
        line.Append(CultureInfo.InvariantCulture,
            $",\"jit_methods\":{JitInfo.GetCompiledMethodCount()},\"jit_il_kb\":{JitInfo.GetCompiledILBytes() / 1024},\"jit_ms\":{JitInfo.GetCompilationTime().TotalMilliseconds:0}}}");
        line.Insert(line.Length - 1, string.Create(CultureInfo.InvariantCulture, $",\"worst_frame_ms\":{_worstFrame:0.0}"));
        _worstFrame = 0;
        Console.Out.WriteLine(line.ToString());
    }

    /// <summary>Growth from the first minute on, by kind of memory and by mapping; on stderr, beside the samples.</summary>
    private static void Summary()
    {
        var from = _minuteOne;
        var to = _latest;
        if (from == null || to == null || ReferenceEquals(from, to) || from.map.mappings.Count == 0) return;
        var err = Console.Error;
        err.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Resident memory {Mb(from.rssKb)} MB at {from.seconds:0} s, {Mb(to.rssKb)} MB at {to.seconds:0} s: {Signed(to.rssKb - from.rssKb)} MB"));
        // one figure a minute, each against the first minute
        var minutes = Samples.Where(s => s.seconds >= 60).GroupBy(s => (int)(s.seconds / 60)).Select(g => g.First());
        err.WriteLine("By minute: " + string.Join(", ", minutes.Select(s =>
            string.Create(CultureInfo.InvariantCulture, $"{s.seconds / 60:0} {Mb(s.rssKb)} ({Signed(s.rssKb - from.rssKb)})"))));
        var a = from.map.ByKind();
        var b = to.map.ByKind();
        err.WriteLine("By kind: " + string.Join(", ", a.Keys.Union(b.Keys)
            .Select(k => (k, d: b.GetValueOrDefault(k) - a.GetValueOrDefault(k))).Where(x => x.d != 0).OrderByDescending(x => Math.Abs(x.d))
            .Select(x => $"{x.k} {Signed(x.d)}")));
        err.WriteLine("Mappings that changed most (MB):");
        foreach (var (m, d) in MemoryMap.Grown(from.map, to.map, 12))
            err.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {Signed(d),7} {m.start:x}-{m.end:x} {(m.end - m.start) / 1024} kB {m.perms} {m.kind} {m.name}"));
    }

    private static string Mb(long kb) => (kb / 1024.0).ToString("0.0", CultureInfo.InvariantCulture);
    private static string Signed(long kb) => (kb / 1024.0).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture);

}
