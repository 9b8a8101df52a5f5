using System.Diagnostics;
using Cellforge.Engine.Backend;

namespace Cellforge.Engine;

/// <summary>
/// The window loop's time: when a frame's turn, input and swap come, and the pacing sleep. Tests hand the host a clock
/// that moves only when told, so what the loop measures can be worked out to the tick beforehand.
/// </summary>
internal interface IFrameClock
{
    /// <summary>Now, in <see cref="Stopwatch"/> ticks.</summary>
    long Now();
    /// <summary>Sleeps about this long (the window's pacing wait).</summary>
    void Sleep(double seconds);
}

/// <summary>The stopwatch and the window's own wait.</summary>
internal sealed class SystemFrameClock : IFrameClock
{
    public static readonly SystemFrameClock instance = new();
    public long Now() => Stopwatch.GetTimestamp();
    public void Sleep(double seconds) => RaylibWindow.Wait(seconds);
}
