namespace Cellforge;

/// <summary>Stand-in: replaced by the creature model.</summary>
public class Creature : Poolalbe
{
    public Transform model = null!;
}
