namespace Cellforge;

/// <summary>
/// The lightning thrower: nocks a bolt, turns to an enemy cell in its cone and throws it; the bolt then hops on once
/// per MultiShock level to the next cell found from where it stopped.
/// </summary>
public class Electro : Launcher<Lightning>, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.ElectroObject();

    public const string lightningId = "Lightning";

    /// <summary>Hops after the first.</summary>
    public int maxBounces;
    public Lightning? lightning { get => loaded; set => loaded = value; }

    protected override string shotId => lightningId;

    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (IsPlayer(creature)) maxBounces = LevelOf(UpgradeType.MultiShock);
    }

    protected override void OnEnable() => Shoot();

    /// <summary>One step of the firing loop: nock if needed, aim and throw at a target, or wait a quarter cycle.</summary>
    public override void Shoot() => AimedStep();

    protected override Lightning? Load() => GetLightning();

    protected override void Loading(Sequence seq, Transform m, Transform shot, float half) =>
        seq.Append(m.PunchScale(new Vec3(0.25f), half, 3, 1f));

    protected override void Aimed(Sequence seq, Transform m, Cell target, float quarter) =>
        Throw(seq, m, target.transform.position, null, quarter, fireNow);

    protected override void Fire()
    {
        // A target that left the list while we turned is let go; the bolt stays nocked for the next cycle.
        if (TakeAimed(out var target, out var bolt)) bolt.Shoot(target, 0.25f * cooldown);
    }

    /// <summary>A bolt from the pool, waiting at <see cref="parentPos"/>, wired to hop on for this thrower.</summary>
    public Lightning? GetLightning()
    {
        var l = Take();
        l?.Prepare(damage, maxBounces);
        return l;
    }

    /// <summary>After each hop: hop on from the bolt's position while hops are left and a cell is found, else park it.</summary>
    protected override void OnShotHide(Lightning l)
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
        base.OnShotHide(l);
    }
}
