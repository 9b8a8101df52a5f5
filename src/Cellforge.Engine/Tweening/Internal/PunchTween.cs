/*
 * Offsets a transform's scale along a decaying swing: Setup sizes the key buffer, Capture reads
 * the start scale and fills the keys when the tween starts, and Apply adds the sampled offset.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Swings a transform's scale around its start value and lands exactly back on it.</summary>
internal sealed class PunchTween : Tween
{
    Transform transform = null!;
    Vector3 punch, start;
    float elasticity;
    /// <summary>
    /// Survives Clear, so a reused tween keeps its buffer; only the first keyCount entries are
    /// current.
    /// </summary>
    Vector3[] keys = new Vector3[10];
    int keyCount;

    public void Setup(Transform t, Vector3 amount, int vibrato, float elasticityValue)
    {
        transform = t;
        punch = amount;
        keyCount = Vibration.Reserve(ref keys, vibrato, "PunchScale");
        elasticity = float.IsFinite(elasticityValue) ? Math.Clamp(elasticityValue, 0f, 1f) : 1f;
        SetTarget(t);
    }

    internal override void Capture()
    {
        start = transform.localScale;
        // With 4 keys and elasticity 0.5, the factors on punch are 1, -0.375, 0.5 and -0.125.
        Vibration.Punch(keys.AsSpan(0, keyCount), punch, elasticity);
    }

    internal override void Apply(float eased) =>
        transform.localScale = eased >= 1f ? start : start + Vibration.Sample(keys.AsSpan(0, keyCount), eased);

    internal override double Distance() => punch.Length();

    internal override void Clear() => transform = null!;
}
