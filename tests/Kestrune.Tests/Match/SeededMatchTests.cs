using System.Security.Cryptography;
using System.Text;
using Kestrune.Match;

namespace Kestrune.Tests.Match;

/// <summary>
/// A seed gives one match, and that match does not drift when the simulation is made faster:
/// whole matches (and the first 90 s of large ones) played headless at the fixed step, their
/// elimination order, final ranks and scores digested and compared with what they were.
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
        int played = 0, lastKilled = -1;
        while (played < maxFrames && m.server.CountAlivePlayers() > 1)
        {
            m.host.Frame();
            played++;
            if (m.data.last_killed == lastKilled) continue;
            lastKilled = m.data.last_killed;
            order.Add(lastKilled);
        }

        string summary = $"frames={played};order={string.Join(',', order)}"
            + $";ranks={string.Join(',', m.data.players.Select(p => p.rank))}"
            + $";scores={string.Join(',', m.data.players.Select(p => p.score))}";
        Assert.Equal(frames, played);
        Assert.Equal(firstOut, order.FirstOrDefault(-1));
        Assert.Equal(digest, Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(summary)))[..16]);
    }
}
