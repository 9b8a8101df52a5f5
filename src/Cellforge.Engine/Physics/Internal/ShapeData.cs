using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// A registered collider's world shape and filters, refreshed once per step (geometry only when its transform or
/// size changed). Lives in the physics world's slot array, so the hot loops walk plain structs.
/// </summary>
internal struct ShapeData
{
    public Collider collider;
    /// <summary>The collider's transform, so an unchanged shape is told apart without going through the collider.</summary>
    public Transform transform;
    /// <summary>
    /// Set when something besides the pose changed (size, trigger flag, layer, body, the layer matrix): the next
    /// refresh reads the collider again. An unchanged pose and a clear flag mean the cached shape is current.
    /// </summary>
    public bool stale;
    public Rigidbody? body;
    /// <summary>The collider's id and its body's (0 without one), kept here so the hot loops need not follow them.</summary>
    public int id, bodyId;
    /// <summary>The slot the grid lists this shape under, -1 when the grid does not hold it.</summary>
    public int gridSlot;
    public ShapeKind kind;
    public bool valid;
    public bool trigger;
    public int layer;
    /// <summary>The layer as a bit, and the layers it meets, taken from the matrix when the shape is refreshed.</summary>
    public uint layerBit, mask;
    /// <summary>Grid level, and the cell on it that holds the centre, as of the last grid build.</summary>
    public int level, cellX, cellZ;
    /// <summary>The centre on the ground plane when the grid was built; queries allow for drift from it.</summary>
    public float gridX, gridZ;

    public Vector3 center;
    /// <summary>Sphere radius, or the box's bounding radius.</summary>
    public float radius;
    public Vector3 halfExtents;
    public Vector3 axisX, axisY, axisZ;
    public Vector3 min, max;

    /// <summary>
    /// Per message kind, the layers of the other side that some behaviour of this collider's object or its body's
    /// object acts on, and what they were gathered from: the listener epoch, the count of components attached
    /// anywhere, and the body.
    /// </summary>
    public uint hearsTriggerEnter, hearsTriggerExit, hearsCollision;
    public Rigidbody? hearsBody;
    public int hearsEpoch, hearsAttached;

    public int transformVersion;
    public int shapeVersion;
    /// <summary>Marks the shape as already looked at by the running query.</summary>
    public int queryStamp;
}
