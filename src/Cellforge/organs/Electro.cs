namespace Cellforge;

/// <summary>
/// The lightning thrower: nocks a bolt, turns to an enemy cell in its cone and throws it; the bolt then hops on once
/// per MultiShock level to the next cell found from where it stopped.
/// </summary>
public class Electro : Weapon, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.ElectroObject();

    public const string lightningId = "Lightning";

    /// <summary>Where a nocked bolt waits.</summary>
    public Transform? parentPos;
    /// <summary>One full throwing cycle; a hop lasts a quarter of it.</summary>
    public float cooldown = 1f;
    /// <summary>Hops after the first.</summary>
    public int maxBounces;
    public Lightning? lightning;
    public TweenHandle shooting;

    Cell? aim;
    Action? shootNext, throwBolt;
    Action<Lightning>? hidden;

    Action<Lightning> lightningHide => hidden ??= OnLightningHide;

    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (IsPlayer(creature)) maxBounces = LevelOf(UpgradeType.MultiShock);
    }

    protected override void OnEnable() => Shoot();

    protected override void OnDisable() => shooting.Kill();

    /// <summary>One step of the firing loop: nock if needed, aim and throw at a target, or wait a quarter cycle.</summary>
    public void Shoot()
    {
        shooting.Kill();
        float c = cooldown;
        var seq = Tweens.Sequence().SetTarget(this);
        shooting = seq;
        var m = model ?? transform;
        if (lightning is null)
        {
            lightning = GetLightning();
            if (lightning is not null) seq.Append(m.PunchScale(new Vec3(0.25f), 0.5f * c, 3, 1f));
        }
        aim = FindTarget(transform);
        if (aim is null || lightning is null) seq.AppendInterval(0.25f * c);
        else
        {
            seq.Append(m.TweenLookAt(aim.transform.position, 0.25f * c).SetEase(Ease.OutSine));
            seq.Join(m.TweenScale(new Vec3(1.25f, 1.25f, 0.5f), 0.25f * c).SetEase(Ease.OutSine));
            seq.AppendCallback(throwBolt ??= Throw);
            seq.Append(m.TweenLocalRotation(Vec3.Zero, 0.25f * c).SetEase(Ease.OutBack));
            seq.Join(m.TweenScale(1f, 0.25f * c).SetEase(Ease.OutBack));
        }
        seq.AppendCallback(shootNext ??= Shoot);
    }

    void Throw()
    {
        var target = aim;
        var bolt = lightning;
        // A target that left the list while we turned is let go; the bolt stays nocked for the next cycle.
        if (target is null || bolt is null || creature is null || !creature.targets.Contains(target)) return;
        lightning = null;
        bolt.Shoot(target, 0.25f * cooldown);
    }

    /// <summary>A bolt from the pool, waiting at <see cref="parentPos"/>, wired to hop on for this thrower.</summary>
    public Lightning? GetLightning()
    {
        var parent = parentPos ?? model ?? transform;
        var l = Pool.active.Get<Lightning>(lightningId, parent);
        if (l is null)
        {
            Log.Warning($"{this}: the pool has no \"{lightningId}\"; the thrower cannot shoot.");
            return null;
        }
        l.Prepare(damage, maxBounces);
        l.onHide += lightningHide;
        return l;
    }

    /// <summary>After each hop: hop on from the bolt's position while hops are left and a cell is found, else park it.</summary>
    public void OnLightningHide(Lightning l)
    {
        if (l.bounces >= 0)
        {
            var next = FindTarget(l.transform);
            if (next is not null)
            {
                l.Shoot(next, 0.25f * cooldown);
                return;
            }
        }
        l.onHide -= lightningHide;
        Pool.active.Put(l);
    }
}
