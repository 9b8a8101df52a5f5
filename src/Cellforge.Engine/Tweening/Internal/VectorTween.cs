/*
 * Eases a Vector3 from start to end through the setter; Lerp returns end itself at eased 1,
 * avoiding rounding error.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>A vector read and written through delegates.</summary>
internal sealed class VectorTween : DelegateTween<Vector3>
{
    protected override Vector3 unread => Vector3.Zero;

    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;

    internal override void Apply(float eased) => setter?.Invoke(Lerp(start, end, eased));

    internal override double Distance() => Vector3.Distance(start, end);
}
