namespace Cellforge;

/// <summary>
/// Keeps pooled objects for reuse: last in, first out per id, parked under the pool's own inactive object. Moving
/// under it deactivates an object and moving out activates it; the pool never switches objects by other means.
/// </summary>
public sealed class Pool : Behaviour
{
    static Pool? cached;
    static void ResetStatics() => cached = null;

    /// <summary>Every poolable template, searched in order; each builds an object whose root holds a Poolalbe.</summary>
    public List<PoolTemplate> templates = new();
    Dictionary<string, List<Poolalbe>> data = new();
    bool initialized;

    public static Pool active
    {
        get
        {
            var pool = SceneLookup.Find(ref cached);
            if (!pool.initialized) pool.Initialize();
            return pool;
        }
    }

    public void Initialize()
    {
        initialized = true;
        data = new Dictionary<string, List<Poolalbe>>();
        foreach (var t in templates)
        {
            if (data.ContainsKey(t.id))
            {
                Log.Warning($"Pool templates share the id '{t.id}'; only the first is used.");
                continue;
            }
            var list = new List<Poolalbe>();
            data.Add(t.id, list);
            for (int i = 0; i < t.initialCount; i++)
            {
                var item = Make(t, transform);
                if (item is null) break;
                list.Add(item);
            }
        }
    }

    /// <summary>Number of objects made from templates so far (a debug read-out).</summary>
    public int created { get; private set; }
    readonly Dictionary<string, int> createdById = new();

    /// <summary>Objects made so far from the template <paramref name="id"/> (a debug read-out).</summary>
    public int Created(string id) => createdById.TryGetValue(id, out int n) ? n : 0;

    Poolalbe? Make(PoolTemplate t, Transform parent)
    {
        var obj = t.build();
        var item = obj.GetComponent<Poolalbe>();
        if (item is null)
        {
            if (!t.broken) Log.Warning($"Pool template '{t.id}' builds no Poolalbe; requests for it yield nothing.");
            t.broken = true;
            GameObject.Destroy(obj);
            return null;
        }
        item.id = t.id;
        item.parked = parent == transform;
        obj.transform.SetParent(parent, false);
        created++;
        int made = Created(t.id) + 1;
        createdById[t.id] = made;
        // Room to park every object of the id at once, made with them, not when a crowd of them first comes back.
        if (!data.TryGetValue(t.id, out var parked)) data[t.id] = parked = new List<Poolalbe>();
        if (parked.Capacity < made) parked.Capacity = Math.Max(made, parked.Capacity * 2);
        return item;
    }

    public Poolalbe? Get(string id, Transform parent) => Get<Poolalbe>(id, parent);

    public T? Get<T>(string id, Transform parent) where T : Poolalbe
    {
        if (data.TryGetValue(id, out var list) && list.Count > 0)
        {
            var item = list[^1];
            list.RemoveAt(list.Count - 1);
            item.parked = false;
            item.transform.SetParent(parent, true);
            return item as T;
        }
        for (int i = 0; i < templates.Count; i++)
        {
            if (templates[i].id != id) continue;
            return Make(templates[i], parent) as T;
        }
        return null;
    }

    /// <summary>
    /// Tops the parked stock of <paramref name="id"/> up to <paramref name="count"/>. Each new object is made under
    /// <paramref name="stage"/> (live and active) so it wakes once before it is parked: building and waking happen
    /// here, at the start of a run, instead of in the middle of play.
    /// </summary>
    public void Reserve(string id, int count, Transform stage)
    {
        PoolTemplate? template = null;
        for (int i = 0; i < templates.Count && template is null; i++)
            if (templates[i].id == id) template = templates[i];
        if (template is null) return;
        if (!data.TryGetValue(id, out var list)) data[id] = list = new List<Poolalbe>();
        while (list.Count < count)
        {
            var item = Make(template, stage);
            if (item is null) return;
            Put(item);
        }
    }

    /// <summary>Parks <paramref name="item"/>; one already parked is ignored with a warning, so it never has two owners.</summary>
    public void Put(Poolalbe item)
    {
        if (item is null) return;
        if (item.parked)
        {
            Log.Warning($"Pool.Put: {item} is already parked; ignored.");
            return;
        }
        if (!data.TryGetValue(item.id, out var list)) data[item.id] = list = new List<Poolalbe>();
        item.parked = true;
        list.Add(item);
        item.transform.SetParent(transform, true);
    }

    /// <summary>Parked count of an id (a debug read-out).</summary>
    public int Parked(string id) => data.TryGetValue(id, out var l) ? l.Count : 0;
}
