/*
 * Holds four independent margins and sums opposite pairs on read, so left 4 and right 6 give 10
 * horizontally; negative values are kept.
 */
namespace Cellforge.Engine;

/// <summary>Margins inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public static RectOffset All(float value) => new(value, value, value, value);
    public float horizontal => left + right;
    public float vertical => top + bottom;
}
