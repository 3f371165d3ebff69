using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Replay;
using Kestrune.Scenes;

namespace Kestrune.Tools;

public static partial class Program
{
    static partial void RegisterMatch() =>
        Commands["match"] = ("match [--players N] [--seed S] [--max-seconds T] [--level L] [--workers W] [--daily YYYY-MM-DD] [--autoplay] [--record FILE]", MatchCommand.Run);
}

/// <summary>
/// Plays a whole match headless, the human player idle (or, with --autoplay, a computer player on
/// the player's board), at a fixed 1/60 s step: progress on
/// standard error, one JSON summary as the last line of standard output. The frame figures are
/// those of the real match only: a short warm-up match is played first and left out, so that
/// compiling the code does not count as frame time.
/// </summary>
internal static class MatchCommand
{
    public const int DefaultPlayers = 100;
    public const ulong DefaultSeed = 1;
    /// <summary>Simulated seconds after which a match that has not ended is cut off.</summary>
    public const double DefaultMaxSeconds = 3600;
    /// <summary>The warm-up match: its size at most, and how long it runs (past the opening and the first moves).</summary>
    public const int WarmupPlayers = 1000;
    public const double WarmupSeconds = 15;
    /// <summary>How many of the worst frames the summary lists.</summary>
    public const int WorstFrames = 5;

