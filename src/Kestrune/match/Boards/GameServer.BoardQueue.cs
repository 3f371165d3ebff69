using System.Runtime.CompilerServices;
using Kestrune.Platform;

namespace Kestrune.Match;

// The running cycles in start order: which are due, and how the queue closes up after a pass.
public sealed partial class GameServer
{
    /// <summary>Not yet run this frame; the step run and its next wait set; the cycle ended with the board idle; it ended and the next one began in its place.</summary>
    internal enum Done : byte { No, Step, Ended, Restarted }

    /// <summary>The running cycles in the order they started: the order the routines they stand for would run in.</summary>
    internal sealed class BoardQueue(int capacity)
    {
        public Cycle[] items = new Cycle[Math.Max(4, capacity)];
        public int count;
        public Cycle[] restarts = new Cycle[Math.Max(4, capacity)];
        public int[] due = new int[Math.Max(4, capacity)];
        // by place among the due steps, in a pass that shares them out: the draws a refill takes
        // (-1 for a step that is no refill), and how many come before it
        public int[] refillDraws = new int[Math.Max(4, capacity)];
        public int[] drawsBefore = new int[Math.Max(4, capacity)];
        // by piece of the queue, when it closes up on worker threads: what each keeps and starts again
        public int[] keptIn = new int[64], againIn = new int[64];

        /// <summary>Adds a cycle between two passes (never during one).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(in Cycle c)
        {
            if (count == items.Length)
            {
                Array.Resize(ref items, count * 2);
                restarts = new Cycle[items.Length];
                due = new int[items.Length];
                refillDraws = new int[items.Length];
                drawsBefore = new int[items.Length];
            }
            items[count++] = c;
        }

        /// <summary>Lists in <see cref="due"/> the places of the cycles whose wait is over, in order; how many.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int CollectDue(double time, long frame)
        {
            var items = this.items;
            var due = this.due;
            int n = count, dueCount = 0;
            for (int i = 0; i < n; i++)
                if (frame >= items[i].readyFrame && Waits.IsOver(time, items[i].resumeAt)) due[dueCount++] = i;
            return dueCount;
        }
    }

    /// <summary>
    /// Cycles that end and start again go behind every running one, as a new routine would; the
    /// others close up in place, in order; the ended ones leave.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CloseUp(BoardQueue q, int n)
    {
        var items = q.items;
        var restarts = q.restarts;
        int kept = 0, again = 0;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref items[i];
            var done = c.done;
            c.done = Done.No;
            if (done == Done.Ended) continue;
            if (done == Done.Restarted) { restarts[again++] = c; continue; }
            if (kept != i) items[kept] = c;
            kept++;
        }
        Array.Copy(restarts, 0, items, kept, again);
        q.count = kept + again;
    }

    /// <summary>
    /// <see cref="CloseUp"/> on worker threads: each piece of the queue counts what it keeps and
    /// what starts again, and then writes them where the pieces before it leave off, into the
    /// spare array, which becomes the queue.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CloseUpTogether(BoardQueue q, int n)
    {
        var items = q.items;
        var into = q.restarts;
        var kept = q.keptIn;
        var again = q.againIn;
        int pieces = kept.Length;
        Workers.For(pieces, 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            for (int k = from; k < to; k++)
            {
                int keep = 0, restart = 0;
                for (int i = (int)((long)n * k / pieces), end = (int)((long)n * (k + 1) / pieces); i < end; i++)
                {
                    var done = items[i].done;
                    if (done == Done.Restarted) restart++;
                    else if (done != Done.Ended) keep++;
                }
                kept[k] = keep;
                again[k] = restart;
            }
        });
        int keptAll = 0, againAll = 0;
        for (int k = 0; k < pieces; k++)
        {
            (kept[k], keptAll) = (keptAll, keptAll + kept[k]);
            (again[k], againAll) = (againAll, againAll + again[k]);
        }
        Workers.For(pieces, 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            for (int k = from; k < to; k++)
            {
                int w = kept[k], r = keptAll + again[k];
                for (int i = (int)((long)n * k / pieces), end = (int)((long)n * (k + 1) / pieces); i < end; i++)
                {
                    ref var c = ref items[i];
                    var done = c.done;
                    if (done == Done.Ended) continue;
                    c.done = Done.No;
                    if (done == Done.Restarted) into[r++] = c;
                    else into[w++] = c;
                }
            }
        });
        q.restarts = items;
        q.items = into;
        q.count = keptAll + againAll;
    }
}
