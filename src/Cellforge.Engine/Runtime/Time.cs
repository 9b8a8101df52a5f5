namespace Cellforge.Engine;

/// <summary>Static view of the current world's clock, for game code.</summary>
public static class Time
{
    static TimeClock C => World.Current.clock;

    public static float time => C.inFixedStep ? C.fixedTime : C.time;
    public static float unscaledTime => C.unscaledTime;
    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    /// <summary>Unscaled time that stands still while the window is unfocused.</summary>
    public static float focusedTime => C.focusedTime;
    public static float focusedDeltaTime => C.focusedDeltaTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    public static int frameCount => C.frameCount;
    /// <summary>
    /// Zero or a negative rate is passed on as 60.
    /// </summary>
    public static int targetFrameRate { get => C.targetFrameRate; set => C.targetFrameRate = value > 0 ? value : 60; }
}
