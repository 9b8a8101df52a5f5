namespace Cellforge.Engine;

public enum VerticalWrapMode
{
    /// <summary>Lines that don't fit the height are dropped (the first line always stays).</summary>
    Truncate,
    /// <summary>All lines are drawn, past the rectangle if need be.</summary>
    Overflow,
}
