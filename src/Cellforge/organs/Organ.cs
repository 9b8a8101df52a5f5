namespace Cellforge;

/// <summary>A part attached to one slot of a creature's body: a weapon, a movement part or a modifier.</summary>
public class Organ : Poolalbe
{
    public UpgradeType type;
    /// <summary>Sits on a top slot rather than a side slot.</summary>
    public bool onTop;
    /// <summary>Preferred cosine between the slot's outward direction and the body's heading (1 ahead, -1 behind).</summary>
    public float forwardDot;
    public Creature? owner;

    /// <summary>Attaches the organ to <paramref name="creature"/> and applies its effect.</summary>
    public virtual void Use(Creature creature) => owner = creature;
}
