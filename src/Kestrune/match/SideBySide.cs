namespace Kestrune.Match;

/// <summary>
/// Hands every board's steps, and the attempts of computer players with sequences of their own,
/// to worker threads however few are due, until disposed. The match plays the same either way;
/// tools use it to compile the paths that only large matches take during a small warm-up match,
/// and tests to prove them. With <c>ownStreams</c> every match's computer players draw from
/// sequences of their own, as large matches' do: that changes the match, so only for warm-ups
/// and for tests of those sequences.
/// </summary>
internal sealed class SideBySide : IDisposable
{
    private readonly int _boards = GameServer.ParallelBoards;
    private readonly int _together = GameServerAI.TogetherFrom;
    private readonly int _ownStreams = GameServerAI.OwnStreamsFrom;
    private readonly int _runsFrom = Workers.runsFrom;

    public SideBySide(bool ownStreams = false)
    {
        GameServer.ParallelBoards = 1;
        GameServerAI.TogetherFrom = 1;
        Workers.runsFrom = 16;
        if (ownStreams) GameServerAI.OwnStreamsFrom = 1;
    }

    public void Dispose()
    {
        GameServer.ParallelBoards = _boards;
        GameServerAI.TogetherFrom = _together;
        GameServerAI.OwnStreamsFrom = _ownStreams;
        Workers.runsFrom = _runsFrom;
    }

    /// <summary>
    /// Plays a warm-up (a small match) so that a timed match after it runs optimised code: twice
    /// with every path of large matches taken, then once as small matches play, each time
    /// followed by a wait for the compiler. The runtime counts a method's calls for its optimised
    /// form only once the first compiling has quietened, so one round leaves much of the code in
    /// its first, slow form.
    /// </summary>
    public static void WarmUp(Action play)
    {
        for (int round = 0; round < 3; round++)
        {
            using (round < 2 ? new SideBySide(ownStreams: true) : null) play();
            SettleCompiler();
        }
    }

    /// <summary>
    /// Waits (a few seconds at most) until the runtime has stopped compiling: code a warm-up ran
    /// is recompiled optimised in the background a little later, and a timed match that starts
    /// before that would time the slower first form and the switch.
    /// </summary>
    private static void SettleCompiler()
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        long last = -1;
        for (int quiet = 0; quiet < 3 && DateTime.UtcNow < until;)
        {
            Thread.Sleep(100);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            quiet = now == last ? quiet + 1 : 0;
            last = now;
        }
    }
}
