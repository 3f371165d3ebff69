namespace Kestrune.Match;

/// <summary>
/// Hands every board's steps to worker threads, however few are due, until disposed. The match
/// plays the same either way; tools use it to compile the paths that only large matches take
/// during a small warm-up match, and tests to prove them.
/// </summary>
internal sealed class SideBySide : IDisposable
{
    private readonly int _boards = GameServer.ParallelBoards;

    public SideBySide() => GameServer.ParallelBoards = 1;

    public void Dispose() => GameServer.ParallelBoards = _boards;
}
