using System.Numerics;

namespace Cellforge.Engine;

/// <summary>A recipe that builds a fresh object graph; the pool and <see cref="GameObject.Instantiate"/> call it.</summary>
public delegate GameObject Template();

/// <summary>
/// A scene object: a name, tag, layer, active flag, a transform and components. An object built with
/// <c>new</c> is detached and dormant: its components get no callbacks until it is parented under a live object or
/// added to the world, so a recipe can configure every field before anything wakes up.
/// </summary>
public sealed class GameObject : ISlotted
{
    internal readonly List<Component> components = new();
    /// <summary>
    /// The first canvas and rectangle among the components (they are never taken off again): the UI layout asks
    /// every object of every bar for them each frame, so they are kept rather than searched for.
    /// </summary>
    internal Component? canvasComponent;
    internal Component? rectComponent;
    /// <summary>Whether a canvas group is among the components (most UI objects have none).</summary>
    internal bool hasCanvasGroup;
    bool activeSelfValue = true;
    internal bool activeInHierarchyValue;
    internal SceneGraph? scene;
    internal bool destroyQueued;
    /// <summary>This subtree's objects in walk order, made the first time the subtree is switched as a whole.</summary>
    internal SubtreeOrder? subtreeOrder;
    int rootSlot = -1;
    int ISlotted.listSlot { get => rootSlot; set => rootSlot = value; }

    public string name;
    public string tag = "Untagged";
    int layerValue;

    public int layer
    {
        get => layerValue;
        set
        {
            if (layerValue == value) return;
            layerValue = value;
            // Physics caches each collider's layer and looks again only when told.
            if (transform.colliderRefs > 0) scene?.transformWatcher?.LayerChanged(transform);
        }
    }
    public Transform transform { get; }

    public GameObject(string name = "GameObject", int layer = 0)
    {
        this.name = name;
        layerValue = layer;
        transform = new Transform(this);
    }

    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyValue;
    /// <summary>True once the object is part of the world (it may still be inactive).</summary>
    public bool isLive => scene is not null;
    /// <summary>True after destruction completed (or was asked for); such an object is never reused.</summary>
    public bool destroyed { get; internal set; }

    [KeptAcrossGames("a running count: only its differences are read")]
    static int attachCount;

    /// <summary>Components attached to any object so far; lets caches of what sits on objects know they still hold.</summary>
    internal static int componentsAttached => Volatile.Read(ref attachCount);

    public int componentCount => components.Count;
    public Component GetComponentAt(int index) => components[index];

    /// <summary>Adds a component; on a live, active object it wakes at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Bind(this);
        components.Add(c);
        switch (c.uiRole)
        {
            case UiRole.Root: canvasComponent ??= c; break;
            case UiRole.Area: rectComponent ??= c; break;
            case UiRole.Group: hasCanvasGroup = true; break;
        }
        Interlocked.Increment(ref attachCount);
        if (scene is not null && activeInHierarchyValue) scene.Wake(c);
    }

    /// <summary>Builder form for recipes: add a component and set its fields before it wakes.</summary>
    public GameObject With<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        configure?.Invoke(c);
        AttachComponent(c);
        return this;
    }

    /// <summary>Builder form for recipes: adds <paramref name="child"/> under this object keeping its local pose.</summary>
    public GameObject WithChild(GameObject child)
    {
        child.transform.SetParent(transform, false);
        return this;
    }

    public GameObject At(Vector3 localPosition)
    {
        transform.localPosition = localPosition;
        return this;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchyValue && t.gameObject.isLive) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && isLive && !activeInHierarchyValue) return null;
        var c = GetComponent<T>();
        if (c is not null) return c;
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && isLive && !activeInHierarchyValue) return;
        GetComponents(results);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public bool CompareTag(string value) => tag == value;

    /// <summary>Activates or deactivates this object; the change reaches the whole subtree.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfValue == value) return;
        activeSelfValue = value;
        if (scene is null) return;
        var p = transform.parent;
        bool parentActive = p is null || p.gameObject.activeInHierarchyValue;
        if (!parentActive) return;
        scene.PropagateActive(this, value);
    }

    internal void OnParentChanged(bool wasActive)
    {
        var p = transform.parent;
        var newScene = p is null ? scene : p.gameObject.scene;
        if (scene is null && newScene is not null)
        {
            newScene.Attach(this);
            return;
        }
        if (scene is null) return;
        bool nowActive = activeSelfValue && (p is null || p.gameObject.activeInHierarchyValue);
        if (nowActive != wasActive) scene.PropagateActive(this, nowActive);
        scene.OnHierarchyChanged(this);
    }

    /// <summary>Builds a template and places it under <paramref name="parent"/> (or the scene root).</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        var obj = template();
        Place(obj, parent, worldPositionStays);
        return obj;
    }

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = template();
        obj.transform.localPosition = position;
        obj.transform.localRotation = rotation;
        Place(obj, parent, true);
        return obj;
    }

    static void Place(GameObject obj, Transform? parent, bool worldPositionStays)
    {
        if (parent is not null) obj.transform.SetParent(parent, worldPositionStays);
        else SceneGraph.Current.Add(obj);
    }

    /// <summary>Destroys the object and its subtree at the end of the frame (or after a delay on scaled time).</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        if (obj.scene is null) { obj.destroyed = true; return; }
        obj.scene.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys at once: disable and destroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        if (obj.scene is null) { obj.destroyed = true; return; }
        obj.scene.DestroyNow(obj);
    }

    public override string ToString() => $"GameObject({name})";
}
