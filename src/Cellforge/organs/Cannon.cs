namespace Cellforge;

/// <summary>
/// The grenade cannon: searches from the centre of its owner's body inside its own cone and lobs a grenade in a
/// one-second arc onto the cell's position; ExplosionRadius makes the blast larger.
/// </summary>
public class Cannon : BlastLauncher<Grenade>, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.CannonObject();

    public const string grenadeId = "Grenade";

    public Grenade? grenade { get => loaded; set => loaded = value; }

    protected override string shotId => grenadeId;

    public Cannon()
    {
        cooldown = 2f;
        explosionRadius = 3f;
    }

    protected override void OnEnable() => Shoot();

    public override void Shoot() => AimedStep();

    protected override Grenade? Load() => GetGrenade();

    // Distances from the body's centre, the cone around the barrel: two cannons cover opposite sides.
    protected override Transform aimFrom => creature is not null && !creature.gameObject.destroyed ? creature.transform : transform;

    protected override void Loading(Sequence seq, Transform m, Transform shot, float half) => Grow(seq, m, shot, half);

    protected override void Aimed(Sequence seq, Transform m, Cell target, float quarter) => Lob(seq, m, quarter, fireNow);

    protected override void Fire()
    {
        if (TakeAimed(out var target, out var g)) g.Shoot(target);
    }

    public Grenade? GetGrenade()
    {
        var g = Take();
        g?.Prepare(radius, damage);
        return g;
    }
}
