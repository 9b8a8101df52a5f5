namespace Cellforge;

/// <summary>
/// An organ that hurts: its damage and reach come from the template, raised by the player's stats, and it picks its
/// targets from the owner's target list inside its aiming cone.
/// </summary>
public class Weapon : Organ
{
    /// <summary>The damaging part: a blade, an aura's volume.</summary>
    public Collider? coll;
    public int baseDamage = 1;
    public int damage = 1;
    /// <summary>Half-angle, in degrees, of the aiming cone around the weapon's forward.</summary>
    public float incidence2 = 30f;
    public float baseRange = 10f;
    public float range = 10f;
    /// <summary>A target must be farther than this.</summary>
    public float rangeMin;

    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (!IsPlayer(creature)) return;
        // The stats hold levels, and levels add.
        damage = baseDamage + creature.damageMultiplier;
        range = baseRange + creature.rangeMultiplier;
    }

    /// <summary>
    /// The first live cell in the owner's target list that lies strictly inside the cone around this weapon's forward
    /// and strictly between <see cref="rangeMin"/> and <see cref="range"/> plus the cell's radius, measured from
    /// <paramref name="from"/>. List order decides, not distance.
    /// </summary>
    public Cell? FindTarget(Transform from)
    {
        var owner = creature;
        // A player organ coming out of the pool still names the last run's player until Use runs.
        if (owner is null || owner.idle || owner.gameObject.destroyed) return null;
        var targets = owner.targets;
        var origin = from.position;
        var f = transform.forward;
        float ff = f.LengthSquared();
        for (int i = 0; i < targets.Count; i++)
        {
            var cell = targets[i];
            if (cell is null || !cell.alive) continue;
            var d = cell.transform.position - origin;
            float dist = d.Length();
            var dir = dist > 0.00001f ? d / dist : Vec3.Zero;
            float lengths = MathF.Sqrt(dir.LengthSquared() * ff);
            float angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vec3.Dot(dir, f) / lengths, -1f, 1f)) * 57.29578f;
            if (angle < incidence2 && dist < range + cell.radius && dist > rangeMin) return cell;
        }
        return null;
    }

    /// <summary>A contact of the weapon's damage volume (see <see cref="Damage"/>).</summary>
    public virtual void OnDamage(Collider other) { }
}
