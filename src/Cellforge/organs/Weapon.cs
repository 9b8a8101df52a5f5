namespace Cellforge;

/// <summary>Stand-in: replaced by the weapon base. Melee weapons take the contacts of their Damage volume here.</summary>
public class Weapon : Organ
{
    public virtual void OnDamage(Collider collider) { }
}
