namespace Cellforge;

/// <summary>A core: experience, and as much money, for the player that collects it.</summary>
public sealed class Core : Item
{
    public int experience = 1;

    public override void Use(Player player, bool levelUp)
    {
        player.AddExperience(experience, levelUp);
        RunReport.current.coresCollected++;
        Sfx.Pickup(Sfx.bank.core, 0.6f);
        RunStats.current.cores++;
        Hide();
    }
}
