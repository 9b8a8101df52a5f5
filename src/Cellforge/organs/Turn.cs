namespace Cellforge;

/// <summary>An organ that widens the player's collection reach on any slot.</summary>
public class Turn : Organ
{
    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (IsPlayer(creature)) SetCollectRange();
    }
}
