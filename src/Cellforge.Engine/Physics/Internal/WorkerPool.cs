using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Cellforge.Engine;

/// <summary>
/// A job cut into numbered items that any thread may run, each exactly once. The items write only to their own
/// outputs, so which thread ran which item never shows in the result. Reused from step to step: nothing is allocated
/// per run once the item count has been seen.
/// </summary>
internal abstract class WorkerJob
{
    int next, count, seats, run;
    /// <summary>Per item, the run in which it finished; compared with <see cref="run"/>, so nothing is cleared.</summary>
    int[] finished = new int[16];
    readonly object failLock = new();
    ExceptionDispatchInfo? failure;
    int failedItem = int.MaxValue;

    protected abstract void Execute(int item);

    public int itemCount => count;
    public bool failed => Volatile.Read(ref failedItem) != int.MaxValue;

    internal void Reset(int items, int helpers)
    {
        if (finished.Length < items) finished = new int[Math.Max(items * 2, finished.Length * 2)];
        if (++run == int.MaxValue)
        {
            Array.Clear(finished);
            run = 1;
        }
        failure = null;
        failedItem = int.MaxValue;
        count = items;
        seats = helpers;
        // Last: a helper that sees the job claims items only once everything above is in place.
        Volatile.Write(ref next, 0);
    }

    /// <summary>A helper joins only while seats are left, so a job never runs on more threads than asked.</summary>
    internal bool TakeSeat() => Interlocked.Decrement(ref seats) >= 0;

    /// <summary>Claims the next item and runs it; false when every item is taken.</summary>
    public bool RunNext()
    {
        int i = Interlocked.Increment(ref next) - 1;
        if (i >= count) return false;
        try
        {
            Execute(i);
        }
        catch (Exception e)
        {
            Fail(i, e);
        }
        Volatile.Write(ref finished[i], run);
        return true;
    }

    public bool IsFinished(int item) => Volatile.Read(ref finished[item]) == run;

    /// <summary>Waits for one item, running unclaimed ones meanwhile rather than idling.</summary>
    public void WaitFor(int item)
    {
        var spin = new SpinWait();
        while (!IsFinished(item))
        {
            if (RunNext()) continue;
            spin.SpinOnce(-1);
        }
    }

    void Fail(int item, Exception e)
    {
        lock (failLock)
        {
            // The lowest item's failure is the one the caller sees, whichever thread got there first.
            if (item >= failedItem) return;
            failure = ExceptionDispatchInfo.Capture(e);
            Volatile.Write(ref failedItem, item);
        }
    }

    internal void ThrowIfFailed()
    {
        var f = failure;
        if (f is null) return;
        failure = null;
        f.Throw();
    }
}

