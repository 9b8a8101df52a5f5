namespace Cellforge;

/// <summary>Acid, shown as DNA: the second currency, dropped by mutants.</summary>
public sealed class Acid : Item
{
    public int amount = 1;

    public override void Use(Player player, bool levelUp)
    {
        Game.active.hud!.AddAcid(amount);
        RunReport.current.dnaCollected += amount;
        Sfx.Play(Sfx.bank.dna, 0.8f);
        RunStats.current.dna += amount;
        Hide();
    }
}
