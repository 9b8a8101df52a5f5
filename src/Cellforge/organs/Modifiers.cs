namespace Cellforge;

// The modifiers: plain top pieces whose effect runs in Organ.Use, each its own kind so its row has a class.

public sealed class SwordLength : Organ, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.SwordLengthObject();
}

/// <summary>Widens the player's pick-up range, on a top slot only.</summary>
public sealed class Locator : Organ, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.LocatorObject();

    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (onTop) SetCollectRange();
    }
}

public sealed class MultiShot : Organ, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.MultiShotObject();
}

public sealed class ThroughShot : Organ, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.ThroughShotObject();
}

public sealed class MultiShock : Organ, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.MultiShockObject();
}

public sealed class ExplosionRadius : Organ, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.ExplosionRadiusObject();
}
