using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// A body the physics step moves: each step applies gravity (when <see cref="useGravity"/>) and
/// <see cref="drag"/> to <see cref="velocity"/>, then moves the object's world position by it and turns its rotation
/// by <see cref="angularVelocity"/>. Colliders on this object and its children belong to it. A kinematic body is moved
/// only by game code (<see cref="position"/>, <see cref="MovePosition"/> or the transform): the step neither integrates
/// nor pushes it, and it weighs infinitely much in contacts.
/// </summary>
public sealed class Rigidbody : Component
{
    [KeptAcrossGames("only has to be unique in the process; starting again could repeat one a live object holds")]
    static int lastId;
    /// <summary>Unique for the process and never 0, which stands for no body.</summary>
    internal readonly int id = Interlocked.Increment(ref lastId);
    internal int slot = -1;
    internal PhysicsWorld? registeredIn;
    internal bool hasMoveTarget;
    /// <summary>Contact shifts gathered during a step, applied once at its end.</summary>
    internal Vector3 push;
    internal int pushStamp;
    internal Vector3 moveTarget;

    internal Vector3 velocityValue;
    internal Vector3 angularVelocityValue;
    float massValue = 1f;
    float dragValue;
    float angularDragValue;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 velocity
    {
        get => velocityValue;
        set => velocityValue = Finite(value, "velocity");
    }

    /// <summary>Angular velocity in degrees per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => angularVelocityValue;
        set => angularVelocityValue = Finite(value, "angularVelocity");
    }

    /// <summary>Mass in contacts; pushes split by inverse mass.</summary>
    public float mass
    {
        get => massValue;
        set
        {
            if (float.IsFinite(value) && value > 0) { massValue = value; return; }
            Log.Warning($"{this}: mass {value} must be positive; using 1.");
            massValue = 1f;
        }
    }

    /// <summary>Linear damping per second: each step scales velocity by 1 / (1 + drag * dt).</summary>
    public float drag
    {
        get => dragValue;
        set => dragValue = NonNegative(value, "drag");
    }

    /// <summary>Angular damping per second, applied like <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => angularDragValue;
        set => angularDragValue = NonNegative(value, "angularDrag");
    }

    public bool isKinematic;
    public bool useGravity;

    /// <summary>World position of the body's object; setting it moves the object at once.</summary>
    public Vector3 position
    {
        get => transform.position;
        set
        {
            if (!IsFinite(value))
            {
                Log.Warning($"{this}: position {value} is not finite; ignored.");
                return;
            }
            hasMoveTarget = false;
            transform.position = value;
        }
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body to <paramref name="target"/> at the next physics step, in place of that step's
    /// velocity move.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target))
        {
            Log.Warning($"{this}: MovePosition to {target} is not finite; ignored.");
            return;
        }
        moveTarget = target;
        hasMoveTarget = true;
    }

    internal float inverseMass => isKinematic ? 0f : 1f / massValue;

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    Vector3 Finite(Vector3 v, string what)
    {
        if (IsFinite(v)) return v;
        Log.Warning($"{this}: {what} {v} is not finite; using zero.");
        return Vector3.Zero;
    }

    float NonNegative(float v, string what)
    {
        if (float.IsFinite(v) && v >= 0) return v;
        Log.Warning($"{this}: {what} {v} must be zero or more; using 0.");
        return 0f;
    }

    protected override void OnEnable()
    {
        var physics = gameObject.scene?.Get<PhysicsWorld>();
        if (physics is null) return;
        physics.AddBody(this);
        // Only colliders at or below this object can change hands.
        PhysicsWorld.BodiesChangedUnder(transform);
    }

    protected override void OnDisable()
    {
        registeredIn?.RemoveBody(this);
        // When the object itself goes inactive, so does every collider below it: none is left to look its body up.
        if (gameObject.activeInHierarchy) PhysicsWorld.BodiesChangedUnder(transform);
    }
}
