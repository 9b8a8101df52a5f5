namespace Cellforge.Engine;

/// <summary>Two colliders that overlap (trigger) or touch (solid); <see cref="a"/> has the lower id.</summary>
internal struct ActivePair
{
    public Collider a, b;
    /// <summary>The shapes' slots in the world, kept up to date when a slot is reused.</summary>
    public int slotA, slotB;
    public ulong key;
    public int serial;
    public bool trigger;
    /// <summary>Its enter event is queued but not yet delivered; removing it then cancels both enter and exit.</summary>
    public bool enterPending;
    /// <summary>
    /// Links to the neighbouring pairs of <see cref="a"/> and of <see cref="b"/>: each shape's pairs form a list
    /// through the pair table, so a collider leaves with its own pairs only and nothing grows per collider.
    /// </summary>
    public int prevA, nextA, prevB, nextB;
}
