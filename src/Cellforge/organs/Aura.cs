namespace Cellforge;

/// <summary>
/// A damaging field around its organ: every other-team cell that enters the volume takes one hit; a cell that stays
/// inside is hit again only after it leaves and comes back.
/// </summary>
public class Aura : Weapon, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.AuraObject();

    /// <summary>The field's visuals.</summary>
    public ParticleSystem? aura;
    public Team team;

    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (coll is not null) coll.enabled = true;
        aura?.Play();
    }

    protected override void OnDisable()
    {
        if (coll is not null) coll.enabled = false;
        aura?.Stop();
    }

    public override void OnDamage(Collider other)
    {
        var cell = Hits.Foe(other, team);
        if (cell is null) return;
        Sfx.Weapon(UpgradeType.Aura, 0.4f);
        Cell.Strike(cell, damage, cell.transform.position, kindName);
    }
}
