namespace Cellforge;

/// <summary>
/// A blade on a segmented limb: while an enemy cell is in its cone it turns the blade at it and thrusts, then hands
/// the limb back to its sway. The blade hurts every cell it touches; switching its collider off and on once a cycle
/// makes a blade that rests in an enemy hit it again.
/// </summary>
public class Sword : Weapon, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.SwordObject();

    public float cooldown = 1f;
    public Limb? limb;
    /// <summary>The SwordLength level last applied.</summary>
    public int swordLength;
    public TweenHandle sting;

    Action? stingNext, takeLimb, handBack, collOff, collOn;

    /// <summary>How much larger the blade is at the current length level.</summary>
    public float size => swordLength * 0.2f + 1f;

    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (IsPlayer(creature)) swordLength = LevelOf(UpgradeType.SwordLength);
        float s = size;
        if (model is not null) model.TweenScale(new Vec3(s), 0.25f).SetEase(Ease.OutBack);
        // The blade's own reach replaces the range stat.
        range = 3f * s;
    }

    protected override void OnEnable() => Sting();

    // A parked sword must not keep a cycle going, or it would run two once it comes back.
    protected override void OnDisable()
    {
        sting.Kill();
        if (coll is not null) coll.enabled = true;
    }

    /// <summary>One thrust cycle at the first target in the cone, or a quarter-cycle wait without one.</summary>
    public void Sting()
    {
        sting.Kill();
        float q = cooldown * 0.25f;
        var seq = Tweens.Sequence().SetTarget(this);
        sting = seq;
        var target = FindTarget(transform);
        if (target is not null && model is not null)
        {
            seq.AppendCallback(takeLimb ??= TakeLimb);
            seq.Append(model.TweenLookAt(target.transform.position, q));
            seq.Append(model.PunchScale(new Vec3(0, 0, 1.5f), q, 1, 1f).SetEase(Ease.Linear));
            seq.AppendCallback(handBack ??= HandBack);
            seq.AppendCallback(collOff ??= CollOff);
            seq.AppendInterval(q);
            seq.AppendCallback(collOn ??= CollOn);
        }
        seq.AppendInterval(q);
        seq.AppendCallback(stingNext ??= Sting);
    }

    void TakeLimb()
    {
        if (limb is not null) limb.enabled = false;
    }

    void HandBack()
    {
        if (limb is not null) limb.Activate(cooldown * 0.25f);
    }

    void CollOff()
    {
        if (coll is not null) coll.enabled = false;
    }

    void CollOn()
    {
        if (coll is not null) coll.enabled = true;
    }

    /// <summary>Teams are the collision layers' business: whatever cell the blade meets is hurt.</summary>
    public override void OnDamage(Collider other)
    {
        var cell = other.GetComponent<Cell>();
        if (cell is null) return;
        Sfx.Weapon(UpgradeType.Sword, 0.45f);
        Cell.Strike(cell, damage, cell.transform.position, kindName);
    }
}
