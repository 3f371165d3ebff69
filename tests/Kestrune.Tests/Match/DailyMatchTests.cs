using Kestrune.Match;

namespace Kestrune.Tests.Match;

/// <summary>
/// Today's match is the same for everyone on a date: its seed follows the date alone, and the
/// opponents' boards and scores do not depend on what the player does, nor on anything else that
/// drew from the shared source.
/// </summary>
public class DailyMatchTests
{
    [Fact]
    public void TheSeedIsStableForADateAndDiffersAcrossDates()
    {
        var day = new DateOnly(2027, 1, 3);
        // written down once: a copy of the game of another build must find the same match
        Assert.Equal(MatchSetup.DailySeed(day), MatchSetup.DailySeed(new DateOnly(2027, 1, 3)));
        Assert.Equal(0xE5C0A7A908BCEB4EUL, MatchSetup.DailySeed(day));
        var seeds = Enumerable.Range(0, 800).Select(i => MatchSetup.DailySeed(day.AddDays(i - 400))).ToHashSet();
        Assert.Equal(800, seeds.Count);
    }

    [Theory]
    [InlineData("2027-01-03", true)]
    [InlineData("2024-02-29", true)]
    [InlineData("2023-02-29", false)]
    [InlineData("2027-1-3", false)]
    [InlineData("03/01/2027", false)]
    [InlineData("2027-01-03T00:00", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyADateWrittenYearMonthDayIsADay(string? text, bool ok) =>
        Assert.Equal(ok, MatchSetup.TryParseDay(text, out _));

    [Fact]
    public void TheDayChangesAtMidnightUtc()
    {
        Assert.Equal(new DateOnly(2027, 1, 3), MatchSetup.DayOf(new DateTime(2027, 1, 3, 23, 59, 59, DateTimeKind.Utc)));
        Assert.Equal(new DateOnly(2027, 1, 4), MatchSetup.DayOf(new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc)));
    }

    /// <summary>
    /// Over the first 30 s, every opponent's score and board is the same, frame for frame, with
    /// the player idle and with a computer on the player's board, and with the shared source
    /// seeded otherwise: until a cut knocks the opponent out in one of the two (who is last
    /// depends on the player's score, and a board that is out stops).
    /// </summary>
    [Fact]
    public void TheOpponentsPlayAlikeWhateverThePlayerDoes()
    {
        var setup = MatchSetup.Daily(new DateOnly(2027, 1, 3));
        const int Frames = 30 * 60;
        var idle = Record(setup, Frames, hostSeed: 1, autoplay: false);
        var plays = Record(setup, Frames, hostSeed: 77, autoplay: true);

        Assert.True(plays.playerScore > 0, "the computer on the player's board scored nothing");
        Assert.Equal(0, idle.playerScore);
        int whole = 0;
        for (int p = 1; p < idle.scores.GetLength(1); p++)
        {
            int until = Math.Min(Math.Min(idle.outAt[p], plays.outAt[p]), Frames);
            if (until == Frames) whole++;
            for (int f = 0; f < until; f++)
            {
                if (idle.scores[f, p] != plays.scores[f, p] || idle.boards[f, p] != plays.boards[f, p])
                    Assert.Fail($"opponent {p} differs at frame {f}: score {idle.scores[f, p]} idle, {plays.scores[f, p]} with the player playing");
            }
        }
        // the comparison must cover most of the field for the whole stretch
        Assert.True(whole >= 90, $"only {whole} opponents were in both matches for the whole 30 s");
    }

    [Fact]
    public void TheSameDatePlaysTheSameOpponentsAndAnotherDateOthers()
    {
        var a = Record(MatchSetup.Daily(new DateOnly(2027, 1, 3)), 600, hostSeed: 5, autoplay: false);
        var b = Record(MatchSetup.Daily(new DateOnly(2027, 1, 3)), 600, hostSeed: 9, autoplay: false);
        var c = Record(MatchSetup.Daily(new DateOnly(2027, 1, 4)), 600, hostSeed: 5, autoplay: false);
        Assert.Equal(a.names, b.names);
        Assert.Equal(Last(a.scores), Last(b.scores));
        Assert.NotEqual(a.names, c.names);
        Assert.NotEqual(Last(a.scores), Last(c.scores));
    }

    /// <summary>
    /// Today's boards refill from sequences of their own; handed to worker threads from the first
    /// step (as large matches hand them), they play frame for frame as they do in order.
    /// </summary>
    [Fact]
    public void TodaysMatchPlaysTheSameWhenBoardsRunSideBySide()
    {
        var setup = MatchSetup.Daily(new DateOnly(2027, 1, 3));
        var inOrder = Record(setup, 900, hostSeed: 1, autoplay: true);
        Run sideBySide;
        using (new SideBySide()) sideBySide = Record(setup, 900, hostSeed: 1, autoplay: true);
        Assert.Equal(inOrder.boards, sideBySide.boards);
        Assert.Equal(inOrder.scores, sideBySide.scores);
        Assert.Equal(inOrder.outAt, sideBySide.outAt);
    }

    /// <summary>
    /// In the game, today's match runs in steps of a sixtieth whatever the frames: a machine at
    /// 144 frames a second, one at 30 and one that stutters all see the opponents in the same
    /// state after the same number of steps as the tools' fixed 1/60 s frames do.
    /// </summary>
    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    [InlineData(0f)]
    public void InTheGameTheOpponentsPlayAlikeWhateverTheFramesLengths(float frame)
    {
        var steady = Steps(_ => 1f / 60f);
        // 0: frames that wander between 4 and 40 ms
        var rng = new Random(3);
        var other = Steps(_ => frame > 0 ? frame : 0.004f + 0.036f * (float)rng.NextDouble());
        int compared = 0;
        foreach (var (step, scores) in other)
        {
            if (!steady.TryGetValue(step, out var expected)) continue;
            Assert.Equal(expected, scores);
            compared++;
        }
        Assert.True(compared > 100, $"only {compared} steps compared");
    }

    /// <summary>The opponents' scores, by step, over the first 20 s of the Daily scene played in frames of the given lengths.</summary>
    private static Dictionary<long, int[]> Steps(Func<int, float> frameLength)
    {
        using var host = new Kestrune.Platform.HeadlessHost(1);
        GameClientEvents.ClearHandlers();
        Kestrune.Scenes.GameScenes.RegisterAll(host.runtime);
        host.LoadScene(Kestrune.Scenes.GameScenes.Daily);
        var seen = new Dictionary<long, int[]>();
        long start = host.runtime.frameCount;
        for (int f = 0; host.runtime.frameCount - start < 20 * 60; f++)
        {
            host.step = frameLength(f);
            host.Frame();
            var data = GameServer.Get().GetGameData();
            seen[host.runtime.frameCount - start] = data.players.Skip(1).Select(p => p.score).ToArray();
        }
        return seen;
    }

    private static int[] Last(int[,] scores) =>
        Enumerable.Range(0, scores.GetLength(1)).Select(p => scores[scores.GetLength(0) - 1, p]).ToArray();

    private sealed record Run(int[,] scores, long[,] boards, int[] outAt, int playerScore, string[] names);

    /// <summary>Every participant's score and a digest of its board at every frame; the frame each was knocked out at.</summary>
    private static Run Record(MatchSetup setup, int frames, ulong hostSeed, bool autoplay)
    {
        using var m = MatchHost.Simulation(100, hostSeed, setup: setup, autoplay: autoplay);
        int n = m.data.players.Length;
        var scores = new int[frames, n];
        var boards = new long[frames, n];
        var outAt = Enumerable.Repeat(int.MaxValue, n).ToArray();
        for (int f = 0; f < frames; f++)
        {
            m.host.Frame();
            for (int p = 0; p < n; p++)
            {
                var player = m.data.players[p];
                scores[f, p] = player.score;
                boards[f, p] = Digest(m.Grid(p));
                if (player.eliminated && outAt[p] == int.MaxValue) outAt[p] = f;
            }
        }
        return new Run(scores, boards, outAt, m.Player(0).score, m.data.players.Select(p => p.name).ToArray());
    }

    private static long Digest(Grid g)
    {
        long h = 17;
        for (int i = 0; i < g.size_x * g.size_y; i++)
            h = h * 31 + (g.IsEmptyCell(i) ? -1 : g.icons[i] * 8 + g.types[i]);
        return h;
    }
}
