namespace Cellforge.Engine;

/// <summary>
/// Told by the window host what its frames cost as they run: benches and profiling hand one to
/// <see cref="WindowHost.Run"/>; a run without one times nothing. A <see cref="DrawTimings"/> is one that sums it all.
/// </summary>
public interface IFrameObserver
{
    /// <summary>
    /// Where the frame captured now (game thread) or shown now (window thread) adds its passes, swaps and input-to-swap
    /// times; null leaves the frame untimed.
    /// </summary>
    DrawTimings? timings { get; }

    /// <summary>Window thread: the host slept for the cap, meaning <paramref name="meantTicks"/>, taking <paramref name="sleptTicks"/>.</summary>
    void Paced(long meantTicks, long sleptTicks);

    /// <summary>
    /// Window thread, after each step: how long it waited for the game thread's step after drawing the frame before,
    /// and how long the game thread waited to be given it.
    /// </summary>
    void HandedOver(long windowWaitedTicks, long gameWaitedTicks);

    /// <summary>Game thread, after each step: the ticks the preference store's turn took.</summary>
    void StoreUpdated(long ticks);
}
