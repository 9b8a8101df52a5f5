namespace Cellforge;

/// <summary>The organ kinds and modifiers; each name is also the pool id of the organ's template.</summary>
public enum UpgradeType
{
    Sword = 0,
    Bow = 1,
    Shield = 2,
    Electro = 3,
    Move = 4,
    CollectionRange = 5,
    SwordLength = 6,
    Locator = 7,
    MultiShot = 8,
    ThroughShot = 9,
    MultiShock = 10,
    Cannon = 11,
    ExplosionRadius = 12,
    Aura = 13,
    BlobLauncher = 14,
    DroneLauncher = 15,
}
