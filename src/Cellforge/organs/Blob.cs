namespace Cellforge;

/// <summary>
/// A pooled ink blob: flies straight ahead to a random distance within the launcher's range and leaves a puddle that
/// hurts every other-team cell stepping into it, once per entry, until it dries up. The puddle dries on real time,
/// so a pause longer than its life leaves none behind.
/// </summary>
public class Blob : Projectile<Blob>
{
    /// <summary>The flying blob.</summary>
    public Transform model = null!;
    /// <summary>The puddle's splat.</summary>
    public Transform ink = null!;
    /// <summary>The splat's full size; it shrinks toward half of it as the puddle dries.</summary>
    public Vec3 inkSize = Vec3.One;
    public float speed = 15f;
    /// <summary>Seconds of real time the puddle lies.</summary>
    public float duration = 4f;
    TweenHandle drying;
    Action? smash, hide, finish;

    // Bound as the pool makes it, so its first flight in the middle of a fight makes none.
    protected override void Awake()
    {
        smash = Smash;
        hide = Hide;
        finish = Finish;
    }

    /// <summary>The puddle's volume is on only while the puddle lies.</summary>
    public bool puddle => coll.enabled;

    public void Prepare(int damage)
    {
        trail?.Restart(false);
        ink.localScale = Vec3.Zero;
        coll.enabled = false;
        this.damage = damage;
        drying.Kill();
        var t = transform;
        t.localRotation = Quaternion.Identity;
        t.localPosition = Vec3.Zero;
        t.localScale = Vec3.One;
        model.localScale = Vec3.One;
    }

    /// <summary>Flies along the launcher's forward to between half and all of <paramref name="range"/>.</summary>
    public void Shoot(float range)
    {
        float dist = Rand.Range(0.5f * range, range);
        var t = transform;
        var start = t.position;
        var fwd = t.forward;
        Release();
        trail?.Restart(true);
        t.TweenPosition(start + fwd * dist, speed).SetSpeedBased().SetEase(Ease.Linear).OnComplete(smash ??= Smash);
    }

    public void Smash()
    {
        // The plop is the ink landing, not the throw.
        Sfx.Weapon(UpgradeType.BlobLauncher, 0.5f);
        trail?.Restart(false);
        coll.enabled = true;
        model.TweenScale(0f, 0.25f);
        ink.TweenScale(inkSize, 0.25f);
        ink.TweenScale(inkSize * 0.5f, Math.Max(0.01f, duration - 0.25f)).SetDelay(0.25f).SetUnscaled();
        drying.Kill();
        drying = Tweens.DelayedCall(duration, hide ??= Hide, unscaled: true).SetTarget(this);
    }

    public void Hide()
    {
        if (!coll.enabled) return;
        coll.enabled = false;
        drying.Kill();
        Tweens.Kill(transform);
        Tweens.Kill(ink);
        transform.TweenScale(0f, 0.25f).OnComplete(finish ??= Finish);
    }

    void Finish()
    {
        transform.localScale = Vec3.One;
        model.localScale = Vec3.One;
        ink.localScale = Vec3.Zero;
        onHide.Invoke(this);
    }

    protected override void OnTriggerEnter(Collider other) => StrikeOnTouch(other);

    protected override void OnDisable() => drying.Kill();
}
