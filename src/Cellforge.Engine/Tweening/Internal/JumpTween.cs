/*
 * Hops along the line from start to end. Setup stores the request, Capture fixes both endpoints
 * when the tween starts, and Apply writes a position computed from them alone. So Capture must run
 * before Apply or Distance, and Clear drops the transform before pooling.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Moves a transform along a straight line with arcs of a given height above it.</summary>
internal sealed class JumpTween : Tween
{
    Transform transform = null!;
    bool local;
    Vector3 to, start, end;
    float power;
    int jumps;

    public void Setup(Transform t, bool isLocal, Vector3 endValue, float height, int count)
    {
        transform = t;
        local = isLocal;
        to = endValue;
        power = float.IsFinite(height) ? height : 0f;
        if (count < 1)
        {
            Log.Warning($"TweenJump: {count} jumps asked; using 1.");
            count = 1;
        }
        jumps = count;
        SetTarget(t);
    }

    internal override void Capture()
    {
        start = local ? transform.localPosition : transform.position;
        end = relative ? start + to : to;
    }

    internal override void Apply(float eased)
    {
        var p = Lerp(start, end, eased);
        if (eased > 0f && eased < 1f)
        {
            // The whole part of u counts finished hops and f is the fraction into the current one.
            // With 2 jumps, eased 0.25 gives f = 0.5, where 4f(1 - f) peaks at 1 and adds the full
            // power.
            float u = eased * jumps;
            float f = u - MathF.Floor(u);
            p.Y += 4f * f * (1f - f) * power;
        }
        if (local) transform.localPosition = p;
        else transform.position = p;
    }

    internal override double Distance() => Vector3.Distance(start, end);

    internal override void Clear() => transform = null!;
}
