namespace Cellforge.Engine;

/// <summary>
/// Sizes an element inside a layout group. Negative values mean "not set": the group then uses the element's own
/// size (or a label's preferred size). Flexible sizes share out the space left over, by weight.
/// </summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    public float minWidth = -1f;
    public float minHeight = -1f;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;
}
