namespace Cellforge.Engine;

/// <summary>
/// Raises <see cref="onClick"/> when the pointer goes down and comes up on it (moving off and back is fine).
/// Tints its <see cref="targetGraphic"/> (the graphic on its own object unless set) while pressed or disabled.
/// </summary>
public sealed class Button : Selectable
{
    Graphic? tinted;

    public event Action? onClick;
    /// <summary>Graphic to tint; null uses the first graphic on the button's own object.</summary>
    public Graphic? targetGraphic;
    public bool colorTint = true;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Something listens: a button nobody listens to only swallows presses and is no place for the focus.</summary>
    public bool hasListeners => onClick is not null;

    /// <summary>Clicks the button as if by the pointer: ignored unless it is interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        onClick?.Invoke();
        return true;
    }

    internal override void PointerDown(UiSystem ui, System.Numerics.Vector2 screen)
    {
        isPressed = true;
        Refresh(true);
    }

    internal override void PointerUp(UiSystem ui, bool over)
    {
        bool was = isPressed;
        isPressed = false;
        Refresh(GroupsAllow());
        if (was && over && IsInteractable()) onClick?.Invoke();
    }

    internal override void Refresh(bool groupInteractable)
    {
        var g = targetGraphic ?? GetComponent<Graphic>();
        if (!ReferenceEquals(g, tinted) && tinted is not null) tinted.tint = Color.White;
        tinted = g;
        if (g is null) return;
        if (!colorTint || !isActiveAndEnabled) { g.tint = Color.White; return; }
        g.tint = !interactable || !groupInteractable ? disabledColor : isPressed ? pressedColor : normalColor;
    }
}
