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
}