    public static int Run(string[] args)
    {
        int players = DefaultPlayers;
        ulong seed = DefaultSeed;
        double maxSeconds = DefaultMaxSeconds;
        int? level = null;
        DateOnly? daily = null;
        bool autoplay = false, fieldSet = false;
        string? record = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            if (args[i] == "--autoplay")
            {
                autoplay = true;
                continue;
            }
            if (args[i] is "--players" or "--seed" or "--level") fieldSet = true;
            bool ok = args[i] switch
            {
                "--daily" => MatchSetup.TryParseDay(value, out var day) && (daily = day) != null,
                "--players" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out players) && players >= 1,
                "--seed" => ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seed),
                "--max-seconds" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out maxSeconds)
                                   && double.IsFinite(maxSeconds) && maxSeconds > 0,
                "--level" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int l) && (level = l) >= 0,
                "--workers" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w >= 1 && (Workers.count = w) > 0,
                "--record" => !string.IsNullOrWhiteSpace(record = value),
                _ => false,
            };
            if (!ok)
            {
                Log.Line($"match: bad argument \"{args[i]}{(value != null ? " " + value : "")}\"; usage: match [--players N>=1] [--seed S>=0] [--max-seconds T>0] [--level L>=0] [--workers W>=1] [--daily YYYY-MM-DD] [--autoplay] [--record FILE]");
                return 2;
            }
            i++;
        }
        if (daily != null && fieldSet)
        {
            Log.Line("match: --daily plays today's match of that date, whose field, seed and opponents are fixed: drop --players, --seed and --level");
            return 2;
        }
        var setup = daily != null ? MatchSetup.Daily(daily.Value) : null;
        if (setup != null) seed = setup.seed;
        Warmup(players, seed);
        var result = Play(players, seed, maxSeconds, progress: true, level: level, setup: setup, autoplay: autoplay, record: record);
        result.frame_note = string.Format(CultureInfo.InvariantCulture,
            "every frame of this match, the opening included; a warm-up match of {0} participants over {1} s ran first (three times, each followed by a wait for the compiler) and is left out",
            Math.Min(players, WarmupPlayers), WarmupSeconds);
        Console.Out.WriteLine(result.ToJson());
        return 0;
    }

    /// <summary>Everything the summary line reports.</summary>
    public sealed class Result
    {
        public int players;
        public ulong seed;
        /// <summary>The date of today's match played, if it was one.</summary>
        public DateOnly? daily;
        public bool autoplay;
        public long frames;
        public double sim_seconds;
        public int eliminations;
        /// <summary>
        /// Null unless exactly one participant is left, and then written as a JSON null.
        /// </summary>
        public int? winner;
        public int[] final_ranks = [];
        public int[] final_scores = [];
        public List<int> elimination_order = new();
        /// <summary>Seconds of game time at each elimination, in order.</summary>
        public List<double> elimination_times = new();
        /// <summary>The player level the opponents were chosen for.</summary>
        public int level;
        public double frame_us_median;
        public double frame_us_p99;
        public double frame_us_max;
        /// <summary>Simulated seconds at the end of the worst frame.</summary>
        public double frame_max_at_s;
        /// <summary>The worst few frames, worst first: simulated seconds at their end and their length in microseconds.</summary>
        public List<(double at_s, double us)> frame_worst = new();
        public string frame_note = "";
        /// <summary>
        /// The peak of the whole process, so the warm-up matches count towards it, unlike in the
        /// frame figures.
        /// </summary>
        public long peak_working_set_mb;
        public double alloc_bytes_per_frame;
        public long wall_ms;

        public string ToJson()
        {
            var inv = CultureInfo.InvariantCulture;
            var sb = new StringBuilder(256 + 24 * final_ranks.Length);
            sb.Append("{\"players\":").Append(players.ToString(inv));
            sb.Append(",\"seed\":").Append(seed.ToString(inv));
            if (daily != null) sb.Append(",\"daily\":\"").Append(daily.Value.ToString(MatchSetup.DayFormat, inv)).Append('"');
            sb.Append(",\"autoplay\":").Append(autoplay ? "true" : "false");
            sb.Append(",\"frames\":").Append(frames.ToString(inv));
            sb.Append(",\"sim_seconds\":").Append(sim_seconds.ToString("0.###", inv));
            sb.Append(",\"eliminations\":").Append(eliminations.ToString(inv));
            sb.Append(",\"winner\":").Append(winner.HasValue ? winner.Value.ToString(inv) : "null");
            sb.Append(",\"final_ranks\":"); AppendArray(sb, final_ranks);
            sb.Append(",\"final_scores\":"); AppendArray(sb, final_scores);
            sb.Append(",\"elimination_order\":"); AppendArray(sb, elimination_order);
            sb.Append(",\"elimination_times\":[");
            for (int i = 0; i < elimination_times.Count; i++)
                sb.Append(i > 0 ? "," : "").Append(elimination_times[i].ToString("0.###", inv));
            sb.Append(']');
            sb.Append(",\"level\":").Append(level.ToString(inv));
            sb.Append(",\"frame_us_median\":").Append(frame_us_median.ToString("0.###", inv));
            sb.Append(",\"frame_us_p99\":").Append(frame_us_p99.ToString("0.###", inv));
            sb.Append(",\"frame_us_max\":").Append(frame_us_max.ToString("0.###", inv));
            sb.Append(",\"frame_max_at_s\":").Append(frame_max_at_s.ToString("0.###", inv));
            sb.Append(",\"frame_worst\":[");
            for (int i = 0; i < frame_worst.Count; i++)
                sb.Append(i > 0 ? "," : "").Append("{\"at_s\":").Append(frame_worst[i].at_s.ToString("0.###", inv))
                  .Append(",\"us\":").Append(frame_worst[i].us.ToString("0.#", inv)).Append('}');
            sb.Append(']');
            sb.Append(",\"frame_note\":\"").Append(frame_note).Append('"');
            sb.Append(",\"peak_working_set_mb\":").Append(peak_working_set_mb.ToString(inv));
            sb.Append(",\"alloc_bytes_per_frame\":").Append(alloc_bytes_per_frame.ToString("0.###", inv));
            sb.Append(",\"wall_ms\":").Append(wall_ms.ToString(inv));
            sb.Append('}');
            return sb.ToString();
        }

        /// <summary>
        /// Puts a comma before every value but the first, so an empty list gives [] and two values
        /// give [3,1].
        /// </summary>
        private static void AppendArray(StringBuilder sb, IReadOnlyList<int> values)
        {
            sb.Append('[');
            for (int i = 0; i < values.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(values[i].ToString(CultureInfo.InvariantCulture));
            }
            sb.Append(']');
        }
    }

    /// <summary>
    /// Plays and drops a short match of at most <see cref="WarmupPlayers"/> participants so that
    /// the timed match runs compiled code from its first frame.
    /// </summary>
    public static void Warmup(int players, ulong seed)
    {
        // Small matches warm up at their own size and larger ones at the cap: 100 stays 100, while
        // 5000 becomes 1000.
        int n = Math.Min(players, WarmupPlayers);
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "match: warm-up of {0} participants over {1} s simulated, three times, left out of the frame figures", n, WarmupSeconds));
        // the paths only large matches take are compiled too
        SideBySide.WarmUp(() => Play(n, seed + 1, WarmupSeconds, progress: false, quiet: true));
    }

    /// <summary>Plays one match in a headless host until one participant is left or <paramref name="maxSeconds"/> have been simulated.</summary>
    /// <param name="level">The player level the opponents are chosen for; none: a fresh profile's (0).</param>
    /// <param name="setup">What the match is made from (today's match); none: it draws from the host's source seeded with <paramref name="seed"/>.</param>
    /// <param name="autoplay">A computer player plays the player's board.</param>
    /// <param name="record">A file for the match's replay.</param>
    public static Result Play(int players, ulong seed, double maxSeconds, bool progress, bool quiet = false, int? level = null,
        MatchSetup? setup = null, bool autoplay = false, string? record = null)
    {
        var wall = Stopwatch.StartNew();
        using var host = new HeadlessHost(seed);
        host.log.echo = !quiet;
        host.runtime.throwOnError = false;
        // a recorded match is dated as it is played; the rules of a headless one never read the clock
        if (record != null) host.clock.Now = DateTime.Now;
        host.runtime.RegisterScene(GameScenes.Main, () =>
        {
            // first, as in the game's match scene: it seeds the shared source before anything draws
            var recorder = record != null ? new GameObject("Replay recorder").AddComponent<ReplayRecorder>() : null;
            var sim = MainScene.BuildSimulation(players, level, setup);
            if (recorder != null)
            {
                recorder.target = Path.GetFullPath(record!);
                recorder.level_of = () => sim.ai.GetComponent<OpponentMix>()?.level ?? 0;
            }
            if (autoplay) new GameObject("Autoplay").AddComponent<AutoPlayer>();
        });
        host.LoadScene(GameScenes.Main);
        var server = GameServer.Get();

        long maxFrames = (long)Math.Ceiling(maxSeconds / host.step - 1e-6);
        var frameTicks = new List<long>((int)Math.Min(maxFrames, 1 << 22));
        long allocTotal = 0;
        var result = new Result
        {
            players = players, seed = seed, daily = setup?.day, autoplay = autoplay,
            level = setup?.day != null ? MainScene.FullMixLevel : level ?? Kestrune.Profile.UserData.Get()?.level ?? 0,
        };
        int lastKilled = -1;
        long nextProgress = Stopwatch.GetTimestamp() + Stopwatch.Frequency;

        long frames = 0;
        while (frames < maxFrames && server.CountAlivePlayers() > 1)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            frameTicks.Add(t1 - t0);
            allocTotal += a1 - a0;
            frames++;

            var data = server.GetGameData();
            if (data.last_killed != lastKilled)
            {
                lastKilled = data.last_killed;
                result.elimination_order.Add(lastKilled);
                result.elimination_times.Add(frames * (double)host.step);
            }
            if (progress && t1 >= nextProgress)
            {
                nextProgress = t1 + Stopwatch.Frequency;
                var leader = data.GetFirstPlayer();
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "match: {0:0.0} s simulated, {1} frames, {2} of {3} left, leader {4} with {5}",
                    frames * (double)host.step, frames, server.CountAlivePlayers(), players,
                    leader?.player_id ?? -1, leader?.score ?? 0));
            }
        }

        var final = server.GetGameData();
        result.frames = frames;
        result.sim_seconds = frames * (double)host.step;
        result.eliminations = result.elimination_order.Count;
        result.winner = server.CountAlivePlayers() == 1 ? final.GetFirstPlayer()?.player_id : null;
        result.final_ranks = final.players.Select(p => p.rank).ToArray();
        result.final_scores = final.players.Select(p => p.score).ToArray();
        if (frames > 0)
        {
            var us = frameTicks.Select(t => t * 1e6 / Stopwatch.Frequency).Order().ToArray();
            result.frame_us_median = Percentile(us, 0.5);
            result.frame_us_p99 = Percentile(us, 0.99);
            result.frame_us_max = us[^1];
            int worst = frameTicks.IndexOf(frameTicks.Max());
            result.frame_max_at_s = (worst + 1) * (double)host.step;
            foreach (int f in Enumerable.Range(0, frameTicks.Count).OrderByDescending(f => frameTicks[f]).Take(WorstFrames))
                result.frame_worst.Add(((f + 1) * (double)host.step, frameTicks[f] * 1e6 / Stopwatch.Frequency));
            result.alloc_bytes_per_frame = allocTotal / (double)frames;
        }
        using (var self = Process.GetCurrentProcess()) result.peak_working_set_mb = self.PeakWorkingSet64 / (1024 * 1024);
        wall.Stop();
        result.wall_ms = wall.ElapsedMilliseconds;
        if (progress)
            Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "match: done after {0:0.0} s simulated, {1} eliminations, {2} left", result.sim_seconds, result.eliminations, server.CountAlivePlayers()));
        return result;
    }

    /// <summary>
    /// Interpolates linearly between the two nearest samples; the input must be sorted in ascending
    /// order. For 10, 20, 30, 40, 50 and q = 0.99 the position is 3.96, which gives 40 + 10 * 0.96
    /// = 49.6.
    /// </summary>
    private static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        // At q = 1, or with a single sample, lo is already the last index; the clamp keeps hi
        // inside the array.
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
