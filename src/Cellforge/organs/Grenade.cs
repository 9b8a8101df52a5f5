namespace Cellforge;

/// <summary>
/// A pooled grenade: jumps in one second to where its target was at launch, then swells by its blast size and hurts
/// every other-team cell its growing volume comes to touch, each cell once per explosion.
/// </summary>
public class Grenade : Blast<Grenade>
{
    public int jumpPower = 10;
    /// <summary>The shell, hidden while the blast shows.</summary>
    public Transform? shell;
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

    protected override Transform? casing => shell;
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
        var t = Release();
        coll.enabled = true;
        trail?.Restart(true);
        t.TweenJump(target.transform.position, jumpPower, 1, 1f).SetEase(Ease.Linear).OnComplete(explode ??= Explode);
    }

    public void Explode()
    {
        exploding = true;
        Burst(hide ??= Hide);
    }

    public void Hide()
    {
        coll.enabled = false;
        Shrink(finish ??= Finish);
    }

    void Finish()
    {
        ShowBlast(false);
        exploding = false;
        Return();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var cell = Foe(other);
        if (cell is null) return;
        if (hit.Contains(cell)) return;
        hit.Add(cell);
        Strike(cell, transform.position);
    }
}
