namespace Cellforge;

/// <summary>
/// A pooled grenade: jumps in one second to where its target was at launch, then swells by its blast size and hurts
/// every other-team cell its growing volume comes to touch, each cell once per explosion.
/// </summary>
public class Grenade : Poolalbe
{
    public Team team;
    public Collider coll = null!;
    public TrailRenderer? trail;
    public int jumpPower = 10;
    /// <summary>The shell, hidden while the blast shows.</summary>
    public Transform? shell;
    /// <summary>The fireball, shown while the volume swells.</summary>
    public Transform? blast;
    public Signal<Grenade> onHide = new();
    public UpgradeType weaponKind = UpgradeType.Cannon;
    int damage = 1;
    float explosionRadius;
    // The punch swings out and back, so a cell at the edge could leave and enter again: one hit per grenade.
    readonly List<Cell> hit = new();
    Action? explode, hide, finish;

    // Bound as the pool makes it, so its first flight in the middle of a fight makes none.
    protected override void Awake()
    {
        explode = Explode;
        hide = Hide;
        finish = Finish;
    }

    public Transform? location => Game.active.location?.transform;
    public float explosionRadiusValue => explosionRadius;
    public int damageValue => damage;
    /// <summary>How far the swollen volume reaches from the centre at the top of the punch.</summary>
    public float reach => (coll is SphereCollider s ? s.radius : 0.5f) * (1f + explosionRadius);
    public bool exploding { get; private set; }

    public void Prepare(float explosionRadius, int damage)
    {
        this.explosionRadius = explosionRadius;
        this.damage = damage;
        coll.enabled = false;
        trail?.Restart(false);
        ShowBlast(false);
        hit.Clear();
        exploding = false;
        transform.localScale = Vec3.One;
        transform.localPosition = Vec3.Zero;
    }

    /// <summary>The arc: lands where <paramref name="target"/> is now, whether or not it stays there.</summary>
    public void Shoot(Cell target)
    {
        var t = transform;
        t.SetParent(location, true);
        t.localScale = Vec3.One;
        coll.enabled = true;
        trail?.Restart(true);
        t.TweenJump(target.transform.position, jumpPower, 1, 1f).SetEase(Ease.Linear).OnComplete(explode ??= Explode);
    }

    public void Explode()
    {
        var at = transform.position;
        Effect.active.Explosion(at, reach);
        exploding = true;
        ShowBlast(true);
        transform.PunchScale(new Vec3(explosionRadius), 0.25f, 1, 1f).OnComplete(hide ??= Hide);
    }

    public void Hide()
    {
        coll.enabled = false;
        float time = trail is not null ? trail.time : 0.1f;
        transform.TweenScale(0f, time).OnComplete(finish ??= Finish);
    }

    void Finish()
    {
        trail?.Restart(false);
        ShowBlast(false);
        exploding = false;
        transform.localScale = Vec3.One;
        onHide.Invoke(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!coll.enabled) return;
        var cell = Hits.Foe(other, team);
        if (cell is null) return;
        if (hit.Contains(cell)) return;
        hit.Add(cell);
        Cell.Strike(cell, damage, transform.position, Organ.NameOf(weaponKind));
    }

    void ShowBlast(bool on)
    {
        if (shell is not null) shell.gameObject.SetActive(!on);
        if (blast is not null) blast.gameObject.SetActive(on);
    }
}
