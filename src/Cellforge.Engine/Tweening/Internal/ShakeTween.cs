/*
 * Turns a transform's local rotation by random offsets around its start: Setup checks the
 * settings, Capture reads the start and draws the keys, and Apply samples them.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Jolts a transform's local rotation by random-sided kicks (degrees) and ends exactly at its start.</summary>
internal sealed class ShakeTween : Tween
{
    Transform transform = null!;
    Vector3 strength;
    float randomness;
    bool fadeOut;
    Quaternion start;
    Vector3[] keys = new Vector3[10];
    int keyCount;

    public void Setup(Transform t, Vector3 strengthDegrees, int vibrato, float randomnessDegrees, bool fade)
    {
        transform = t;
        strength = strengthDegrees;
        keyCount = Vibration.Reserve(ref keys, vibrato, "ShakeRotation");
        // Math.Clamp in Vibration.Shake would let NaN through into every key, so a non-finite
        // value becomes 0, which gives full-size kicks.
        randomness = float.IsFinite(randomnessDegrees) ? randomnessDegrees : 0f;
        fadeOut = fade;
        SetTarget(t);
    }

    internal override void Capture()
    {
        start = transform.localRotation;
        // Drawn once per start: loops and Restart do not capture again, so they replay the same
        // kicks.
        Vibration.Shake(keys.AsSpan(0, keyCount), strength, randomness, fadeOut, manager.random);
    }

    internal override void Apply(float eased)
    {
        if (eased >= 1f || eased <= 0f)
        {
            transform.localRotation = start;
            return;
        }
        // The offset is the right-hand factor, so it turns about the start rotation's own axes.
        transform.localRotation = start * Mathf.Euler(Vibration.Sample(keys.AsSpan(0, keyCount), eased));
    }

    internal override double Distance() => strength.Length();

    internal override void Clear() => transform = null!;
}
