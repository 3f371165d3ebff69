using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Kestrune.Platform;

namespace Kestrune.Match;

// Every board's cycle, each frame: the pass that runs the due steps, in order or shared out among worker threads.
public sealed partial class GameServer
{
    // every board's running cascade, in the order the cascades started (see RunBoards)
    private BoardQueue _boards = new(0);
    private bool _boardsRunning;
    // cycles begun while a pass runs (a move made from a notification); they join after it
    private bool _inPass;
    private readonly List<Cycle> _startedInPass = new();

    /// <summary>A new queue for a new match's boards; the pass that runs them starts with the first match.</summary>
    private void StartBoards(int players)
    {
        _boards = new BoardQueue(players);
        if (_boardsRunning) return;
        _boardsRunning = true;
        StartRoutine(BoardsRoutine());
    }

    /// <summary>The first step of a cycle, scheduled as the frame loop schedules a routine's wait.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static Cycle BeginMove(Grid grid, double time, long frame)
    {
        var c = BeginCycle(grid);
        Schedule(ref c, time, frame);
        return c;
    }

    /// <summary>A cycle begun by <see cref="BeginMove"/> joins the others (behind them, as a new routine would).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Begun(in Cycle c)
    {
        // a move made from a notification during a pass joins once the pass is over
        if (_inPass) _startedInPass.Add(c);
        else _boards.Add(c);
    }

    /// <summary>When the cycle's next step is due, reckoned as the frame loop reckons a routine's wait.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Schedule(ref Cycle c, double time, long frame)
    {
        c.resumeAt = time + Math.Max(0f, c.wait);
        c.readyFrame = frame + 1;
    }

    /// <summary>Due steps at which the steps that draw nothing from the random source go to worker threads.</summary>
    internal static int ParallelBoards = 2048;

    private IEnumerator<float> BoardsRoutine()
    {
        while (true)
        {
            // one board's fault must not stop every other board
            var q = _boards;
            _inPass = true;
            try { RunBoards(); }
            catch (Exception e) when (!Runtime.Current.throwOnError) { Log.Line($"Error in the boards' cascades: {e}"); }
            finally { _inPass = false; }
            if (q == _boards) foreach (var c in _startedInPass) q.Add(c);
            _startedInPass.Clear();
            yield return 0f;
        }
    }

    /// <summary>
    /// One frame of every board's cascade: each cycle whose wait has ended runs its next step, in
    /// the order the cycles started, as one routine per board would. Boards only touch their own
    /// cells and their owner, so the steps that draw nothing from the shared random source and
    /// raise no notification (a match without bombs, a fall, the end of a cycle) may run on
    /// worker threads first; refills too, once each has its share of the seeded source counted
    /// out in order. Bombs then fire in order on this thread, so a seed still gives the same
    /// draws and notifications in the same order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunBoards()
    {
        var q = _boards;
        var rt = Runtime.Current;
        double time = rt.time;
        long frame = rt.frameCount;
        var items = q.items;
        int n = q.count, dueCount = q.CollectDue(time, frame);
        var due = q.due;
        if (dueCount == 0) return;

        bool together = dueCount >= ParallelBoards;
        if (together)
        {
            // a step mostly waits on memory (another board each time), so the runs are short
            var draws = q.refillDraws;
            Workers.For(dueCount, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
            {
                for (int j = from; j < to; j++)
                {
                    ref var c = ref items[due[j]];
                    RunAlone(ref c, time, frame);
                    // a refill's draws; -1 for a step run, -2 for one that must run in order
                    draws[j] = c.done != Done.No ? -1 : c.stage == Stage.Spawn ? 2 * c.draws : -2;
                }
            });
            if (_refills.Length != 0) RefillOnWorkers(q, dueCount, new OwnSequences(_refills), time, frame);
            else if (Services.Random is SeededRandom seeded) RefillTogether(q, dueCount, seeded, time, frame);
        }
        else
            for (int j = 0; j < dueCount; j++) RunAlone(ref items[due[j]], time, frame);

        // bombs and refills left over, in the order the routines would have run them
        var ran = together ? q.refillDraws : null;
        for (int j = 0; j < dueCount; j++)
        {
            if (ran != null && ran[j] == -1) continue;
            ref var c = ref items[due[j]];
            if (c.done != Done.No) continue;
            Advance(ref c);
            Schedule(ref c, time, frame);
        }
        if (n >= ParallelBoards) CloseUpTogether(q, n);
        else CloseUp(q, n);
    }