/// <summary>
/// A few background threads that help the calling thread through a <see cref="WorkerJob"/>. The caller always works
/// too and can finish the job alone, so helpers that are late, asleep or busy elsewhere only cost their share. One
/// job holds the pool at a time; a second caller meanwhile (another world stepping on another thread) simply runs its
/// job by itself. Helpers spin a little after a job, since a step's next job follows shortly, then sleep.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    public static readonly WorkerPool shared = new(Math.Clamp(Environment.ProcessorCount - 1, 0, 7));

    readonly int size;
    Thread[]? threads;
    readonly object startLock = new();
    readonly SemaphoreSlim wake = new(0);
    int busy, generation, sleepers, inside, holds;
    volatile bool stopping;
    WorkerJob? current;
    static readonly long spinTicks = Stopwatch.Frequency / 20000; // 50 microseconds
    /// <summary>However long a caller holds the helpers awake, they sleep after this.</summary>
    static readonly long holdTicks = Stopwatch.Frequency / 100;
    long helperBytes;

    public WorkerPool(int helpers) => size = Math.Max(0, helpers);

    /// <summary>Helper threads this pool can lend at most.</summary>
    public int helperCount => size;

    /// <summary>Bytes the helper threads allocated while running jobs, read from each thread's own counter.</summary>
    public long helperAllocatedBytes => Interlocked.Read(ref helperBytes);

    /// <summary>
    /// Resets <paramref name="job"/> for <paramref name="items"/> items and, when the pool is free, lets up to
    /// <paramref name="helpers"/> threads join. The caller then runs or waits for items and must end with
    /// <see cref="Finish"/>, which also throws any item's exception.
    /// </summary>
    public void Start(WorkerJob job, int items, int helpers)
    {
        helpers = Math.Min(helpers, size);
        job.Reset(items, helpers);
        if (helpers <= 0 || items <= 1 || stopping || Interlocked.CompareExchange(ref busy, 1, 0) != 0) return;
        if (threads is null) StartThreads();
        Volatile.Write(ref current, job);
        Interlocked.Increment(ref generation);
        int asleep = Volatile.Read(ref sleepers);
        if (asleep > 0) wake.Release(Math.Min(asleep, helpers));
    }

    /// <summary>Runs what is left, waits for the helpers to let go of the job, and frees the pool.</summary>
    public void Finish(WorkerJob job)
    {
        while (job.RunNext()) { }
        for (int i = 0; i < job.itemCount; i++) job.WaitFor(i);
        if (Volatile.Read(ref current) == job)
        {
            Interlocked.Exchange(ref current, null);
            // A helper that picked the job up just now finds nothing left; it is gone before the job is reused.
            var spin = new SpinWait();
            while (Volatile.Read(ref inside) != 0) spin.SpinOnce(-1);
            Volatile.Write(ref busy, 0);
        }
        job.ThrowIfFailed();
    }

    /// <summary>
    /// Jobs follow shortly: sleeping helpers are woken now, so they are spinning by the time the first job comes
    /// (waking one takes a good part of a millisecond on a busy host), and keep spinning until <see cref="LetSleep"/>.
    /// </summary>
    public void Wake()
    {
        if (size == 0 || stopping) return;
        if (threads is null) StartThreads();
        Interlocked.Increment(ref holds);
        int asleep = Volatile.Read(ref sleepers);
        if (asleep > 0) wake.Release(asleep);
    }

    public void LetSleep() => Interlocked.Decrement(ref holds);

    public void Run(WorkerJob job, int items, int helpers)
    {
        Start(job, items, helpers);
        Finish(job);
    }

    void StartThreads()
    {
        lock (startLock)
        {
            if (threads is not null) return;
            // Read before the job that starts them is published: a thread that first ran after it would take that
            // job's generation as already seen and sleep through it.
            int startGeneration = Volatile.Read(ref generation);
            var t = new Thread[size];
            for (int i = 0; i < size; i++)
            {
                t[i] = new Thread(() => Loop(startGeneration)) { IsBackground = true, Name = $"Physics helper {i + 1}" };
                t[i].Start();
            }
            threads = t;
        }
    }

    void Loop(int seen)
    {
        while (!stopping)
        {
            long since = Stopwatch.GetTimestamp();
            // Yields now and then while it waits, so on a busy machine a waiting helper gives its core to whatever
            // else would run, the stepping thread included.
            var spin = new SpinWait();
            while (Volatile.Read(ref generation) == seen)
            {
                if (stopping) return;
                long spun = Stopwatch.GetTimestamp() - since;
                if (spun < spinTicks || (Volatile.Read(ref holds) > 0 && spun < holdTicks))
                {
                    spin.SpinOnce(-1);
                    continue;
                }
                Interlocked.Increment(ref sleepers);
                // Checked again once counted, so a job published meanwhile either sees this sleeper or is seen here.
                if (Volatile.Read(ref generation) == seen && !stopping) wake.Wait();
                Interlocked.Decrement(ref sleepers);
                since = Stopwatch.GetTimestamp();
                spin.Reset();
            }
            seen = Volatile.Read(ref generation);
            Interlocked.Increment(ref inside);
            var job = Volatile.Read(ref current);
            if (job is not null && job.TakeSeat())
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                while (job.RunNext()) { }
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (spent != 0) Interlocked.Add(ref helperBytes, spent);
            }
            Interlocked.Decrement(ref inside);
        }
    }

    public void Dispose()
    {
        stopping = true;
        var t = threads;
        if (t is null) return;
        wake.Release(t.Length);
        foreach (var thread in t) thread.Join();
    }
}
