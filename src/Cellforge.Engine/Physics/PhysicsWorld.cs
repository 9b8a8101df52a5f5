using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// The world's rigid-body physics. The world calls <see cref="Step"/> once per fixed step, after every behaviour's
/// FixedUpdate: bodies move by their velocities, colliders are sorted into a grid, overlapping pairs are found and
/// solid ones pushed apart, and enter, exit and collision messages go out once the pair set is up to date. Layers
/// decide which colliders meet (all of them by default).
/// </summary>
public sealed partial class PhysicsWorld
{
    public const int LayerCount = 32;
    /// <summary>Shapes covering more grid cells than this are tested against everything instead.</summary>
    const int MaxCellsPerShape = 256;

    readonly uint[] layerMasks = new uint[LayerCount];
    readonly SpatialGrid grid = new();
    ShapeData[] shapes = new ShapeData[64];
    int shapeCount;
    readonly List<Rigidbody> bodies = new();
    readonly List<int> largeSlots = new();
    int stamp;
    float stepCellSize = 1f;

    /// <summary>Acceleration applied to bodies that use gravity.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>
    /// Solid shapes closer than this still count as touching, so a body resting against another after the push-apart
    /// keeps one contact instead of touching anew every other step.
    /// </summary>
    public float contactOffset = 0.01f;