    /// <summary>
    /// The refills of this frame on worker threads. A refill takes two draws per empty top cell,
    /// known before it draws, so each board's share of the shared source is counted out in the
    /// order the steps would have run (where its share starts), the source moves past them all,
    /// and every board then makes its circles from its own share: exactly the numbers it would
    /// have drawn itself. Each thread skips straight to where its first board's share starts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RefillTogether(BoardQueue q, int dueCount, SeededRandom source, double time, long frame)
    {
        var draws = q.refillDraws;
        var before = q.drawsBefore;
        int total = 0;
        for (int j = 0; j < dueCount; j++)
        {
            before[j] = total;
            if (draws[j] > 0) total += draws[j];
        }
        if (total == 0) return;
        ulong state = source.state;
        source.state = SeededRandom.Skip(state, total);
        RefillOnWorkers(q, dueCount, new SharedShares(state, before), time, frame);
    }

    /// <summary>Where the refills of a run of due steps draw from; a struct, so each kind is compiled into the loop rather than called.</summary>
    private interface IRefillDraws
    {
        /// <summary>Ready for the run whose first due step is <paramref name="first"/>.</summary>
        void StartRun(int first);

        /// <summary>The sequence the board's refill draws from, which the refill moves past its draws.</summary>
        [UnscopedRef] ref ulong For(Grid grid);
    }

    /// <summary>The shared source's numbers from where the run's first share starts: the run's boards take theirs one after the other.</summary>
    private struct SharedShares(ulong state, int[] before) : IRefillDraws
    {
        private ulong _share;

        public void StartRun(int first) => _share = SeededRandom.Skip(state, before[first]);

        [UnscopedRef] public ref ulong For(Grid grid) => ref _share;
    }

    /// <summary>The counted refills of this frame (those with draws), run on worker threads.</summary>
    // a call of its own: inlined, it grows RunBoards, whose loops run every frame
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private void RefillOnWorkers<TDraws>(BoardQueue q, int dueCount, TDraws sequences, double time, long frame) where TDraws : struct, IRefillDraws
    {
        var draws = q.refillDraws;
        var items = q.items;
        var due = q.due;
        Workers.For(dueCount, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            var run = sequences;
            run.StartRun(from);
            for (int j = from; j < to; j++)
            {
                if (draws[j] < 0) continue;
                ref var c = ref items[due[j]];
                Spawned(ref c, SpawnFrom(c.grid, ref run.For(c.grid)));
                Schedule(ref c, time, frame);
                c.done = Done.Step;
            }
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int EmptyTopCells(Grid grid)
    {
        int n = 0;
        for (int x = 0; x < grid.columns; x++)
            if (grid.IsEmptyCell(x)) n++;
        return n;
    }

    /// <summary><see cref="CheckForSpawn"/> drawing from a copy of the seeded source's sequence, from <paramref name="state"/> on (which it moves past its draws).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool SpawnFrom(Grid grid, ref ulong state)
    {
        bool spawned = false;
        var draws = new SeededDraws(state);
        for (int x = 0, sx = grid.columns; x < sx; x++)
        {
            if (!grid.IsEmptyCell(x)) continue;
            var type = SpawnType(draws.Value);
            grid.AddCircle(x, 0, type, draws.Range((int)IconType.Controller, (int)IconType.MaxColor));
            spawned = true;
        }
        state = draws.state;
        return spawned;
    }

    /// <summary>
    /// The part of a due step that needs no random draw and raises nothing, run wherever: a match
    /// without bombs, a fall, the end of a cycle (and the start of the next), and the count of a
    /// refill's draws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunAlone(ref Cycle c, double time, long frame)
    {
        switch (c.stage)
        {
            case Stage.Match:
                int r = MatchWithoutBombs(c.grid);
                if (r < 0) return; // bombs fire in order
                Matched(ref c, r > 0);
                break;
            case Stage.Fall:
                Fell(ref c, CheckForEmptySpaces(c.grid));
                break;
            case Stage.Spawn:
                c.draws = EmptyTopCells(c.grid);
                return;
            case Stage.End:
                if (!EndCycle(ref c)) { c.done = Done.Ended; return; }
                // its first step runs at once, like a routine started from here
                c = BeginCycle(c.grid);
                Schedule(ref c, time, frame);
                c.done = Done.Restarted;
                return;
        }
        Schedule(ref c, time, frame);
        c.done = Done.Step;
    }
}
