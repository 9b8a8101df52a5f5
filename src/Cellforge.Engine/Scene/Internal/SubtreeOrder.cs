namespace Cellforge.Engine;

/// <summary>
/// The objects of one subtree in the order a depth-first walk visits them, each with where its own subtree ends. A
/// crowd switched off or back on at once reads these arrays instead of chasing every child list through cold memory;
/// the order is that of the walk, so callbacks come in the same order as ever. Any change of parent below marks it
/// stale, and it is built again, into the same arrays, when next read.
/// </summary>
internal sealed class SubtreeOrder
{
    GameObject[] objects = [];
    int[] ends = [];
    int count;
    bool stale = true;

    /// <summary>Marks the order held by <paramref name="from"/> and by every transform above it out of date.</summary>
    internal static void Invalidate(Transform? from)
    {
        for (var t = from; t is not null; t = t.parent)
            if (t.gameObject.subtreeOrder is { } order) order.stale = true;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the objects of <paramref name="top"/>'s subtree that pass
    /// <paramref name="active"/>'s test (active in itself when switching on, in the hierarchy when switching off),
    /// leaving out the whole subtree under one that fails, as the recursive walk does.
    /// </summary>
    internal static void Collect(GameObject top, List<GameObject> into, bool active)
    {
        if (top.transform.childCount == 0)
        {
            if (Passes(top, active)) into.Add(top);
            return;
        }
        var order = top.subtreeOrder ??= new SubtreeOrder();
        if (order.stale) order.Rebuild(top);
        var objects = order.objects;
        var ends = order.ends;
        for (int i = 0; i < order.count;)
        {
            var o = objects[i];
            if (!Passes(o, active)) { i = ends[i]; continue; }
            into.Add(o);
            i++;
        }
    }

    static bool Passes(GameObject o, bool active) => active ? o.activeSelf : o.activeInHierarchyValue;

    void Rebuild(GameObject top)
    {
        // Twice the size it has now, made once: a subtree that gains a few objects in play (a pooled enemy back with
        // more parts) then still fits, and steady play builds no new arrays.
        if (objects.Length == 0)
        {
            int size = 2 * Count(top);
            objects = new GameObject[size];
            ends = new int[size];
        }
        int old = count;
        count = 0;
        Add(top);
        if (old > count) Array.Clear(objects, count, old - count);
        stale = false;
    }

    static int Count(GameObject o)
    {
        int n = 1;
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) n += Count(kids[i].gameObject);
        return n;
    }

    void Add(GameObject o)
    {
        int at = count++;
        if (at == objects.Length)
        {
            Array.Resize(ref objects, at * 2);
            Array.Resize(ref ends, at * 2);
        }
        objects[at] = o;
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) Add(kids[i].gameObject);
        ends[at] = count;
    }
}
