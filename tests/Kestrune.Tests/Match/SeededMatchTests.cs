using System.Security.Cryptography;
using System.Text;
using Kestrune.Match;

namespace Kestrune.Tests.Match;

/// <summary>
/// A seed gives one match, and that match does not drift when the simulation is made faster:
/// whole matches (and the first 90 s of large ones) played headless at the fixed step, their
/// elimination order, final ranks and scores digested and compared with what they were. A digest
/// that no longer holds names the first elimination that went another way.
/// </summary>
public class SeededMatchTests
{
    [Theory]
    // players, seed, frame limit, frames played, first eliminated, digest
    [InlineData(100, 1UL, 216000, 24735, 26, "dc236118706e7eb6")]
    [InlineData(100, 2UL, 216000, 28140, 26, "4d2342636055721c")]
    [InlineData(100, 5UL, 216000, 24457, 2, "c4f46c2ca2bcee1b")]
    [InlineData(1000, 1UL, 5400, 5400, 341, "38862687b655e4e5")]
    [InlineData(1000, 2UL, 5400, 5400, 328, "3e9c7509ad0bd369")]
    // large enough that every computer player draws from a sequence of its own
    [InlineData(5000, 3UL, 1500, 1500, 1673, "bc9dae6d54f9edb2")]
    public void ASeedPlaysTheSameMatch(int players, ulong seed, int maxFrames, int frames, int firstOut, string digest) =>
        Play(players, seed, maxFrames, frames, firstOut, digest);

    /// <summary>
    /// The same matches with the boards' steps handed to worker threads from the first one (as
    /// large matches do), not just past a few thousand.
    /// </summary>
    [Theory]
    [InlineData(100, 1UL, 216000, 24735, 26, "dc236118706e7eb6")]
    [InlineData(1000, 2UL, 5400, 5400, 328, "3e9c7509ad0bd369")]
    public void ASeedPlaysTheSameMatchWhenBoardsRunSideBySide(int players, ulong seed, int maxFrames, int frames, int firstOut, string digest)
    {
        // other tests running meanwhile are not affected: either way gives the same match
        using (new SideBySide()) Play(players, seed, maxFrames, frames, firstOut, digest);
    }

    /// <summary>
    /// A large match, whose computer players' attempts and boards' steps are shared out among
    /// worker threads, plays the same however many threads there are: one, a few, or more than
    /// the machine has.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(32)]
    public void ALargeMatchPlaysTheSameWithAnyNumberOfWorkers(int workers)
    {
        int had = Workers.count;
        Workers.count = workers;
        try
        {
            using (new SideBySide()) Play(5000, 3UL, 1500, 1500, 1673, "bc9dae6d54f9edb2");
        }
        finally { Workers.count = had; }
    }

    private static void Play(int players, ulong seed, int maxFrames, int frames, int firstOut, string digest)
    {
        using var m = MatchHost.Simulation(players, seed);
        var order = new List<int>();
        var at = new List<int>();
        int played = 0, lastKilled = -1;
        while (played < maxFrames && m.server.CountAlivePlayers() > 1)
        {
            m.host.Frame();
            played++;
            if (m.data.last_killed == lastKilled) continue;
            lastKilled = m.data.last_killed;
            order.Add(lastKilled);
            at.Add(played);
        }

        string summary = $"frames={played};order={string.Join(',', order)}"
            + $";ranks={string.Join(',', m.data.players.Select(p => p.rank))}"
            + $";scores={string.Join(',', m.data.players.Select(p => p.score))}";
        string got = Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(summary)))[..16];
        if (played != frames || order.FirstOrDefault(-1) != firstOut || got != digest)
            Assert.Fail($"The match of {players} players, seed {seed}, went another way (frames {played}, expected {frames}; "
                + $"digest {got}, expected {digest}): {Drift(players, seed, order, at, played, m.host.step)}");
        Assert.Equal(frames, played);
        Assert.Equal(firstOut, order.FirstOrDefault(-1));
        Assert.Equal(digest, got);
    }

    /// <summary>The first elimination that differs from the recorded ones, or what else differs.</summary>
    private static string Drift(int players, ulong seed, List<int> order, List<int> at, int played, float step)
    {
        if (!SeededEliminations.recorded.TryGetValue((players, seed), out var text)) return "no eliminations are recorded for this match";
        var recorded = text.Split(' ').Select(e => e.Split('@')).Select(e => (player: int.Parse(e[0]), frame: int.Parse(e[1]))).ToList();
        string When(int frame) => $"frame {frame} ({frame * step:0.00} s)";
        for (int i = 0; i < Math.Max(recorded.Count, order.Count); i++)
        {
            string expected = i < recorded.Count ? $"player {recorded[i].player} at {When(recorded[i].frame)}" : "none";
            string actual = i < order.Count ? $"player {order[i]} at {When(at[i])}" : $"none by {When(played)}";
            if (i < recorded.Count && i < order.Count && recorded[i] == (order[i], at[i])) continue;
            return $"elimination {i + 1} differs: expected {expected}, got {actual}";
        }
        return $"all {order.Count} eliminations are as recorded; the final ranks or scores differ";
    }
}
