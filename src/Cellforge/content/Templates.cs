namespace Cellforge;

/// <summary>One place that names every template the scene uses, so content can change without touching the scene.</summary>
public static class Templates
{
    public static IEnumerable<PoolTemplate> Pooled()
    {
        yield return CreatureTemplates.PlayerCellTemplate();
        foreach (var organ in OrganTemplates.Pooled()) yield return organ;
        foreach (var t in EnemyTemplates.All()) yield return t;
        foreach (var t in PickupTemplates.All()) yield return t;
    }

    /// <summary>The pool ids of every enemy kind, for the run report's per-kind counts.</summary>
    public static IEnumerable<string> EnemyKinds()
    {
        foreach (var t in EnemyTemplates.All()) yield return t.id;
    }

    public static GameObject Player() => CreatureTemplates.PlayerTemplate();

    public static Info Hud(Transform parent) => HudLayout.Build(parent);

    public static Scheme Build(Transform parent) => SchemeLayout.Build(parent);
}
