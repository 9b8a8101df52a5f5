using System.Runtime.ExceptionServices;

namespace Cellforge.Engine;

/// <summary>
/// The thread the game runs on while the window's thread draws: it builds the scene, then runs one step each time it
/// is started and reports back when the step is done. A failure on it is handed to the window's thread, which throws it
/// as its own when it next waits, so a crash in the game ends the run as it always did.
/// </summary>
internal sealed class GameThread
{
    readonly Thread thread;
    readonly SemaphoreSlim start = new(0), finished = new(0);
    readonly Action build;
    Action? step;
    ExceptionDispatchInfo? failure;
    volatile bool builtFlag, stopping;
    // Signals owed by the thread: the build's, then one per step started and not yet waited for.
    int owed;
    /// <summary>Stopwatch ticks the thread spent waiting to be started, summed since the last read.</summary>
    long idleTicks;

    public GameThread(Action build, Action step)
    {
        this.build = build;
        this.step = step;
        // A deep stack, as the main thread has: the game's code runs here now.
        thread = new Thread(Run, 8 * 1024 * 1024) { Name = "Game", IsBackground = true };
    }

    /// <summary>The game thread's failure last thrown on the waiting thread (already logged).</summary>
    public Exception? rethrown { get; private set; }

    /// <summary>Whether the scene is built (or its build failed).</summary>
    public bool built => builtFlag;

    public void Start()
    {
        owed = 1;
        thread.Start();
    }

    void Run()
    {
        try { build(); }
        catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        builtFlag = true;
        finished.Release();
        while (true)
        {
            long before = System.Diagnostics.Stopwatch.GetTimestamp();
            start.Wait();
            Interlocked.Add(ref idleTicks, System.Diagnostics.Stopwatch.GetTimestamp() - before);
            if (stopping) return;
            try { step!(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finished.Release();
        }
    }

    /// <summary>Waits for the scene; throws what its build threw.</summary>
    public void WaitBuilt() => Wait();

    /// <summary>Starts one step; <see cref="Wait"/> then waits for it.</summary>
    public void Step()
    {
        owed++;
        start.Release();
    }

    /// <summary>Waits for the step (or build) started last; throws, on this thread, what it threw.</summary>
    public void Wait()
    {
        while (owed > 0)
        {
            finished.Wait();
            owed--;
        }
        var f = failure;
        if (f is null) return;
        failure = null;
        rethrown = f.SourceException;
        Log.Error($"The game thread failed: {f.SourceException.GetType().Name}: {f.SourceException.Message}");
        f.Throw();
    }

    /// <summary>The ticks the thread waited to be started since the last call.</summary>
    public long TakeIdleTicks() => Interlocked.Exchange(ref idleTicks, 0);

    /// <summary>Lets a running step finish, then ends the thread; never throws.</summary>
    public void Stop()
    {
        if (!thread.IsAlive && owed == 0) return;
        while (owed > 0)
        {
            finished.Wait();
            owed--;
        }
        failure = null;
        stopping = true;
        start.Release();
        thread.Join();
        step = null;
    }
}
