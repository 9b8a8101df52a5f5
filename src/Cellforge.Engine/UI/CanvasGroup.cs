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
        set
        {
            if (float.IsNaN(value))
            {
                Log.Warning($"{this} got an alpha of NaN; using 0.");
                value = 0f;
            }
            alphaValue = Math.Clamp(value, 0f, 1f);
        }
    }
}
