namespace Cellforge;

/// <summary>A bonus with an instant effect: a magnet pulls every core in, a heart refills health, a bomb blasts the screen.</summary>
public sealed class Bonus : Item
{
    public BonusType type;
    public int damage = 10;

    public override void Use(Player player, bool levelUp)
    {
        RunReport.current.bonusesCollected++;
        Sfx.Bonus(type);
        var location = Game.active.location;
        switch (type)
        {
            case BonusType.Magnet:
                location?.CollectCores();
                break;
            case BonusType.Heart:
                player.PrepareHealth(0);
                break;
            case BonusType.Bomb:
                location?.KillOnScreen();
                break;
        }
        Hide();
    }
}
