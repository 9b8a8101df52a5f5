namespace Cellforge;

/// <summary>
/// The grenade cannon: searches from the centre of its owner's body inside its own cone and lobs a grenade in a
/// one-second arc onto the cell's position; ExplosionRadius makes the blast larger.
/// </summary>
public class Cannon : Weapon, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.CannonObject();

    public const string grenadeId = "Grenade";

    public Transform? parentPos;
    public float cooldown = 2f;
    /// <summary>Blast size before the ExplosionRadius level.</summary>
    public float explosionRadius = 3f;
    public int explosionRadiusRate;
    public Grenade? grenade;
    public TweenHandle shooting;

    Cell? aim;
    Action? shootNext, fire;
    Action<Grenade>? hidden;

    Action<Grenade> grenadeHide => hidden ??= OnGrenadeHide;

    /// <summary>The punch of a new grenade's blast: a third larger per level.</summary>
    public float radius => explosionRadius * (explosionRadiusRate / 3f + 1f);

    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (IsPlayer(creature)) explosionRadiusRate = LevelOf(UpgradeType.ExplosionRadius);
    }

    protected override void OnEnable() => Shoot();

    protected override void OnDisable() => shooting.Kill();

    public void Shoot()
    {
        shooting.Kill();
        float c = cooldown;
        var seq = Tweens.Sequence().SetTarget(this);
        shooting = seq;
        var m = model ?? transform;
        if (grenade is null)
        {
            grenade = GetGrenade();
            if (grenade is not null)
            {
                grenade.transform.localScale = Vec3.Zero;
                seq.Append(grenade.transform.TweenScale(1f, 0.5f * c));
                seq.Join(m.PunchScale(new Vec3(0.1f), 0.5f * c, 2, 1f));
            }
        }
        // Distances from the body's centre, the cone around the barrel: two cannons cover opposite sides.
        var from = creature is not null && !creature.gameObject.destroyed ? creature.transform : transform;
        aim = FindTarget(from);
        if (aim is null || grenade is null) seq.AppendInterval(0.25f * c);
        else
        {
            seq.Append(m.TweenScale(new Vec3(1.2f, 1.2f, 0.8f), 0.25f * c).SetEase(Ease.OutSine));
            seq.AppendCallback(fire ??= Fire);
            seq.Append(m.TweenScale(1f, 0.25f * c).SetEase(Ease.OutBack));
        }
        seq.AppendCallback(shootNext ??= Shoot);
    }

    void Fire()
    {
        var target = aim;
        var g = grenade;
        if (target is null || g is null || creature is null || !creature.targets.Contains(target)) return;
        grenade = null;
        g.Shoot(target);
    }

    public Grenade? GetGrenade()
    {
        var parent = parentPos ?? model ?? transform;
        var g = Pool.active.Get<Grenade>(grenadeId, parent);
        if (g is null)
        {
            Log.Warning($"{this}: the pool has no \"{grenadeId}\"; the cannon cannot shoot.");
            return null;
        }
        g.Prepare(radius, damage);
        g.onHide += grenadeHide;
        return g;
    }

    public void OnGrenadeHide(Grenade g)
    {
        g.onHide -= grenadeHide;
        Pool.active.Put(g);
    }
}
