namespace Cellforge;

/// <summary>
/// A notification with listeners, used like an event (<c>signal += handler</c>, <c>signal -= handler</c>,
/// <c>signal.Invoke(value)</c>) but without the new delegate a multicast event builds on every subscribe, so wiring
/// and unwiring during play allocates nothing once the list has grown. A listener removed while the signal is being
/// raised is not called afterwards; one added while it is raised waits for the next raise. Keep handlers in fields:
/// a method group converted on the spot is a fresh delegate each time.
/// </summary>
public sealed class Signal<T>
{
    // Room for the usual one or two listeners from the start: a pooled object's first subscription in play makes none.
    readonly List<Action<T>?> listeners = new(2);
    int raising;
    bool holes;

    public int count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < listeners.Count; i++) if (listeners[i] is not null) n++;
            return n;
        }
    }

    public void Add(Action<T>? listener)
    {
        if (listener is not null) listeners.Add(listener);
    }

    /// <summary>Removes the last subscription equal to <paramref name="listener"/>, like an event does.</summary>
    public void Remove(Action<T>? listener)
    {
        if (listener is null) return;
        for (int i = listeners.Count - 1; i >= 0; i--)
        {
            var l = listeners[i];
            if (l is null || !l.Equals(listener)) continue;
            if (raising > 0)
            {
                listeners[i] = null;
                holes = true;
            }
            else listeners.RemoveAt(i);
            return;
        }
    }

    public bool Contains(Action<T> listener)
    {
        for (int i = 0; i < listeners.Count; i++)
            if (listeners[i] is { } l && l.Equals(listener)) return true;
        return false;
    }

    public void Clear()
    {
        if (raising > 0)
        {
            for (int i = 0; i < listeners.Count; i++) listeners[i] = null;
            holes = true;
        }
        else listeners.Clear();
    }

    public void Invoke(T value)
    {
        int end = listeners.Count;
        raising++;
        try
        {
            for (int i = 0; i < end && i < listeners.Count; i++) listeners[i]?.Invoke(value);
        }
        finally
        {
            if (--raising == 0 && holes)
            {
                holes = false;
                listeners.RemoveAll(static l => l is null);
            }
        }
    }

    public static Signal<T> operator +(Signal<T> signal, Action<T>? listener)
    {
        signal.Add(listener);
        return signal;
    }

    public static Signal<T> operator -(Signal<T> signal, Action<T>? listener)
    {
        signal.Remove(listener);
        return signal;
    }
}
