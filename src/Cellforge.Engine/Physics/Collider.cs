using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// A shape that takes part in physics while it is enabled and its object is active: it registers on enable and
/// leaves on disable, reporting the end of every overlap it was in at once. A trigger only reports overlaps; two
/// solid shapes touch, are pushed apart and report the contact. Messages go to the enabled behaviours of this object
/// and of the <see cref="attachedRigidbody"/>'s object.
/// </summary>
public abstract class Collider : Component
{
    [KeptAcrossGames("only has to be unique in the process; starting again could repeat one a live object holds")]
    static int lastId;

    /// <summary>Unique for the process; the lower id of a pair comes first in its key.</summary>
    internal readonly int id = Interlocked.Increment(ref lastId);
    internal int slot = -1;
    internal PhysicsWorld? registeredIn;
    /// <summary>Bumped by subclasses when the local size changes, so the cached world shape is rebuilt.</summary>
    internal int shapeVersion;
    /// <summary>Set when a body above may have come or gone, or the hierarchy changed: the body is looked up again.</summary>
    internal bool bodyDirty = true;
    internal bool warnedBadPose;
    internal bool warnedBadLayer;

    bool isTriggerValue;

    /// <summary>A trigger reports enter and exit of overlapping colliders and neither pushes nor is pushed.</summary>
    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            if (isTriggerValue == value) return;
            isTriggerValue = value;
            registeredIn?.MarkStale(this);
        }
    }

    /// <summary>The enabled body on this object or on the nearest ancestor; null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            var w = registeredIn;
            if (w is not null) return w.BodyOf(this);
            return FindBody();
        }
    }

    internal Rigidbody? FindBody()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>World-space box around the shape, as it is now.</summary>
    public Bounds bounds
    {
        get
        {
            var d = new ShapeData();
            ComputeWorldShape(ref d);
            return Bounds.FromMinMax(d.min, d.max);
        }
    }

    /// <summary>Subclasses call this when the local size or centre changes.</summary>
    internal void ShapeChanged()
    {
        shapeVersion++;
        registeredIn?.MarkStale(this);
        registeredIn?.NoteMoved(transform);
    }

    /// <summary>Fills centre, size, axes and world box from the transform's current pose.</summary>
    internal abstract void ComputeWorldShape(ref ShapeData d);

    /// <summary>Largest absolute axis of the world scale: spheres stay round under uneven scale.</summary>
    internal static float MaxAbsScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal static float SafeSize(float value, string what, Collider owner)
    {
        if (float.IsFinite(value) && value >= 0) return value;
        Log.Warning($"{owner}: {what} {value} is not a size; using 0.");
        return 0f;
    }

    internal static Vector3 SafeCenter(Vector3 value, Collider owner)
    {
        if (Rigidbody.IsFinite(value)) return value;
        Log.Warning($"{owner}: center {value} is not finite; using zero.");
        return Vector3.Zero;
    }

    protected override void OnEnable()
    {
        gameObject.scene?.Get<PhysicsWorld>()?.Register(this);
    }

    protected override void OnDisable() => registeredIn?.Unregister(this);
}
