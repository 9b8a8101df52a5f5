namespace Cellforge;

/// <summary>A shield: no damage of its own; attaching one refills the player's bar with the Shield level as extra points.</summary>
public class Shield : Weapon, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.ShieldObject();

    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (IsPlayer(creature))
        {
            var upgrades = Game.active.upgrades;
            for (int i = 0; i < upgrades.cardCount; i++)
                if (upgrades.Card(i) is (UpgradeType.Shield, var level)) creature.PrepareHealth(level);
        }
        if (model is not null) model.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
    }

    public override void OnDamage(Collider other) { }
}
