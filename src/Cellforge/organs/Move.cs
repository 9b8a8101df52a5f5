namespace Cellforge;

/// <summary>A movement organ: the owner walks faster by <see cref="speed"/>.</summary>
public class Move : Organ, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.MoveObject();

    public float speed = 1f;

    public override void Use(Creature creature)
    {
        base.Use(creature);
        creature.moveSpeed += speed;
    }
}
