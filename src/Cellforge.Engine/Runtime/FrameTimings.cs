using System.Diagnostics;

namespace Cellforge.Engine;

/// <summary>The parts of a frame a <see cref="FrameTimings"/> tells apart. Fixed holds FixedUpdate and Physics.</summary>
public enum FramePhase { Ui, Fixed, FixedUpdate, Physics, Update, Tweens, Late, Other }

/// <summary>Stopwatch ticks spent in each phase of the frame loop, summed until <see cref="Clear"/>.</summary>
public sealed class FrameTimings
{
    public const int PhaseCount = (int)FramePhase.Other + 1;
    readonly long[] ticks = new long[PhaseCount];

    /// <summary>Adds the ticks since <paramref name="since"/> to <paramref name="phase"/>; returns now.</summary>
    public long Add(FramePhase phase, long since)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - since;
        return now;
    }

    public double Milliseconds(FramePhase phase) => ticks[(int)phase] * 1000.0 / Stopwatch.Frequency;

    public void Clear() => Array.Clear(ticks);
}
