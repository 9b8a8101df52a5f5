namespace Cellforge;

/// <summary>A pool entry: the id, how many to make up front, and the recipe.</summary>
public sealed class PoolTemplate(string id, int initialCount, Template build)
{
    public readonly string id = id;
    public readonly int initialCount = initialCount;
    public readonly Template build = build;
    // Set once the recipe turned out to build no Poolalbe, so the warning is given once.
    internal bool broken;
}
