namespace Cellforge.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. Lifecycle, per component: <see cref="Awake"/> once when
/// its object first becomes live and active, then <see cref="OnEnable"/>; later <see cref="OnDisable"/> whenever the
/// component or its object switches off, and <see cref="OnDestroy"/> once at destruction (only if it woke).
/// Update-style callbacks live on <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    GameObject? owner;
    bool enabledValue = true;
    internal bool awoken;
    internal bool enabledCalled;
    /// <summary>What the UI layout does with this component, fixed by its class: read in place of type checks.</summary>
    internal UiRole uiRole;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    /// <summary>The object, or null before it is attached (for passes that only look ahead).</summary>
    internal GameObject? ownerOrNull => owner;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    internal void Bind(GameObject o)
    {
        if (owner is not null) throw new InvalidOperationException("Component is already attached.");
        owner = o;
    }

    /// <summary>A disabled component keeps its state but gets no enable-dependent callbacks.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            var w = owner?.scene;
            if (w is null || !owner!.activeInHierarchy) return;
            if (value) w.EnableComponent(this);
            else w.DisableComponent(this);
        }
    }

    /// <summary>Enabled, and its object is live and active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledValue && owner is not null && owner.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren(results, includeInactive);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The scene calls the callbacks through these, so subclasses anywhere override them as plain `protected`.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public override string ToString() => $"{GetType().Name}({owner?.name})";
}

/// <summary>
/// The part a component plays in the UI layout (a group, something drawn, a control, a layout group, a canvas, a
/// rectangle), set by the UI classes themselves so scene code need not know them.
/// </summary>
internal enum UiRole : byte { None, Group, Drawn, Control, Layout, Root, Area }
