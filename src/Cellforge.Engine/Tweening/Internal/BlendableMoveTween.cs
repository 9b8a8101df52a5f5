using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Moves a transform by an offset, adding only each frame's change so several such moves add up.</summary>
internal sealed class BlendableMoveTween : Tween
{
    Transform transform = null!;
    Vector3 by, applied;

    public void Setup(Transform t, Vector3 offset)
    {
        transform = t;
        by = offset;
        SetTarget(t);
    }

    internal override void Capture() => applied = Vector3.Zero;

    internal override void Apply(float eased)
    {
        var offset = eased == 1f ? by : by * eased;
        transform.localPosition += offset - applied;
        applied = offset;
    }

    internal override double Distance() => by.Length();

    internal override void Clear() => transform = null!;
}
