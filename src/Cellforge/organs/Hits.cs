namespace Cellforge;

/// <summary>
/// Which weapon kind is dealing the hit being applied right now. Damage goes through <see cref="Deal"/>, so anything
/// the hit sets off within the same call (a kill notification, a kill counter) can read <see cref="kind"/> and credit
/// the weapon; outside a hit it is null.
/// </summary>
public static class Hits
{
    public static UpgradeType? kind { get; private set; }

    public static void Deal(Cell cell, int damage, Vec3 point, UpgradeType kind)
    {
        var outer = Hits.kind;
        Hits.kind = kind;
        try
        {
            cell.TakeDamage(damage, point);
        }
        finally
        {
            Hits.kind = outer;
        }
    }

    /// <summary>An other-team live cell on <paramref name="other"/>, or null: what a projectile's volume may hurt.</summary>
    public static Cell? Foe(Collider other, Team team)
    {
        var cell = other.GetComponent<Cell>();
        return cell is not null && cell.team != team && cell.alive ? cell : null;
    }
}
