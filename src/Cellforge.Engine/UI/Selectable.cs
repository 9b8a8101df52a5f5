namespace Cellforge.Engine;

/// <summary>
/// A control the pointer can press: <see cref="Button"/> and <see cref="Slider"/>. It responds only while enabled,
/// active, <see cref="interactable"/> and not inside a non-interactable <see cref="CanvasGroup"/>; the pointer reaches
/// it through any raycast-target graphic on its object or below it.
/// </summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    /// <summary>False for backdrops and catch-all cards: the focus moved by keys or a pad passes them by.</summary>
    public bool navigable = true;

    protected Selectable() => uiRole = UiRole.Control;

    /// <summary>Whether a press would be accepted now.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && GroupsAllow();

    /// <summary>No enabled canvas group above stops interaction.</summary>
    internal bool GroupsAllow()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>True between the pointer going down on this control and going up.</summary>
    public bool isPressed { get; internal set; }

    internal virtual void PointerDown(UiSystem ui, System.Numerics.Vector2 screen) { }
    internal virtual void PointerDrag(UiSystem ui, System.Numerics.Vector2 screen) { }
    internal virtual void PointerUp(UiSystem ui, bool over) { }
    /// <summary>Called while laying out, with the group-interactable state of its object.</summary>
    internal virtual void Refresh(bool groupInteractable) { }

    protected override void OnDisable()
    {
        isPressed = false;
        Refresh(false);
    }
}
