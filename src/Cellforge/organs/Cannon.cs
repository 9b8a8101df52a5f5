namespace Cellforge;

/// <summary>
/// The grenade cannon: searches from the centre of its owner's body inside its own cone and lobs a grenade in a
/// one-second arc onto the cell's position; ExplosionRadius makes the blast larger.
/// </summary>
public class Cannon : BlastLauncher<Grenade>, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.CannonObject();

    public const string grenadeId = "Grenade";

    public float cooldown = 2f;
    public Grenade? grenade { get => loaded; set => loaded = value; }

    Cell? aim;
    Action? fire;

    protected override string shotId => grenadeId;

    public Cannon() => explosionRadius = 3f;

    protected override void OnEnable() => Shoot();

    public override void Shoot()
    {
        float c = cooldown;
        var seq = Step();
        var m = model ?? transform;
        if (loaded is null)
        {
            loaded = GetGrenade();
            if (loaded is not null) Grow(seq, m, loaded.transform, 0.5f * c);
        }
        // Distances from the body's centre, the cone around the barrel: two cannons cover opposite sides.
        var from = creature is not null && !creature.gameObject.destroyed ? creature.transform : transform;
        aim = FindTarget(from);
        if (aim is null || loaded is null) seq.AppendInterval(0.25f * c);
        else Lob(seq, m, 0.25f * c, fire ??= Fire);
        Next(seq);
    }

    void Fire()
    {
        var target = aim;
        var g = loaded;
        if (target is null || g is null || creature is null || !creature.targets.Contains(target)) return;
        loaded = null;
        g.Shoot(target);
    }

    public Grenade? GetGrenade()
    {
        var g = Take();
        g?.Prepare(radius, damage);
        return g;
    }
}
