/*
 * Holds a timed pointer path and interpolates the position at a given time, which
 * ScriptedInput.RunPath asks for once per poll.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>A pointer path for <see cref="ScriptedInput.MousePath"/>: points reached at times after its start.</summary>
internal sealed class ScriptPath
{
    public Vector2[] points = Array.Empty<Vector2>();
    public float[] times = Array.Empty<float>();
    public bool held;
    /// <summary>
    /// NaN marks a path not yet started; RunPath stores the frame time here on its first poll.
    /// </summary>
    public float startTime = float.NaN;

    public Vector2 Sample(float t)
    {
        if (points.Length == 0) return Vector2.Zero;
        if (t <= times[0]) return points[0];
        for (int i = 1; i < points.Length; i++)
        {
            // Finds the first point not yet passed. With times 0, 1, 3 and t = 2, i is 2 and k is
            // 0.5.
            if (t > times[i]) continue;
            float span = times[i] - times[i - 1];
            float k = span > 0 ? (t - times[i - 1]) / span : 1f;
            return Vector2.Lerp(points[i - 1], points[i], k);
        }
        return points[^1];
    }

    public float duration => times.Length == 0 ? 0 : times[^1];
}
