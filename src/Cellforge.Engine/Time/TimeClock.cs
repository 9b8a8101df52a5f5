namespace Cellforge.Engine;

/// <summary>
/// The world's two clocks. Scaled time follows <see cref="timeScale"/> (0 freezes it, physics and everything on it);
/// unscaled time follows the host's real frame time. Times are kept in double so long sessions do not drift.
/// </summary>
public sealed class TimeClock
{
    double scaledTime, unscaledSeconds, fixedSeconds, focusedSeconds;
    float timeScaleValue = 1f;

    /// <summary>Seconds of one physics step on scaled time.</summary>
    public float fixedDeltaTime = 0.02f;
    /// <summary>
    /// Longest scaled frame; a stall beyond it is not caught up. A tenth of a second is six fixed steps at 60 Hz: a
    /// slow frame that ran more would make the next one slower still, so below ten frames a second the game runs
    /// slower instead of spiralling.
    /// </summary>
    public float maximumDeltaTime = 0.1f;
    /// <summary>Frames per second the window host aims for; the headless host steps by 1/targetFrameRate.</summary>
    public int targetFrameRate = 60;

    public float time => (float)scaledTime;
    public double timeAsDouble => scaledTime;
    public float unscaledTime => (float)unscaledSeconds;
    public double unscaledTimeAsDouble => unscaledSeconds;
    /// <summary>
    /// Unscaled time that stands still while the window is unfocused: what a player races or waits on runs on it, so
    /// switching away costs them nothing and the count goes on from where it was.
    /// </summary>
    public float focusedTime => (float)focusedSeconds;
    public float focusedDeltaTime { get; private set; }
    public float fixedTime => (float)fixedSeconds;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public int frameCount { get; private set; }
    /// <summary>True while physics steps run; <see cref="Time.deltaTime"/> then reads the step length.</summary>
    public bool inFixedStep { get; internal set; }

    public float timeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Starts a frame of <paramref name="realDelta"/> seconds.</summary>
    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        frameCount++;
        unscaledDeltaTime = realDelta;
        unscaledSeconds += realDelta;
        deltaTime = Math.Min(realDelta, maximumDeltaTime) * timeScaleValue;
        scaledTime += deltaTime;
    }

    /// <summary>Advances the focused clock by this frame's real time, or not at all without the focus.</summary>
    internal void SetFocus(bool focused)
    {
        focusedDeltaTime = focused ? unscaledDeltaTime : 0f;
        focusedSeconds += focusedDeltaTime;
    }

    internal void AdvanceFixed() => fixedSeconds += fixedDeltaTime;
    internal double fixedTimeAsDouble => fixedSeconds;
}
