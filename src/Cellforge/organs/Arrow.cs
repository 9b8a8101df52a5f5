namespace Cellforge;

/// <summary>
/// A pooled arrow: nocked on its bow, then flown a fixed distance along the ground plane, hurting cells of the other
/// team and passing through as many of them as its pierce count allows before it stops.
/// </summary>
public class Arrow : Projectile<Arrow>
{
    /// <summary>Flight distance, independent of the bow's range.</summary>
    public float range = 20f;
    public float speed = 15f;
    int through;

    Action? arrive, finish;

    // Bound as the pool makes it, so its first flight in the middle of a fight makes none.
    protected override void Awake()
    {
        arrive = Arrive;
        finish = Finish;
    }

    /// <summary>Hits left before the arrow stops.</summary>
    public int throughLeft => through;

    public void Prepare(int through, int damage)
    {
        this.through = through;
        this.damage = damage;
        coll.enabled = false;
        trail?.Restart(false);
        var t = transform;
        t.localRotation = Quaternion.Identity;
        t.localPosition = Vec3.Zero;
        t.localScale = Vec3.One;
    }

    /// <summary>
    /// Flies at <paramref name="target"/>'s flat direction, turned by the volley's spread: 0°, −5°, +5°, −10°, +10°…
    /// for index 0, 1, 2, 3, 4…
    /// </summary>
    public void Shoot(Cell target, int index)
    {
        var t = transform;
        var start = t.position;
        var d = target.transform.position - start;
        d.Y = 0;
        float length = d.Length();
        var dir = length > 0.00001f ? d / length : Vec3.Zero;
        dir = Vector3.Transform(dir, Mathf.Euler(0, Spread(index), 0));
        var destination = start + dir * range;
        Release();
        // Switched on once it left the bow, so the volume never joins the shooter's body.
        coll.enabled = true;
        trail?.Restart(true);
        if (dir.LengthSquared() > 0f) t.LookAt(destination);
        t.TweenPosition(destination, speed).SetSpeedBased().SetEase(Ease.Linear).OnComplete(arrive ??= Arrive);
    }

    /// <summary>Degrees off the aim of the <paramref name="index"/>-th arrow of a volley.</summary>
    public static float Spread(int index)
    {
        float s = index % 2 == 1 ? -5f : 5f;
        int k = (index + index % 2) / 2;
        return s * k;
    }

    void Arrive()
    {
        if (!inPool) Hide();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!StrikeOnTouch(other)) return;
        if (through <= 0)
        {
            Tweens.Kill(transform);
            Hide();
        }
        else through -= 1;
    }

    public void Hide()
    {
        Effect.active.ArrowHit(transform.position);
        if (!coll.enabled) return;
        coll.enabled = false;
        Tweens.Kill(transform);
        Shrink(finish ??= Finish);
    }

    void Finish() => Return();
}
