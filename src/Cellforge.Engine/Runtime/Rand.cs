using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Static view of the current world's <see cref="RandStream"/>, for game code.</summary>
public static class Rand
{
    // Used only before any world exists, so early callers still get numbers instead of an exception.
    static readonly RandStream detached = new(0);

    static RandStream R => World.HasCurrent ? World.Current.random : detached;

    /// <summary>Uniform integer in [a, b); <paramref name="a"/> when the range is empty.</summary>
    public static int Range(int a, int b) => R.Range(a, b);

    /// <summary>Uniform float in [a, b], both ends included.</summary>
    public static float Range(float a, float b) => R.Range(a, b);

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => R.value;

    public static Vector3 onUnitSphere => R.onUnitSphere;
    public static Vector3 insideUnitSphere => R.insideUnitSphere;
    public static Vector2 insideUnitCircle => R.insideUnitCircle;

    public static void Seed(int seed) => R.Seed(seed);
}
