namespace Cellforge;

/// <summary>
/// Which weapon kind is dealing the hit being applied right now. Damage goes through <see cref="Deal"/>, so anything
/// the hit sets off within the same call (a kill notification, a kill counter) can read <see cref="kind"/> and credit
/// the weapon; outside a hit it is null.
/// </summary>
public static class Hits
{
    public static UpgradeType? kind { get; private set; }

    static readonly string[] kindNames = Enum.GetNames<UpgradeType>();

    /// <summary>Deals the hit, crediting it to <paramref name="kind"/> here and, by the kind's name, in the run report.</summary>
    public static void Deal(Cell cell, int damage, Vec3 point, UpgradeType kind) =>
        Deal(cell, damage, point, kind, kindNames[(int)kind]);

    /// <summary>As <see cref="Deal(Cell, int, Vec3, UpgradeType)"/>, with the run report's source named by the caller.</summary>
    public static void Deal(Cell cell, int damage, Vec3 point, UpgradeType kind, string source)
    {
        var outer = Hits.kind;
        Hits.kind = kind;
        try
        {
            Cell.Strike(cell, damage, point, source);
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
