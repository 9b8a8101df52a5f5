namespace Cellforge;

/// <summary>
/// The run's upgrades as the upgrade screen's cards hold them. The organs and the player read the levels and open the
/// choice at a level-up through <see cref="Game.upgrades"/>, since the screen sits above the play.
/// </summary>
public interface IRunUpgrades
{
    /// <summary>The level of <paramref name="kind"/>: its last card's, 0 without one.</summary>
    int LevelOf(UpgradeType kind);
    int cardCount { get; }
    /// <summary>The kind and the level of card <paramref name="index"/>, in the screen's order.</summary>
    (UpgradeType type, int level) Card(int index);
    /// <summary>Opens the choice of an upgrade.</summary>
    void Show();
}
