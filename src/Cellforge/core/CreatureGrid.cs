namespace Cellforge;

/// <summary>
/// The hexagonal grid the player's body is drawn on. The save sizes its stored body by it, so it sits below the
/// templates that lay the body out.
/// </summary>
public static class CreatureGrid
{
    /// <summary>Centre distance of neighbouring cells: within the build screen's 0.5..1 neighbour band.</summary>
    public const float cellPitch = 0.9f;
    public const float gridRadius = 4f;

    /// <summary>The grid's cell size for pointy-top hexagons whose neighbours are all <see cref="cellPitch"/> apart.</summary>
    public static Vector2 GridCellSize => new(cellPitch, cellPitch * 2f / MathF.Sqrt(3f));
}
