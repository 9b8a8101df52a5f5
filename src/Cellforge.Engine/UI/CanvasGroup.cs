namespace Cellforge.Engine;

/// <summary>
/// Fades and locks a whole subtree: <see cref="alpha"/> multiplies every graphic below (and nested groups multiply),
/// <see cref="interactable"/> false disables the buttons and sliders below, <see cref="blocksRaycasts"/> false lets
/// the pointer pass through to whatever is underneath. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    float alphaValue = 1f;

    public CanvasGroup() => uiRole = UiRole.Group;

    public bool interactable = true;
    public bool blocksRaycasts = true;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = UnitValue.Of(value, this, "an alpha");
    }
}
