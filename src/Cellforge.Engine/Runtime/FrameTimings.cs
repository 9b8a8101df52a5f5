using System.Diagnostics;

namespace Cellforge.Engine;

/// <summary>The parts of a frame a <see cref="FrameTimings"/> tells apart. Fixed holds FixedUpdate and Physics.</summary>
public enum FramePhase { Ui, Fixed, FixedUpdate, Physics, Update, Tweens, Late, Other }

/// <summary>
/// Stopwatch ticks spent in each phase of the frame loop, summed until <see cref="Clear"/>; after
/// <see cref="MarkBytes"/>, also the bytes the game's thread allocated in each (those of the fixed step's FixedUpdate
/// and Physics go to them alone, not to Fixed).
/// </summary>
public sealed class FrameTimings
{
    public const int PhaseCount = (int)FramePhase.Other + 1;
    readonly long[] ticks = new long[PhaseCount];
    readonly long[] bytes = new long[PhaseCount];
    long lastBytes = -1;

    /// <summary>Adds the ticks since <paramref name="since"/> to <paramref name="phase"/>; returns now.</summary>
    public long Add(FramePhase phase, long since)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - since;
        if (lastBytes >= 0)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            bytes[(int)phase] += b - lastBytes;
            lastBytes = b;
        }
        return now;
    }

    /// <summary>Counts bytes from now on: call right before a frame, so its first phase starts from here.</summary>
    public void MarkBytes() => lastBytes = GC.GetAllocatedBytesForCurrentThread();

    public double Milliseconds(FramePhase phase) => ticks[(int)phase] * 1000.0 / Stopwatch.Frequency;

    public long Bytes(FramePhase phase) => bytes[(int)phase];

    public void Clear()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
    }
}
