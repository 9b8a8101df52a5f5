/*
 * Picks a slider's axis and which end holds its minimum.
 */
namespace Cellforge.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
