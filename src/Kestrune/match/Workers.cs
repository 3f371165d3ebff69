using System.Runtime.CompilerServices;

namespace Kestrune.Match;

/// <summary>
/// The worker threads a large match hands its boards and computer players to: a fixed set of
/// long-lived threads, started once, that wait between frames. A frame's share-out allocates
/// next to nothing (so it brings no collections of its own) and wakes threads that are already
/// running their loop, rather than a pool that may retire or add threads in a match. The
/// match plays the same with any number of them; the count is a knob for tools and tests.
/// </summary>
internal static class Workers
{
    private static int _count = Math.Max(1, Environment.ProcessorCount);

    /// <summary>Threads at most, this one included; 1 runs everything here.</summary>
    public static int count
    {
        get => _count;
        set => _count = Math.Max(1, value);
    }

    /// <summary>Items a run holds at the least, when less than what the caller asks: small matches that should still use every thread (warm-ups, tests).</summary>
    internal static int runsFrom = int.MaxValue;

    // the share-out in progress, if any; one at a time: another thread asking meanwhile runs its own inline
    private static Job? _job;
    private static int _busy;
    private static readonly SemaphoreSlim _wake = new(0);
    private static readonly object _start = new();
    private static int _threads;

    /// <summary>Starts the threads a share-out would use, so the first one does not wait for them.</summary>
    public static void Prepare() => Grow(_count - 1);

    /// <summary>
    /// Runs <paramref name="body"/> over <paramref name="n"/> items in a few long runs of
    /// neighbouring items, a handful per thread, taken in turn by whichever thread is free:
    /// neighbours share cache lines, and a thread held up elsewhere holds up only the run it has.
    /// Faults reach the caller once every run has ended.
    /// </summary>
    public static void For(int n, int minRun, Action<int, int> body)
    {
        if (n <= 0) return;
        int threads = _count;
        minRun = Math.Max(1, Math.Min(minRun, runsFrom));
        int runs = (int)Math.Clamp((n + (long)minRun - 1) / minRun, 1, 4L * threads);
        if (runs == 1 || threads == 1 || Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            body(0, n);
            return;
        }
        try
        {
            Grow(threads - 1);
            var job = new Job(body, n, runs);
            Volatile.Write(ref _job, job);
            _wake.Release(Math.Min(threads, runs) - 1);
            job.TakeRuns();
            var spin = new SpinWait();
            while (Volatile.Read(ref job.left) > 0) spin.SpinOnce(sleep1Threshold: -1);
            Volatile.Write(ref _job, null);
            if (job.fault != null) throw new AggregateException(job.fault);
        }
        finally { Volatile.Write(ref _busy, 0); }
    }

    /// <summary>One share-out: what it runs over how many items in how many runs, the next run to take, the runs not yet done, its first fault.</summary>
    private sealed class Job(Action<int, int> body, int items, int runs)
    {
        private readonly int _runs = runs;
        private int _next;
        public int left = runs;
        public Exception? fault;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void TakeRuns()
        {
            while (true)
            {
                int k = Interlocked.Increment(ref _next) - 1;
                if (k >= _runs) return;
                try { body((int)((long)items * k / _runs), (int)((long)items * (k + 1) / _runs)); }
                catch (Exception e) { Interlocked.CompareExchange(ref fault, e, null); }
                Interlocked.Decrement(ref left);
            }
        }
    }

    private static void Grow(int wanted)
    {
        if (Volatile.Read(ref _threads) >= wanted) return;
        lock (_start)
        {
            while (_threads < wanted)
            {
                var t = new Thread(Loop) { IsBackground = true, Name = "Kestrune board worker " + (_threads + 1) };
                t.Start();
                _threads++;
            }
        }
    }

    private static void Loop()
    {
        while (true)
        {
            _wake.Wait();
            // a wake-up that comes after its share-out has ended finds no run left to take
            Volatile.Read(ref _job)?.TakeRuns();
        }
    }
}
