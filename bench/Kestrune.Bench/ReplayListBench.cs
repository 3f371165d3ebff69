/*
 * Measures ReplayStore.List against synthetic replays. Setup creates the headless host, then
 * builds, stamps and saves one FullMatch per file; the benchmark itself only lists them, and
 * Cleanup disposes the host. One seeded generator runs through all the files, so adding, removing
 * or reordering a draw changes the data after it.
 */
using BenchmarkDotNet.Attributes;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Replay;

namespace Kestrune.Bench;

/// <summary>
/// The replays list as the Stats page and the pruning after a match read it: 40 replays of full
/// matches (3.5 minutes at 144 Hz with a wandering frame time, 300 swaps, 100 players; about
/// 20 KB each, as the game writes them) in a folder of their own.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ReplayListBench
{
    public const int Files = 40;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        var dice = new SeededRandom(5);
        var t0 = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int n = 0; n < Files; n++)
        {
            var f = FullMatch(dice);
            // Set before the save, since NewPath takes this time; the hour between files gives
            // each a different one.
            f.started_utc = t0.AddHours(n);
            f.rank = 1 + dice.Range(0, 100);
            if (!ReplayStore.Save(f, ReplayStore.NewPath(f.started_utc), prune: false)) throw new IOException("replay not written");
        }
        // A short list would make the benchmark time less work than its name promises, so setup
        // fails instead.
        if (ReplayStore.List().Count != Files) throw new InvalidOperationException("the replays do not all list");
    }

    private static ReplayFile FullMatch(SeededRandom dice)
    {
        const int frames = 144 * 210, players = 100;
        var times = new float[frames];
        double carry = 0;
        // The same carry passes through the whole loop, so the frames must be converted in order.
        for (int i = 0; i < frames; i++) times[i] = FrameTimes.Of(FrameTimes.Units(1.0 / 144 * dice.Range(0.85f, 1.15f), ref carry));
        var moves = new List<ReplayMove>();
        // Steps of at least 1 keep move frames strictly rising; the loop ends at 300 moves or past
        // frame 30,240, whichever comes first.
        for (int at = 1 + dice.Range(0, 100); at <= frames && moves.Count < 300; at += 1 + dice.Range(0, 200))
        {
            int x = dice.Range(0, 8), y = dice.Range(0, 9);
            moves.Add(new ReplayMove(at, new CellPos(x, y), new CellPos(x + 1, y)));
        }
        var ranks = new int[players];
        var scores = new int[players];
        // Ranks run backwards: player 0 gets 100, player 99 gets 1.
        for (int i = 0; i < players; i++) { ranks[i] = players - i; scores[i] = dice.Range(0, 60_000); }
        return new ReplayFile
        {
            setup = new ReplaySetup { seed = (ulong)dice.Range(1, int.MaxValue), players = players, level = 4, name = "Player" },
            base_time = 3.25,
            finished = true,
            frames = frames,
            frame_times = times,
            moves = moves,
            final_ranks = ranks,
            final_scores = scores,
            knockout_frame = frames / 2,
            score = scores[0],
            digest = ReplayFile.Digest(frames, ranks, scores),
        };
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int List() => ReplayStore.List().Count;
}
