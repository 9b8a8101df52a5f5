using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// The curve of punches and shakes: from rest out to each key offset in turn and back to rest, in equal steps. The
/// first step leaves fast; the others ease in and out, so the motion slows at every turning point.
/// </summary>
internal static class Vibration
{
    /// <summary>Makes room for <paramref name="vibrato"/> keys and returns how many to use: at least one.</summary>
    public static int Reserve(ref Vector3[] keys, int vibrato, string what)
    {
        if (vibrato < 1)
        {
            Log.Warning($"{what}: vibrato {vibrato} is below 1; using 1.");
            vibrato = 1;
        }
        if (keys.Length < vibrato) keys = new Vector3[vibrato];
        return vibrato;
    }

    public static Vector3 Sample(ReadOnlySpan<Vector3> keys, float eased)
    {
        int steps = keys.Length + 1;
        if (!(eased > 0f) || eased >= 1f) return Vector3.Zero;
        float u = eased * steps;
        int k = (int)u;
        if (k >= steps) return Vector3.Zero;
        float f = u - k;
        var a = k == 0 ? Vector3.Zero : keys[k - 1];
        var b = k == steps - 1 ? Vector3.Zero : keys[k];
        float s = k == 0 ? MathF.Sin(f * MathF.PI / 2f) : -(MathF.Cos(MathF.PI * f) - 1f) / 2f;
        return a + (b - a) * s;
    }

    /// <summary>Key offsets swinging alternately to each side, shrinking linearly to nothing at the end.</summary>
    public static void Punch(Span<Vector3> keys, Vector3 punch, float elasticity)
    {
        int n = keys.Length;
        for (int i = 0; i < n; i++)
        {
            float amp = 1f - i / (float)n;
            keys[i] = punch * (amp * ((i & 1) == 0 ? 1f : -elasticity));
        }
    }

    /// <summary>
    /// Kicks alternating in sign on every axis; <paramref name="randomness"/> (0 to 180) lets each kick's size vary,
    /// and each axis starts on a random side. Drawn from <paramref name="random"/>, so a world's seed repeats it.
    /// </summary>
    public static void Shake(Span<Vector3> keys, Vector3 strength, float randomness, bool fadeOut, RandStream random)
    {
        int n = keys.Length;
        float spread = Math.Clamp(randomness, 0f, 180f) / 180f;
        var side = new Vector3(Side(random), Side(random), Side(random));
        for (int i = 0; i < n; i++)
        {
            float amp = fadeOut ? 1f - i / (float)n : 1f;
            float alt = (i & 1) == 0 ? 1f : -1f;
            var size = new Vector3(1f - spread * random.value, 1f - spread * random.value, 1f - spread * random.value);
            keys[i] = strength * side * size * (amp * alt);
        }
    }

    static float Side(RandStream random) => random.value < 0.5f ? -1f : 1f;
}
