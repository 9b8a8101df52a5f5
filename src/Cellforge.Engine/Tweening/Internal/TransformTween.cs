/*
 * Tweens a whole vector of a transform, or a single local coordinate. Capture reads the start and
 * works out the end, and Apply writes the interpolated value back to the same property. Axis kinds
 * carry their one number in X of the start and end vectors, whichever axis is moved.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Moves or scales a transform, or moves it along one local axis without touching the others.</summary>
internal sealed class TransformTween : Tween
{
    /// <summary>
    /// Order matters: axis treats LocalX and everything after it as a single-axis kind.
    /// </summary>
    public enum Property : byte { Position, LocalPosition, LocalScale, LocalX, LocalY, LocalZ }

    Transform transform = null!;
    Property property;
    Vector3 to, start, end;

    public void Setup(Transform t, Property p, Vector3 endValue)
    {
        transform = t;
        property = p;
        to = endValue;
        SetTarget(t);
    }

    bool axis => property >= Property.LocalX;

    internal override void Capture()
    {
        switch (property)
        {
            case Property.Position: start = transform.position; break;
            case Property.LocalPosition: start = transform.localPosition; break;
            case Property.LocalScale: start = transform.localScale; break;
            default: start = new Vector3(Component(transform.localPosition), 0, 0); break;
        }
        end = relative ? start + to : to;
        // Y and Z are cleared to match start, so Distance measures the one axis alone. A relative
        // LocalY tween from 2 with X = 3 in the end value runs from (2, 0, 0) to (5, 0, 0).
        if (axis) end.Y = end.Z = 0;
    }

    float Component(Vector3 v) => property == Property.LocalX ? v.X : property == Property.LocalY ? v.Y : v.Z;

    internal override void Apply(float eased)
    {
        var v = Lerp(start, end, eased);
        switch (property)
        {
            case Property.Position: transform.position = v; break;
            case Property.LocalPosition: transform.localPosition = v; break;
            case Property.LocalScale: transform.localScale = v; break;
            default:
                // The position is read afresh on each call, so the other two coordinates keep
                // whatever other tweens or code gave them; writing captured ones would undo that
                // movement.
                var p = transform.localPosition;
                if (property == Property.LocalX) p.X = v.X;
                else if (property == Property.LocalY) p.Y = v.X;
                else p.Z = v.X;
                transform.localPosition = p;
                break;
        }
    }

    internal override double Distance() => Vector3.Distance(start, end);

    internal override void Clear() => transform = null!;
}
