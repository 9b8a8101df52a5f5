namespace Cellforge.Engine;

/// <summary>A value read (when the tween starts) and written through delegates; kinds differ only in their maths.</summary>
internal abstract class DelegateTween<T> : Tween where T : struct
{
    protected Func<T>? getter;
    protected Action<T>? setter;
    protected T to, start, end;

    public void Setup(Func<T>? get, Action<T>? set, T endValue)
    {
        getter = get;
        setter = set;
        to = endValue;
    }

    /// <summary>Where the tween starts when nothing can be read.</summary>
    protected abstract T unread { get; }

    protected abstract T Add(T a, T b);

    internal override void Capture()
    {
        start = getter is null ? unread : getter();
        end = relative ? Add(start, to) : to;
    }

    internal override void Clear()
    {
        getter = null;
        setter = null;
    }
}
