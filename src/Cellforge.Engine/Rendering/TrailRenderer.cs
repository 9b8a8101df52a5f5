using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// A fading streak behind a moving object: the positions it passed in the last <see cref="time"/> seconds of game time,
/// drawn as a strip narrowing from <see cref="startWidth"/> at the object to <see cref="endWidth"/> at the tail. The
/// points live in a fixed ring buffer; switching the trail on starts it afresh, so a pooled object that jumped while off
/// leaves no streak across the screen.
/// </summary>
public sealed class TrailRenderer : Behaviour, IRenderSlot
{
    /// <summary>Seconds a point lasts before it fades out of the tail.</summary>
    public float time = 0.3f;
    public float startWidth = 0.2f;
    public float endWidth;
    public Color color = Color.White;
    public float glow = 0.3f;
    /// <summary>While false no new points are added; the existing tail still fades away.</summary>
    public bool emitting = true;
    /// <summary>A new point is recorded once the object moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;
    public int maxPoints = 64;

    Vector3[] points = Array.Empty<Vector3>();
    double[] stamps = Array.Empty<double>();
    int newest = -1, count;
    // The last recorded position outlives its point, so a trail resting in place does not re-record it forever.
    Vector3 lastRecorded;
    bool hasRecorded;

    internal int renderSlot = -1;
    ref int IRenderSlot.slot => ref renderSlot;
    RenderWorld? registeredIn;

    public int positionCount => count;

    /// <summary>The <paramref name="index"/>-th recorded point, 0 being the oldest.</summary>
    public Vector3 GetPosition(int index) => points[Slot(index)];

    internal double StampAt(int index) => stamps[Slot(index)];

    /// <summary>
    /// For reading every point in order without a division per point: the ring's arrays and the slot of the oldest
    /// point; the next one follows in the next slot, wrapping to 0 at the ring's end.
    /// </summary>
    internal int OldestSlot(out Vector3[] ring, out double[] ringStamps)
    {
        ring = points;
        ringStamps = stamps;
        return oldest;
    }

    /// <summary>The ring's slot of the oldest point (0 while there is none, when the ring may not be made yet).</summary>
    int oldest => count == 0 ? 0 : (newest - count + 1 + points.Length) % points.Length;

    int Slot(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return (oldest + index) % points.Length;
    }

    /// <summary>Switches the trail on or off from nothing: no piece of a last flight joins the next.</summary>
    public void Restart(bool on)
    {
        Clear();
        enabled = on;
    }

    /// <summary>Forgets every point: the trail starts again from the object's current position.</summary>
    public void Clear()
    {
        count = 0;
        newest = -1;
        hasRecorded = false;
    }

    /// <summary>Game time the points are stamped with (scaled, so a paused game freezes the trail).</summary>
    internal double now => gameObject.scene?.clock.timeAsDouble ?? 0.0;
    internal float FadeTime => float.IsFinite(time) && time > 1e-4f ? time : 1e-4f;

    protected override void LateUpdate()
    {
        double now = this.now, fade = FadeTime;
        while (count > 0 && now - StampAt(0) >= fade) count--;
        if (!emitting) return;
        var pos = transform.position;
        if (hasRecorded)
        {
            float min = float.IsFinite(minVertexDistance) ? Math.Max(minVertexDistance, 0f) : 0.1f;
            if (Vector3.DistanceSquared(lastRecorded, pos) < min * min) return;
        }
        AddPoint(pos, now);
        lastRecorded = pos;
        hasRecorded = true;
    }

    void AddPoint(Vector3 pos, double stamp)
    {
        int cap = Reserve();
        newest = (newest + 1) % cap;
        points[newest] = pos;
        stamps[newest] = stamp;
        if (count < cap) count++;
    }

    /// <summary>Width at a point of the given age: full at the object, <see cref="endWidth"/> when about to fade.</summary>
    internal float WidthAt(double age)
    {
        float t = Math.Clamp((float)(age / FadeTime), 0f, 1f);
        return startWidth + (endWidth - startWidth) * t;
    }

    /// <summary>Sizes the ring to <see cref="maxPoints"/>, emptying it when it changes; returns the size.</summary>
    int Reserve()
    {
        int cap = Math.Clamp(maxPoints, 2, 4096);
        if (points.Length != cap)
        {
            points = new Vector3[cap];
            stamps = new double[cap];
            count = 0;
            newest = -1;
        }
        return cap;
    }

    // Made as the object is built or stocked, even switched off, not at the first point of its first flight in play.
    protected override void Awake() => Reserve();

    protected override void OnEnable()
    {
        Clear();
        registeredIn = gameObject.scene?.Get<RenderWorld>();
        registeredIn?.Register(this);
    }

    protected override void OnDisable()
    {
        registeredIn?.Unregister(this);
        registeredIn = null;
    }
}
