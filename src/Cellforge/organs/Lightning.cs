namespace Cellforge;

/// <summary>
/// A pooled bolt: each hop flies a jagged path to its target in a fixed time, hurting every other-team cell it
/// touches on the way, then hands over to its thrower, which may start the next hop.
/// </summary>
public class Lightning : Projectile<Lightning>
{
    /// <summary>Hops left after the current one.</summary>
    public int bounces;
    /// <summary>Legs of one hop's jagged path.</summary>
    public int chains = 3;
    // The jagged path can leave a cell and cross it again: one hit per cell per hop. The cell the bolt leaves from
    // was hit on the hop before, and the volume switching back on inside it is no new touch.
    readonly List<Cell> struck = new();
    Cell? lastTarget;
    /// <summary>Hops started since the last prepare, for read-outs and tests.</summary>
    public int hops { get; private set; }

    Action? hide, finish;

    // Bound as the pool makes it, so its first flight in the middle of a fight makes none.
    protected override void Awake()
    {
        hide = Hide;
        finish = Finish;
    }

    public void Prepare(int damage, int bounces)
    {
        trail?.Restart(false);
        this.bounces = bounces;
        this.damage = damage;
        hops = 0;
        lastTarget = null;
        struck.Clear();
        transform.localPosition = new Vec3(0, 0, 0.35f);
    }

    /// <summary>One hop at <paramref name="target"/>, bending through points scattered up to 2 units off the line.</summary>
    public void Shoot(Cell target, float duration)
    {
        Sfx.Weapon(UpgradeType.Electro, 0.4f);
        var t = transform;
        var seq = Tweens.Sequence().SetTarget(t);
        Release();
        struck.Clear();
        if (lastTarget is not null) struck.Add(lastTarget);
        lastTarget = target;
        coll.enabled = true;
        trail?.Restart(true);
        bounces -= 1;
        hops++;
        var start = t.position;
        var end = target.transform.position;
        int n = Math.Max(1, chains);
        float leg = duration / n;
        for (int i = 1; i < n; i++)
            seq.Append(t.TweenPosition(start + (end - start) * Math.Clamp(i / (float)n, 0f, 1f) + 2f * Rand.onUnitSphere, leg));
        seq.Append(t.TweenPosition(end, leg));
        seq.AppendCallback(hide ??= Hide);
    }

    /// <summary>End of a hop: the last one shrinks away; otherwise the thrower is told at once and may hop on.</summary>
    public void Hide()
    {
        coll.enabled = false;
        Effect.active.ElectroHit(transform.position);
        if (bounces < 0)
        {
            Shrink(finish ??= Finish);
            return;
        }
        onHide.Invoke(this);
        // The next hop, if the thrower started one, flies without its streak.
        if (trail is not null) trail.enabled = false;
    }

    void Finish()
    {
        trail?.Restart(false);
        transform.localScale = Vec3.One;
        if (bounces < 0) onHide.Invoke(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var cell = Foe(other);
        if (cell is null || struck.Contains(cell)) return;
        struck.Add(cell);
        var at = transform.position;
        Strike(cell, at);
        Effect.active.ElectroHit(at);
    }
}
