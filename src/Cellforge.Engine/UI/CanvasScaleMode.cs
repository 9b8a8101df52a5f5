namespace Cellforge.Engine;

/// <summary>How a screen-space canvas follows the window's size.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blends scaling by width and by height with <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>
    /// The whole reference resolution fits in the window: the canvas is at least that large in both directions and
    /// grows along the window's longer side, so a layout made for the reference never overlaps itself.
    /// </summary>
    Expand,
}
