/*
 * Rotation tween with two ways of interpolating, chosen by kind. Capture resolves the request into
 * endpoints: an Euler pair for EulerAngles, a quaternion pair for the rest. Apply and Distance
 * branch on the same kind, so each reads only the pair Capture filled.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Turns a transform (world or local) to Euler angles, a quaternion, or towards a world point.</summary>
internal sealed class RotationTween : Tween
{
    public enum Kind : byte { Shortest, EulerAngles, Quaternion, LookAt }

    Transform transform = null!;
    bool local;
    Kind kind;
    Vector3 toEuler, lookPoint, startEuler, endEuler;
    Quaternion toRotation, start, end;

    public void Setup(Transform t, bool isLocal, Kind k, Vector3 euler, Quaternion rotation, Vector3 point)
    {
        transform = t;
        local = isLocal;
        kind = k;
        toEuler = euler;
        toRotation = rotation;
        lookPoint = point;
        SetTarget(t);
    }

    internal override void Capture()
    {
        start = local ? transform.localRotation : transform.rotation;
        switch (kind)
        {
            case Kind.EulerAngles:
                // Angles stay as plain numbers so that whole turns survive: 0 to 720 passes 180 at
                // eased 0.25, while as quaternions both ends would be the same rotation.
                startEuler = Mathf.ToEuler(start);
                endEuler = relative ? startEuler + toEuler : toEuler;
                break;
            case Kind.Shortest:
                end = Mathf.Euler(relative ? Mathf.ToEuler(start) + toEuler : toEuler);
                break;
            case Kind.Quaternion:
                // The offset is multiplied on the right, so a relative turn is about the object's
                // own axes. Normalizing lets the caller pass a quaternion that is not unit length.
                end = Quaternion.Normalize(relative ? start * toRotation : toRotation);
                break;
            case Kind.LookAt:
                var dir = lookPoint - transform.position;
                // A point within about 1e-6 units gives no usable direction, so the tween holds
                // its start rotation.
                end = dir.LengthSquared() > 1e-12f ? Mathf.LookRotation(dir) : start;
                break;
        }
    }

    internal override void Apply(float eased)
    {
        Quaternion q;
        if (kind == Kind.EulerAngles) q = Mathf.Euler(Lerp(startEuler, endEuler, eased));
        else q = eased == 1f ? end : eased == 0f ? start : Quaternion.Slerp(start, end, eased);
        if (local) transform.localRotation = q;
        else transform.rotation = q;
    }

    internal override double Distance() =>
        kind == Kind.EulerAngles ? Vector3.Distance(startEuler, endEuler) : Mathf.Angle(start, end);

    internal override void Clear() => transform = null!;
}
