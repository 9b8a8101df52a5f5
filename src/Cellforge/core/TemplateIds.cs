namespace Cellforge;

/// <summary>
/// The pool ids of the enemy and pickup templates. The content rows and the run report name kinds by them, so they sit
/// below the templates that build the kinds.
/// </summary>
public static class TemplateIds
{
    public const string smallId = "EnemySmall", bigId = "EnemyBig", mutantId = "EnemyMutant", archerId = "EnemyArcher", bossId = "EnemyBoss",
        bruteId = "EnemyBrute", queenId = "EnemyQueen";
    public const string magnetId = "Magnet", heartId = "Heart", bombId = "Bomb";
    /// <summary>What a hit is credited to when no weapon dealt it: the cells ran into each other.</summary>
    public const string bump = "Bump";

    /// <summary>How many outer cells ring each kind's core: its shape, which stays in code.</summary>
    public static int OuterCells(string id) => id switch
    {
        bigId => 5,
        mutantId => 3,
        archerId => 2,
        bossId => 7,
        bruteId => 10,
        queenId => 6,
        _ => 0,
    };
}
