namespace Cellforge;

/// <summary>
/// What a launcher fires: pooled, flown under the run's location, hurting other-team cells in the name of the weapon
/// kind that fired it, and handed back through <see cref="onHide"/> once it is done.
/// </summary>
public abstract class Projectile<T> : Poolalbe where T : Projectile<T>
{
    public Team team;
    /// <summary>The hurting volume: on only while the shot may hurt.</summary>
    public Collider coll = null!;
    public TrailRenderer? trail;
    public Signal<T> onHide = new();
    /// <summary>The weapon kind that fired it, credited with its hits and kills.</summary>
    public string source = Cell.bump;
    protected int damage = 1;

    /// <summary>Flying shots hang under the run's location, so they go with it; without one, under the world root.</summary>
    public Transform? location => Game.active.location?.transform;
    public int damageValue => damage;

    /// <summary>An other-team live cell on <paramref name="other"/> while the volume is on, else null.</summary>
    protected Cell? Foe(Collider other) => coll.enabled ? Hits.Foe(other, team) : null;

    /// <summary>Done: the trail cleared, back to full size, and handed back to the launcher.</summary>
    protected void Return()
    {
        trail?.Restart(false);
        transform.localScale = Vec3.One;
        onHide.Invoke((T)this);
    }

    /// <summary>A hit on <paramref name="cell"/> at <paramref name="at"/>, credited to <see cref="source"/>.</summary>
    protected void Strike(Cell cell, Vec3 at) => Cell.Strike(cell, damage, at, source);

    /// <summary>A shot that lands where it touches: strikes the foe on <paramref name="other"/>, if any, with the
    /// arrow's hit flash; false when nothing was hit.</summary>
    protected bool StrikeOnTouch(Collider other)
    {
        var cell = Foe(other);
        if (cell is null) return false;
        var at = transform.position;
        Strike(cell, at);
        Effect.active.ArrowHit(at);
        return true;
    }

    /// <summary>Leaves the launcher's model for the location at full size, where it flies on its own.</summary>
    protected Transform Release()
    {
        var t = transform;
        t.SetParent(location, true);
        t.localScale = Vec3.One;
        return t;
    }

    /// <summary>Shrinks away over the trail's life, then <paramref name="finish"/>.</summary>
    protected void Shrink(Action finish)
    {
        float time = trail is not null ? trail.time : 0.1f;
        transform.TweenScale(0f, time).OnComplete(finish);
    }
}

/// <summary>A projectile that ends in a blast: the fireball shows and the volume swells by the blast size.</summary>
public abstract class Blast<T> : Projectile<T> where T : Blast<T>
{
    /// <summary>The fireball, shown while the volume swells.</summary>
    public Transform? blast;
    protected float explosionRadius;

    public float explosionRadiusValue => explosionRadius;
    /// <summary>How far the swollen volume reaches from the centre at the top of the punch.</summary>
    public float reach => (coll is SphereCollider s ? s.radius : 0.5f) * (1f + explosionRadius);

    /// <summary>The visible body, hidden while the blast shows.</summary>
    protected abstract Transform? casing { get; }

    /// <summary>The bang where it is: the explosion, the fireball, the volume punched out, then <paramref name="hide"/>.</summary>
    protected void Burst(Action hide)
    {
        Effect.active.Explosion(transform.position, reach);
        ShowBlast(true);
        transform.PunchScale(new Vec3(explosionRadius), 0.25f, 1, 1f).OnComplete(hide);
    }

    protected void ShowBlast(bool on)
    {
        if (casing is { } c) c.gameObject.SetActive(!on);
        if (blast is not null) blast.gameObject.SetActive(on);
    }
}
