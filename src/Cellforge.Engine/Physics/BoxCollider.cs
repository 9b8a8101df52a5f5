/*
 * Holds a box's local size and centre and turns them into the world shape that physics tests. Each
 * setter cleans its value, stores it, then calls ShapeChanged so the registered shape is marked
 * stale.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>An oriented box of <see cref="size"/> around <see cref="center"/>, turning and scaling with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 sizeValue = Vector3.One;
    Vector3 centerValue;

    /// <summary>Local edge lengths, multiplied per axis by the world scale.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = new Vector3(SafeSize(value.X, "size.x", this), SafeSize(value.Y, "size.y", this),
                SafeSize(value.Z, "size.z", this));
            ShapeChanged();
        }
    }

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = SafeCenter(value, this); ShapeChanged(); }
    }

    internal override void ComputeWorldShape(ref ShapeData d)
    {
        var t = transform;
        var rot = t.rotation;
        d.kind = ShapeKind.Box;
        d.center = centerValue == Vector3.Zero ? t.position : t.TransformPoint(centerValue);
        // Scale goes into the half extents only, leaving the axes unit length; Abs keeps mirrored
        // scales positive.
        var h = Vector3.Abs(sizeValue * t.lossyScale) * 0.5f;
        d.halfExtents = h;
        d.axisX = Vector3.Transform(Vector3.UnitX, rot);
        d.axisY = Vector3.Transform(Vector3.UnitY, rot);
        d.axisZ = Vector3.Transform(Vector3.UnitZ, rot);
        d.radius = h.Length();
        // World box half-size, summing each axis's reach. A box with half extents of 1 turned 45
        // degrees about y reaches 0.707 + 0.707 = 1.414 along x.
        var e = Vector3.Abs(d.axisX) * h.X + Vector3.Abs(d.axisY) * h.Y + Vector3.Abs(d.axisZ) * h.Z;
        d.min = d.center - e;
        d.max = d.center + e;
    }
}
