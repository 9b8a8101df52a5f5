namespace Cellforge.Engine;

/// <summary>Two colliders that overlap (trigger) or touch (solid); <see cref="a"/> has the lower id.</summary>
internal struct ActivePair
{
    public Collider a, b;
    public ulong key;
    public int serial;
    public int stamp;
    public bool trigger;
    /// <summary>Its enter event is queued but not yet delivered; removing it then cancels both enter and exit.</summary>
    public bool enterPending;
    /// <summary>Where this pair sits in each collider's own pair list, so either side can drop it in constant time.</summary>
    public int refA, refB;
}
