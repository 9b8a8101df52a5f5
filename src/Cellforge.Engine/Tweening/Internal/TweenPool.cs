namespace Cellforge.Engine;

/// <summary>Free tweens of one concrete kind; counts how many it ever built.</summary>
internal sealed class TweenPool(Func<Tween> factory)
{
    // An empty pool builds a quarter of what it holds (at least this many) at once. Warm-up then leaves some spare,
    // and play that edges past its busiest moment so far finds tweens waiting instead of building one a frame.
    internal const int MinBatch = 8;

    readonly Stack<Tween> free = new();

    public int created { get; private set; }
    public int pooled => free.Count;

    public Tween Rent()
    {
        if (free.Count == 0) Grow(Math.Max(MinBatch, created / 4));
        return free.Pop();
    }

    /// <summary>Builds up to <paramref name="count"/> tweens now, so play below that never builds one.</summary>
    public void Reserve(int count)
    {
        if (count > created) Grow(count - created);
    }

    void Grow(int count)
    {
        // Room for every tween this pool owns, so handing them all back later never grows the stack.
        free.EnsureCapacity(created + count);
        for (int i = 0; i < count; i++)
        {
            var t = factory();
            t.pool = this;
            free.Push(t);
        }
        created += count;
    }

    public void Return(Tween t) => free.Push(t);
}
