namespace Cellforge.Engine;

/// <summary>
/// Something a canvas draws in its object's rectangle: an <see cref="Image"/> or a <see cref="Text"/>. Graphics draw
/// in hierarchy order (later siblings on top) and, with <see cref="raycastTarget"/>, catch the pointer.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? rectTransformCache;

    protected Graphic() => uiRole = UiRole.Drawn;

    public Color color = Color.White;
    /// <summary>Whether the pointer can hit this graphic (and so press the button or slider it belongs to).</summary>
    public bool raycastTarget = true;
    /// <summary>Colour a button lays over its target graphic for its pressed and disabled states.</summary>
    internal Color tint = Color.White;

    /// <summary>The object's rectangle, or null when the object has none (it then fills its parent).</summary>
    public RectTransform? rectTransform => rectTransformCache ??= GetComponent<RectTransform>();

    /// <summary>The root canvas this graphic is drawn by, if any.</summary>
    public Canvas? canvas => Canvas.RootOf(transform);

    /// <summary>This graphic's rectangle in screen pixels (see <see cref="RectTransform.GetScreenRect"/>).</summary>
    public Rect GetScreenRect() => RectTransform.ScreenRectOf(transform);
}
