/*
 * Runs the game in a window for a set time, playing match after match and printing memory figures
 * as JSON lines. Run reads the options, builds a runtime and a host over a temporary folder, and
 * loops: a bot acts for player 0 while the match is open, otherwise the main scene is loaded
 * again, and then the host gets its frame. Sample takes the figures from the process itself, so
 * the loop passes it only the labels for a line. The window has to be open before the first scene
 * is loaded, and it is closed however the loop ends.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrune.Desktop;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Scenes;
using Raylib_cs;

namespace Kestrune.Tools;

public static partial class Program
{
    /// <summary>
    /// The usage text is written out again in Run's error message, so a new option has to be added
    /// in both places.
    /// </summary>
    static partial void RegisterSoak() =>
        Commands["soak"] = ("soak [--minutes M] [--sample-seconds S] [--reload-seconds R] [--window WxH]", SoakCommand.Run);
}

/// <summary>
/// The desktop game in a real window for a long time, with a computer player at the human's
/// board so that the match goes on as it does in play (swaps, cascades, texts, sounds), a new
/// match as soon as one ends. Prints one JSON line per sample: the process's resident memory,
/// the managed heap and the native memory beside it, to find what grows. Needs a display.
/// </summary>
internal static class SoakCommand
{
    /// <summary>
    /// Returns 2 for bad arguments, 1 when the window doesn't open, and 0 when the time is up or
    /// the window is closed early.
    /// </summary>
    public static int Run(string[] args)
    {
        // A reload of 0 means no timed reloads; it can only come from leaving the option out, as a
        // given value must be above 0.
        double minutes = 11, every = 30, reload = 0;
        int w = 540, h = 960;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on, so the loop doesn't take the value for an option. A missing value gives
            // null, which fails to parse and leads to the usage text.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool ok = args[i] switch
            {
                "--minutes" => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0,
                "--sample-seconds" => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out every) && every > 0,
                "--reload-seconds" => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out reload) && reload > 0,
                "--window" => Next()?.Split('x') is [var a, var b] && int.TryParse(a, out w) && int.TryParse(b, out h),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine("usage: soak [--minutes M] [--sample-seconds S] [--reload-seconds R] [--window WxH]");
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
                // A stall reaches the bot and the host as a step of at most 0.1 s: a 2 s frame
                // counts as 0.1.
                float dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
                // A scene load can bring a new server, and the bot is then made anew with it. The
                // first pass comes here too, since server starts as null.
                if (GameServer.Get() != server)
                {
                    server = GameServer.Get();
                    bot = new GameServerAIPlayer(0, new GameServerAISettings { move_cooldown_min = 0.5f, move_cooldown_max = 1.0f });
                }
                var me = server.GetGameData().players[0];
                // Without this test, a finished match would raise the count and ask for another
                // load in each frame until the pending one is done.
                if (!rt.sceneLoadPending)
                {
                    // a new match every R seconds as well, to see what each scene leaves behind
                    bool due = reload > 0 && clock.Elapsed.TotalSeconds >= matches * reload;
                    // With R = 60 the first timed reload is due at 60 s and the next at 120 s.
                    // Matches that end by themselves count too, so reaching match 3 at 50 s puts
                    // the next timed one at 180 s.
                    if (!due && !me.eliminated && server.CountAlivePlayers() > 1) bot!.Update(dt);
                    else
                    {
                        matches++;
                        rt.LoadScene(GameScenes.Main);
                    }
                }
                host.Frame(dt);
                // The first sample follows the first frame. Adding the interval to next, not to
                // the current time, keeps late frames from shifting the later samples.
                if (clock.Elapsed.TotalSeconds >= next)
                {
                    Sample(clock.Elapsed.TotalSeconds, matches, server.CountAlivePlayers());
                    next += every;
                }
            }
            // The server is fetched again because the last frame may have replaced it.
            Sample(clock.Elapsed.TotalSeconds, matches, GameServer.Get().CountAlivePlayers());
        }
        finally
        {
            host.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    private static void Sample(double seconds, int matches, int alive)
    {
        using var me = Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        // These stay 0 where the /proc files don't exist, because the missing file's exception is
        // an IOException and is caught below.
        long anon = 0, heap = 0;
        try
        {
            // on Linux: anonymous memory in all, and the C heap's share of it
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
                if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) anon = Kb(line);
            // A mapping's header line comes before its fields, so the flag ties the next Rss line
            // to the heap and then drops.
            bool inHeap = false;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Contains("[heap]", StringComparison.Ordinal)) inHeap = true;
                else if (inHeap && line.StartsWith("Rss:", StringComparison.Ordinal)) { heap = Kb(line); inHeap = false; }
            }
        }
        catch (IOException) { }
        // The invariant culture keeps the decimal point that JSON needs. GetTotalMemory(false)
        // forces no collection, so managed_mb can include garbage not yet collected.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"seconds\":{seconds:0},\"matches\":{matches},\"alive\":{alive},\"rss_mb\":{me.WorkingSet64 / 1048576.0:0.0},\"managed_mb\":{GC.GetTotalMemory(false) / 1048576.0:0.0},\"managed_committed_mb\":{gc.TotalCommittedBytes / 1048576.0:0.0},\"jit_methods\":{System.Runtime.JitInfo.GetCompiledMethodCount()},\"anonymous_mb\":{anon / 1024.0:0.0},\"c_heap_mb\":{heap / 1024.0:0.0}}}"));
    }

    /// <summary>
    /// "Rss:    1234 kB" splits into three parts, and the middle one gives 1234.
    /// </summary>
    private static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
