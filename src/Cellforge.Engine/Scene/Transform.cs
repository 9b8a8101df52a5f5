using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived on demand and
/// cached until this transform or an ancestor changes.
/// </summary>
public sealed class Transform : ISlotted
{
    Vector3 localPositionValue;
    Quaternion localRotationValue = Quaternion.Identity;
    Vector3 localScaleValue = Vector3.One;
    Transform? parentValue;
    internal OrderedSlotList<Transform> children = OrderedSlotList<Transform>.none;
    int siblingSlot = -1;
    int ISlotted.listSlot { get => siblingSlot; set => siblingSlot = value; }
    /// <summary>Colliders of this object registered with the physics, which then hears of every pose change.</summary>
    internal int colliderRefs;
    /// <summary>Registered colliders at or below this transform: a walk for colliders skips a subtree without any.</summary>
    internal int collidersBelow;
    internal bool moveNoted;

    Matrix4x4 worldMatrix;
    Quaternion worldRotation = Quaternion.Identity;
    bool worldDirty = true;
    /// <summary>
    /// The world rotation alone can be brought up to date without the matrix: a creature turning its model toward its
    /// target reads the model's rotation every step, and building the matrix for that was thrown away by the turn.
    /// A move sets both flags and a full refresh clears both, so this one clear means the pose was read since the last
    /// move (what the setters and the marking of children go by), whether or not the matrix was built.
    /// </summary>
    bool rotationDirty = true;
    /// <summary>
    /// Set when a child brings its pose up to date, cleared when a move marks the children: while it is clear every
    /// child is dirty already, so a move need not visit them at all.
    /// </summary>
    bool childRefreshed;
    /// <summary>
    /// Lets colliders and renderers skip unchanged objects: changes whenever the world pose changes after the version
    /// was read. Reading it brings the pose up to date, so a later move of any ancestor marks this node again.
    /// </summary>
    public int version
    {
        get
        {
            Refresh();
            return versionValue;
        }
    }

    int versionValue;
    /// <summary>The version as it stands, without bringing the pose up to date (a read-out for tests).</summary>
    internal int versionUnread => versionValue;

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) => gameObject = owner;

    public Transform? parent => parentValue;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public Transform root => parentValue is null ? this : parentValue.root;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            // The same pose again moves nothing: no subtree to mark, no collider to look at again.
            if (value == localPositionValue && !rotationDirty) return;
            localPositionValue = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == localRotationValue && !rotationDirty) return;
            localRotationValue = q;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            if (value == localScaleValue && !rotationDirty) return;
            localScaleValue = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(localRotationValue);
        set => localRotation = Mathf.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            if (parentValue is null) { localPosition = value; return; }
            localPosition = parentValue.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { RefreshRotation(); return worldRotation; }
        set
        {
            localRotation = parentValue is null
                ? value
                : Quaternion.Inverse(parentValue.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>World scale, ignoring any shear that rotated non-uniform parents introduce.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScaleValue;
            for (var p = parentValue; p is not null; p = p.parentValue) s *= p.localScaleValue;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathf.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (Matrix4x4.Invert(localToWorldMatrix, out var inv)) return Vector3.Transform(world, inv);
        // Shrunk flat (a cell popping in or out) there is no inverse, and it would hand back NaN for good; the flat
        // axes take the offset unscaled, as localScale does in SetParent, so the pose stays finite.
        var offset = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        var s = lossyScale;
        return new Vector3(Div(offset.X, s.X), Div(offset.Y, s.Y), Div(offset.Z, s.Z));
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void Translate(Vector3 worldDelta) => position += worldDelta;

    public void Rotate(Vector3 eulerDegrees) => localRotation = localRotationValue * Mathf.Euler(eulerDegrees);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() > 1e-12f) rotation = Mathf.LookRotation(dir, worldUp);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotationValue)
    {
        position = worldPosition;
        rotation = worldRotationValue;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentValue)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null for the scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.
    /// Parenting a detached object under a live one brings it into the world.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentValue) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{gameObject.name}' under its own descendant.");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        bool wasActive = gameObject.activeInHierarchy;
        parentValue?.children.Remove(this);
        SubtreeOrder.Invalidate(parentValue);
        if (collidersBelow > 0) CountCollidersUp(parentValue, -collidersBelow);
        parentValue = newParent;
        if (collidersBelow > 0) CountCollidersUp(newParent, collidersBelow);
        if (newParent is not null)
        {
            if (ReferenceEquals(newParent.children, OrderedSlotList<Transform>.none)) newParent.children = new();
            newParent.children.Add(this);
            SubtreeOrder.Invalidate(newParent);
        }

        if (worldPositionStays)
        {
            MarkDirty();
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        else MarkDirty();

        // Colliders below may now belong to another body.
        gameObject.scene?.transformWatcher?.ParentChanged(this);

        gameObject.OnParentChanged(wasActive);
    }

    /// <summary>Adds <paramref name="n"/> registered colliders to <paramref name="from"/> and every transform above it.</summary>
    internal static void CountCollidersUp(Transform? from, int n)
    {
        for (var t = from; t is not null; t = t.parentValue) t.collidersBelow += n;
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// For a pass that moves many objects: starts loading what marking this subtree reads, one level per stage (0, the
    /// child list; 1, its array; 2, the children), each stage once the one before it has had time to arrive.
    /// </summary>
    internal void LoadAhead(int stage)
    {
        if (stage == 0) Prefetch.Object(children);
        else if (stage == 1) children.LoadItems();
        else children.LoadEach(2);
    }

    void MarkDirty()
    {
        // A dirty transform's whole subtree is dirty already (a child refreshes its parent first), so a second move
        // before anything reads the pose costs this node alone, not the subtree again. Likewise children nobody read
        // since the last move are dirty already: a crowd's balls, eyes and bars are not touched by every step.
        // A node whose rotation alone was read counts as read: its children may have read theirs.
        bool wasDirty = rotationDirty;
        worldDirty = true;
        rotationDirty = true;
        versionValue++;
        if (colliderRefs > 0) gameObject.scene?.transformWatcher?.Moved(this);
        if (wasDirty || !childRefreshed) return;
        childRefreshed = false;
        // Nothing below changes the child lists while they are marked.
        var kids = children.AsSpan();
        for (int i = 0; i < kids.Length; i++) kids[i]!.MarkDirty();
    }

    void Refresh()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) *
                    Matrix4x4.CreateTranslation(localPositionValue);
        if (parentValue is null)
        {
            worldMatrix = local;
            worldRotation = localRotationValue;
        }
        else
        {
            worldMatrix = local * parentValue.localToWorldMatrix;
            if (rotationDirty) worldRotation = Quaternion.Normalize(parentValue.rotation * localRotationValue);
            parentValue.childRefreshed = true;
        }
        worldDirty = false;
        rotationDirty = false;
    }

    /// <summary>The world rotation only, as <see cref="Refresh"/> works it out, leaving the matrix for later.</summary>
    void RefreshRotation()
    {
        if (!rotationDirty) return;
        if (parentValue is null) worldRotation = localRotationValue;
        else
        {
            worldRotation = Quaternion.Normalize(parentValue.rotation * localRotationValue);
            parentValue.childRefreshed = true;
        }
        rotationDirty = false;
    }

    public override string ToString() => $"Transform({gameObject.name})";
}
