/*
 * Picks how a fill grows, and so which FillOrigin sides apply.
 */
namespace Cellforge.Engine;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
