namespace Cellforge.Engine;

/// <summary>Shape of the cells of a <see cref="GridLayout"/>.</summary>
public enum GridCellLayout
{
    Rectangle,
    /// <summary>Pointy-top hexagons in rows; odd rows are shifted half a column towards +x.</summary>
    Hexagon,
}
