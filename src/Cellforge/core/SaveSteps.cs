namespace Cellforge;

/// <summary>
/// How an older save is brought up to date, one version at a time, oldest first. A step changes stored keys only
/// through the store it is given; the version is written after each step. Version 1 is the save as the game kept it
/// before it carried a version.
/// </summary>
public static class SaveSteps
{
    public static readonly IReadOnlyList<SaveMigration> all =
    [
        // 1 to 2: the version itself is new; the keys added with it (interface scale, best runs) read as absent.
        new SaveMigration(1, "the save carries its version", _ => { }),
    ];
}
