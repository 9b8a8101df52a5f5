using System.Numerics;

namespace Cellforge.Engine;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space.</summary>
internal struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color color;

    /// <summary>Size now: shrinking linearly to nothing over its life when asked to.</summary>
    public readonly float Size(bool shrink) =>
        shrink ? startSize * Math.Max(0f, 1f - age / lifetime) : startSize;

    /// <summary>
    /// Opacity now: the colour's own alpha, held for the first third of the life and then fading to nothing when
    /// asked to, so a burst reads at full strength before it thins out.
    /// </summary>
    public readonly float Alpha(bool fade)
    {
        float a = color.a;
        if (!fade || lifetime <= 0f) return a;
        float left = Math.Clamp(1f - age / lifetime, 0f, 1f);
        return a * Math.Min(1f, left * 1.5f);
    }
}