    /// <summary>Edge of a grid cell in world units; 0 picks twice the mean collider radius every step.</summary>
    public float cellSize;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        for (int i = 0; i < LayerCount; i++) layerMasks[i] = ~0u;
    }

    /// <summary>The world whose fixed steps drive this physics.</summary>
    public World world { get; }

    public int colliderCount => shapeCount;
    public int bodyCount => bodies.Count;
    /// <summary>Trigger overlaps and solid contacts currently held.</summary>
    public int activePairCount => pairCount;
    /// <summary>The grid cell edge the last step used.</summary>
    public float lastCellSize => stepCellSize;

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if (!ValidLayers(layerA, layerB, nameof(SetLayerCollision))) return;
        if (collide)
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
    }

    public bool GetLayerCollision(int layerA, int layerB) =>
        ValidLayers(layerA, layerB, nameof(GetLayerCollision)) && (layerMasks[layerA] & (1u << layerB)) != 0;

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => SetLayerCollision(layerA, layerB, !ignore);

    static bool ValidLayers(int a, int b, string what)
    {
        if ((uint)a < LayerCount && (uint)b < LayerCount) return true;
        Log.Warning($"Physics.{what}: layers {a} and {b} must lie in 0..{LayerCount - 1}; ignored.");
        return false;
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every collider whose shape overlaps or touches the sphere,
    /// on the layers of <paramref name="layerMask"/>. Reads the colliders' current poses. Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0,
        bool includeTriggers = true)
    {
        if (results is null)
        {
            Log.Warning("Physics.OverlapSphere: no results list; nothing found.");
            return 0;
        }
        results.Clear();
        if (!Rigidbody.IsFinite(center) || !float.IsFinite(radius))
        {
            Log.Warning($"Physics.OverlapSphere: centre {center} or radius {radius} is not finite; nothing found.");
            return 0;
        }
        radius = MathF.Max(0f, radius);
        var lo = center - new Vector3(radius);
        var hi = center + new Vector3(radius);
        for (int i = 0; i < shapeCount; i++)
        {
            ref var d = ref shapes[i];
            RefreshShape(ref d);
            if (!d.valid || (layerMask & (1 << d.layer)) == 0 || (d.trigger && !includeTriggers)) continue;
            if (d.min.X > hi.X || d.max.X < lo.X || d.min.Y > hi.Y || d.max.Y < lo.Y || d.min.Z > hi.Z || d.max.Z < lo.Z)
                continue;
            if (ContactTests.SphereVersus(center, radius, in d) >= 0f) results.Add(d.collider);
        }
        return results.Count;
    }

    internal void Register(Collider c)
    {
        if (c.registeredIn is not null) return;
        if (shapeCount == shapes.Length) Array.Resize(ref shapes, shapes.Length * 2);
        c.slot = shapeCount;
        c.registeredIn = this;
        shapes[shapeCount++] = new ShapeData
        {
            collider = c,
            transformVersion = c.transform.version - 1,
            shapeVersion = c.shapeVersion,
            bodyEpoch = Rigidbody.epoch - 1,
        };
    }

    internal void Unregister(Collider c)
    {
        if (c.registeredIn != this) return;
        EndPairsOf(c);
        int s = c.slot, last = --shapeCount;
        if (s != last)
        {
            shapes[s] = shapes[last];
            shapes[s].collider.slot = s;
        }
        shapes[last] = default;
        c.slot = -1;
        c.registeredIn = null;
        Flush();
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.registeredIn is not null) return;
        rb.slot = bodies.Count;
        rb.registeredIn = this;
        bodies.Add(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.registeredIn != this) return;
        int s = rb.slot, last = bodies.Count - 1;
        if (s != last)
        {
            bodies[s] = bodies[last];
            bodies[s].slot = s;
        }
        bodies.RemoveAt(last);
        rb.slot = -1;
        rb.registeredIn = null;
        rb.hasMoveTarget = false;
    }

    /// <summary>The collider's body, looked up again only when its hierarchy or the set of bodies may have changed.</summary>
    internal Rigidbody? BodyOf(Collider c)
    {
        if (c.registeredIn != this) return c.FindBody();
        ref var d = ref shapes[c.slot];
        RefreshBody(ref d);
        return d.body;
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        stamp++;
        Integrate(dt);
        UpdateShapes();
        grid.Build(shapes, shapeCount);
        FindPairs();
        EndStalePairs();
        Flush();
    }

    void Integrate(float dt)
    {
        var dv = gravity * dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            bool moved = false;
            if (rb.hasMoveTarget)
            {
                rb.hasMoveTarget = false;
                rb.transform.position = rb.moveTarget;
                moved = true;
            }
            if (rb.isKinematic) continue;

            var v = rb.velocityValue;
            if (rb.useGravity) v += dv;
            if (rb.drag > 0f) v *= 1f / (1f + rb.drag * dt);
            rb.velocityValue = v;
            if (!moved && v != Vector3.Zero) rb.transform.position += v * dt;

            var w = rb.angularVelocityValue;
            if (rb.angularDrag > 0f)
            {
                w *= 1f / (1f + rb.angularDrag * dt);
                rb.angularVelocityValue = w;
            }
            float speed = w.Length();
            if (speed > 1e-6f)
            {
                var t = rb.transform;
                var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * dt * Mathf.Deg2Rad);
                t.rotation = turn * t.rotation;
            }
        }
    }

    void UpdateShapes()
    {
        float radiusSum = 0f;
        int valid = 0;
        for (int i = 0; i < shapeCount; i++)
        {
            ref var d = ref shapes[i];
            RefreshShape(ref d);
            if (!d.valid) continue;
            radiusSum += d.radius;
            valid++;
        }

        float cell = cellSize > 0f && float.IsFinite(cellSize)
            ? cellSize
            : valid > 0 ? 2f * radiusSum / valid : 1f;
        cell = Math.Clamp(cell, 0.05f, 1e5f);
        stepCellSize = cell;
        float inv = 1f / cell;
        float skin = MathF.Max(0f, contactOffset);

        largeSlots.Clear();
        for (int i = 0; i < shapeCount; i++)
        {
            ref var d = ref shapes[i];
            if (!d.valid) continue;
            float spanX = (d.max.X - d.min.X + skin) * inv + 2f, spanZ = (d.max.Z - d.min.Z + skin) * inv + 2f;
            if (spanX * spanZ > MaxCellsPerShape)
            {
                d.large = true;
                largeSlots.Add(i);
                continue;
            }
            d.large = false;
            d.minCx = (int)MathF.Floor((d.min.X - skin) * inv);
            d.minCz = (int)MathF.Floor((d.min.Z - skin) * inv);
            d.maxCx = (int)MathF.Floor((d.max.X + skin) * inv);
            d.maxCz = (int)MathF.Floor((d.max.Z + skin) * inv);
        }
    }

    /// <summary>Brings a slot's world shape, body and filters up to date; geometry only when something moved.</summary>
    void RefreshShape(ref ShapeData d)
    {
        var c = d.collider;
        int version = c.transform.version;
        if (version != d.transformVersion || c.shapeVersion != d.shapeVersion)
        {
            c.ComputeWorldShape(ref d);
            d.transformVersion = version;
            d.shapeVersion = c.shapeVersion;
            // Far beyond this the float grid breaks down; such a shape sits out until it comes back.
            const float Far = 1e8f;
            d.valid = Rigidbody.IsFinite(d.center) && float.IsFinite(d.radius) && d.radius < Far &&
                      MathF.Abs(d.center.X) < Far && MathF.Abs(d.center.Y) < Far && MathF.Abs(d.center.Z) < Far;
            if (!d.valid && !c.warnedBadPose)
            {
                c.warnedBadPose = true;
                Log.Warning($"{c}: world pose {d.center} (size {d.radius}) is unusable; it meets nothing until fixed.");
            }
        }
        RefreshBody(ref d);
        d.invMass = d.body is null ? 0f : d.body.inverseMass;
        d.trigger = c.isTrigger;
        int layer = c.gameObject.layer;
        if ((uint)layer >= LayerCount)
        {
            if (!c.warnedBadLayer)
            {
                c.warnedBadLayer = true;
                Log.Warning($"{c}: layer {layer} is outside 0..{LayerCount - 1}; treated as layer 0.");
            }
            layer = 0;
        }
        d.layer = layer;
    }

    void RefreshBody(ref ShapeData d)
    {
        int version = d.collider.transform.version;
        if (version == d.bodyVersion && Rigidbody.epoch == d.bodyEpoch) return;
        d.body = d.collider.FindBody();
        d.bodyVersion = version;
        d.bodyEpoch = Rigidbody.epoch;
    }

    /// <summary>Forgets every collider, body, pair and queued message; the world calls it when it is disposed.</summary>
    internal void Clear()
    {
        for (int i = 0; i < shapeCount; i++)
        {
            shapes[i].collider.slot = -1;
            shapes[i].collider.registeredIn = null;
            shapes[i] = default;
        }
        shapeCount = 0;
        foreach (var rb in bodies)
        {
            rb.slot = -1;
            rb.registeredIn = null;
        }
        bodies.Clear();
        largeSlots.Clear();
        ClearPairs();
    }
}
