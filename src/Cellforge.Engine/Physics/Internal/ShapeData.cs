using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// A registered collider's world shape and filters, refreshed once per step (geometry only when its transform or
/// size changed). Lives in the physics world's slot array, so the hot loops walk plain structs.
/// </summary>
internal struct ShapeData
{
    public Collider collider;
    public Rigidbody? body;
    public ShapeKind kind;
    public bool valid;
    public bool trigger;
    public bool large;
    public int layer;
    public float invMass;

    public Vector3 center;
    /// <summary>Sphere radius, or the box's bounding radius.</summary>
    public float radius;
    public Vector3 halfExtents;
    public Vector3 axisX, axisY, axisZ;
    public Vector3 min, max;
    public int minCx, minCz, maxCx, maxCz;

    public int transformVersion;
    public int shapeVersion;
    public int bodyVersion;
    public int bodyEpoch;
}
