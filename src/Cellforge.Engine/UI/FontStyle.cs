/*
 * Names two text styles; Normal is zero, hence the default.
 */
namespace Cellforge.Engine;

public enum FontStyle
{
    Normal,
    Bold,
}
