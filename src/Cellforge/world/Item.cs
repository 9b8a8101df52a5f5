namespace Cellforge;

/// <summary>
/// A pickup: hops out to a random spot on the ground, becomes collectable after a short wait, flies into the player
/// when collected, applies its effect (<see cref="Use"/>), shrinks away and raises <see cref="onHide"/> so its owner
/// can recycle it. Pooled: every drop starts it afresh.
/// </summary>
public class Item : Poolalbe
{
    public const float jumpTime = 0.25f;

    public Transform? model;
    public Collider? coll;
    public TrailRenderer? trail;
    public float waitTime;
    public Signal<Item> onHide = new();

    TweenHandle hop, wake, fly, shrink;
    Player? collector;
    bool levelUpOnUse;
    bool collecting;
    Action? wakeAction, useAction, hideDone;

    public bool isCollecting => collecting;
    /// <summary>Real time of the last drop.</summary>
    public float droppedAt { get; private set; }

    protected override void Awake()
    {
        // Bound as the pool stocks the pickup, so its first drop in the middle of play makes none.
        wakeAction = Wake;
        useAction = UseCollected;
        hideDone = HideDone;
        if (coll is not null) coll.enabled = false;
        if (trail is not null) trail.enabled = false;
    }

    public virtual void Drop()
    {
        StopTweens();
        droppedAt = Time.unscaledTime;
        collecting = false;
        collector = null;
        if (coll is not null) coll.enabled = false;
        if (trail is not null) trail.enabled = true;
        var loc = Game.active.location;
        if (loc is not null) transform.SetParent(loc.transform, true);
        transform.localScale = Vec3.One;
        var r = Rand.onUnitSphere;
        var p = transform.position;
        hop = transform.TweenJump(new Vec3(p.X + 3f * r.X, 0, p.Z + 3f * r.Z), 2f, 1, jumpTime);
        wake = Tweens.DelayedCall(jumpTime + waitTime, wakeAction ??= Wake, unscaled: true);
    }

    // A wake-up left over from before a collection must not make the pickup collectable twice.
    void Wake()
    {
        if (!collecting && coll is not null) coll.enabled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (collecting) return;
        var player = other.GetComponentInParent<Player>();
        if (player is not null) Collect(player, true, 0f);
    }

    // A magnet calls this for every core at once: compiled fully from the start, so no magnet runs it half-tiered.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public virtual void Collect(Player player, bool levelUp, float delay)
    {
        if (collecting || player is null || player.gameObject.destroyed) return;
        collecting = true;
        wake.Kill();
        if (coll is not null) coll.enabled = false;
        collector = player;
        levelUpOnUse = levelUp;
        transform.SetParent(player.transform, true);
        fly = transform.TweenLocalPosition(new Vec3(0, 1, 0), 0.25f).SetEase(Ease.InBack).SetDelay(delay)
            .OnComplete(useAction ??= UseCollected);
    }

    /// <summary>Shrinks a pickup nobody collected away, as if used, without any effect.</summary>
    public void Expire()
    {
        if (collecting) return;
        collecting = true;
        wake.Kill();
        hop.Kill();
        if (coll is not null) coll.enabled = false;
        Hide();
    }

    /// <summary>Takes a pickup nobody collected off the ground at once, without any effect or animation.</summary>
    public void Vanish()
    {
        if (collecting) return;
        StopTweens();
        if (coll is not null) coll.enabled = false;
        HideDone();
    }

    void UseCollected()
    {
        var player = collector;
        if (player is null || player.gameObject.destroyed) Hide();
        else Use(player, levelUpOnUse);
    }

    public virtual void Use(Player player, bool levelUp) => Hide();

    public virtual void Hide()
    {
        float time = trail is not null ? trail.time : 0.25f;
        shrink = transform.TweenScale(0.5f, time).OnComplete(hideDone ??= HideDone);
    }

    void HideDone()
    {
        if (trail is not null) trail.enabled = false;
        transform.localScale = Vec3.One;
        collecting = false;
        collector = null;
        onHide.Invoke(this);
    }

    void StopTweens()
    {
        hop.Kill();
        wake.Kill();
        fly.Kill();
        shrink.Kill();
    }
}
