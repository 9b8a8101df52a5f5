namespace Cellforge;

/// <summary>Shared rules of what a projectile may hurt.</summary>
public static class Hits
{
    /// <summary>An other-team live cell on <paramref name="other"/>, or null: what a projectile's volume may hurt.</summary>
    public static Cell? Foe(Collider other, Team team)
    {
        var cell = other.GetComponent<Cell>();
        return cell is not null && cell.team != team && cell.alive ? cell : null;
    }
}
