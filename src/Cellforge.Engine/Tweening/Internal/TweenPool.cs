namespace Cellforge.Engine;

/// <summary>Free tweens of one concrete kind; counts how many it ever built.</summary>
internal sealed class TweenPool(Func<Tween> factory)
{
    readonly Stack<Tween> free = new();

    public int created { get; private set; }
    public int pooled => free.Count;

    public Tween Rent()
    {
        if (free.Count > 0) return free.Pop();
        created++;
        var t = factory();
        t.pool = this;
        return t;
    }

    public void Return(Tween t) => free.Push(t);
}
