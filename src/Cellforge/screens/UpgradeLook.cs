/*
 * Fixed tints for the upgrade cards; UpgradeButton.ShowLevel picks between the two pip colours by
 * level.
 */
namespace Cellforge;

/// <summary>The colours of the upgrade cards.</summary>
public static class UpgradeLook
{
    public static readonly Color Card = new(0.14f, 0.18f, 0.28f, 0.97f);
    public static readonly Color PipOn = new(1f, 0.8f, 0.22f);
    /// <summary>
    /// At level 2, pips 0 and 1 get PipOn and later ones this white at 0.18 alpha.
    /// </summary>
    public static readonly Color PipOff = new(1f, 1f, 1f, 0.18f);
    public static readonly Color New = new(1f, 0.55f, 0.2f);
    public static readonly Color Dim = new(0.03f, 0.04f, 0.08f, 0.5f);
}
