using System.Runtime.CompilerServices;

namespace Cellforge.Tests.Support;

/// <summary>
/// The organ tests pin exact rhythms, blast sizes and damage, so they run on fixed reference numbers rather than
/// the shipped balance rows, which are tuned with the balance lab. Everything else (cards, icons, enemies, biomes,
/// chapters) stays as shipped; the content tests check the shipped rows themselves.
/// </summary>
static class ReferenceOrgans
{
    static readonly Dictionary<UpgradeType, (string, float)[]> stats = new()
    {
        [UpgradeType.Sword] = new[] { ("cooldown", 0.8f), ("incidence2", 60f), ("damage", 2f), ("range", 3f) },
        [UpgradeType.Bow] = new[] { ("cooldown", 1f), ("incidence2", 45f), ("damage", 1f), ("range", 9f), ("rangeMin", 1f) },
        [UpgradeType.Electro] = new[] { ("cooldown", 1f), ("incidence2", 50f), ("damage", 1f), ("range", 8f), ("rangeMin", 0.5f) },
        [UpgradeType.Cannon] = new[]
        {
            ("cooldown", 2f), ("explosionRadius", 3f), ("incidence2", 70f), ("damage", 2f), ("range", 9f), ("rangeMin", 1.5f),
        },
        [UpgradeType.BlobLauncher] = new[] { ("duration", 1f), ("cooldown", 3f), ("damage", 2f), ("range", 7f) },
        [UpgradeType.Aura] = new[] { ("damage", 2f) },
        [UpgradeType.DroneLauncher] = new[]
        {
            ("dronesCount", 6f), ("duration", 1f), ("cooldown", 3f), ("explosionRadius", 1.2f), ("distance", 3f), ("damage", 2f),
        },
    };

    [ModuleInitializer]
    internal static void Use()
    {
        var content = GameContent.Load(GameContent.DefaultFolder);
        for (int i = 0; i < content.organs.Count; i++)
            if (stats.TryGetValue(content.organs[i].kind, out var s)) content.organs[i] = content.organs[i] with { stats = s };
        for (int i = 0; i < content.offers.Count; i++)
            if (stats.TryGetValue(content.offers[i].kind, out var s)) content.offers[i] = content.offers[i] with { stats = s };
        GameContent.Use(content);
    }
}
