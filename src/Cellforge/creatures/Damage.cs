namespace Cellforge;

/// <summary>A melee weapon's hit volume: forwards every collider that enters to the weapon.</summary>
public sealed class Damage : Behaviour
{
    public Weapon weapon = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (weapon is not null) weapon.OnDamage(other);
    }
}
