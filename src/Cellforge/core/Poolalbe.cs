namespace Cellforge;

/// <summary>Base of every pooled object: the pool hands it out and parks it by <see cref="id"/>.</summary>
public class Poolalbe : Behaviour
{
    public string id = "";
    public int initialCount;
    /// <summary>Held in the pool's list right now.</summary>
    internal bool parked;

    /// <summary>True while parked: the pool's object is inactive, so parked objects are too.</summary>
    public bool inPool => !gameObject.activeInHierarchy;
}
