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

    /// <summary>The upgrade kinds whose organs deal damage (their row gives one), for the run report's kills by kind.</summary>
    public static IEnumerable<string> WeaponKinds()
    {
        // The shield is a weapon organ but deals no damage of its own, so it never kills.
        foreach (var row in GameContent.current.organs)
            if (row.stats.Any(s => s.stat == "damage")) yield return Organ.NameOf(row.kind);
    }

    public static GameObject Player() => CreatureTemplates.PlayerTemplate();

    public static Info Hud(Transform parent) => HudLayout.Build(parent);

    public static Scheme Build(Transform parent) => SchemeLayout.Build(parent);
}
