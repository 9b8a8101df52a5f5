using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Small seedable generator (a 64-bit linear congruential state with a permuted 32-bit output), so a world replays the
/// same numbers from the same seed on every machine. Allocates nothing.
/// </summary>
public sealed class RandStream
{
    const ulong Multiplier = 6364136223846793005UL;
    const ulong Increment = 1442695040888963407UL;
    const float MaxMantissa = 16777215f;

    ulong state;

    public RandStream(int seed = 0) => Seed(seed);

    /// <summary>The seed last given to <see cref="Seed"/>.</summary>
    public int seed { get; private set; }

    /// <summary>Restarts the sequence; equal seeds give equal sequences.</summary>
    public void Seed(int seed)
    {
        this.seed = seed;
        // Spread the seed over all 64 bits so nearby seeds start far apart.
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        state = z ^ (z >> 31);
        NextUInt();
    }

    /// <summary>32 uniformly random bits.</summary>
    public uint NextUInt()
    {
        ulong old = state;
        state = unchecked(old * Multiplier + Increment);
        uint shifted = (uint)(((old >> 18) ^ old) >> 27);
        return BitOperations.RotateRight(shifted, (int)(old >> 59));
    }

    /// <summary>Uniform integer in [a, b); <paramref name="a"/> when the range is empty.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        uint span = unchecked((uint)(b - a));
        // Multiply-and-shift with rejection of the short tail keeps every value equally likely.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = unchecked((uint)-span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return unchecked((int)((uint)a + (uint)(m >> 32)));
    }

    /// <summary>Uniform float in [a, b], both ends included; a non-finite bound falls back to the other one (or 0).</summary>
    public float Range(float a, float b)
    {
        if (!float.IsFinite(a) || !float.IsFinite(b)) return float.IsFinite(a) ? a : float.IsFinite(b) ? b : 0f;
        float t = value;
        if (t >= 1f) return b;
        float r = a + (b - a) * t;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return r < lo ? lo : r > hi ? hi : r;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float value => (NextUInt() >> 8) / MaxMantissa;

    /// <summary>A uniformly distributed point on the sphere of radius 1.</summary>
    public Vector3 onUnitSphere
    {
        get
        {
            float z = 2f * value - 1f;
            float angle = value * MathF.Tau;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return Vector3.Normalize(new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z));
        }
    }

    /// <summary>A uniformly distributed point in the ball of radius 1.</summary>
    public Vector3 insideUnitSphere => onUnitSphere * MathF.Min(1f, MathF.Cbrt(value));

    /// <summary>A uniformly distributed point in the disc of radius 1.</summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            float r = MathF.Min(1f, MathF.Sqrt(value));
            float angle = value * MathF.Tau;
            return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
        }
    }
}
