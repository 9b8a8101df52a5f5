using System.Numerics;

namespace Cellforge.Engine;

/// <summary>A ball of <see cref="radius"/> around <see cref="center"/>; its world radius follows the world scale.</summary>
public sealed class SphereCollider : Collider
{
    float radiusValue = 0.5f;
    Vector3 centerValue;

    /// <summary>Local radius, multiplied by the largest absolute axis of the world scale.</summary>
    public float radius
    {
        get => radiusValue;
        set { radiusValue = SafeSize(value, "radius", this); ShapeChanged(); }
    }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set { centerValue = SafeCenter(value, this); ShapeChanged(); }
    }

    /// <summary>The radius in world units, as the physics sees it.</summary>
    public float worldRadius => radiusValue * MaxAbsScale(transform.lossyScale);

    internal override void ComputeWorldShape(ref ShapeData d)
    {
        var t = transform;
        d.kind = ShapeKind.Sphere;
        d.center = centerValue == Vector3.Zero ? t.position : t.TransformPoint(centerValue);
        float r = radiusValue * MaxAbsScale(t.lossyScale);
        d.radius = r;
        d.halfExtents = new Vector3(r);
        var e = new Vector3(r);
        d.min = d.center - e;
        d.max = d.center + e;
    }
}
