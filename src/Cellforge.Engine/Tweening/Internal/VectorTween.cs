/*
 * Vector tween over caller-supplied delegates: Capture calls the getter once for the start value,
 * and Apply passes each interpolated value to the setter.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>A vector read and written through delegates.</summary>
internal sealed class VectorTween : Tween
{
    Func<Vector3>? getter;
    Action<Vector3>? setter;
    Vector3 to, start, end;

    public void Setup(Func<Vector3>? get, Action<Vector3>? set, Vector3 endValue)
    {
        getter = get;
        setter = set;
        // No target is set here, so kill, pause or play by target finds this tween only after
        // SetTarget is called.
        to = endValue;
    }

    internal override void Capture()
    {
        start = getter is null ? Vector3.Zero : getter();
        end = relative ? start + to : to;
    }

    internal override void Apply(float eased) => setter?.Invoke(Lerp(start, end, eased));

    internal override double Distance() => Vector3.Distance(start, end);

    internal override void Clear()
    {
        getter = null;
        setter = null;
    }
}
