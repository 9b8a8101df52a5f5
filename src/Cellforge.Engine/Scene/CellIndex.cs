namespace Cellforge.Engine;

/// <summary>A cell of a <see cref="GridLayout"/>: column <see cref="x"/>, row <see cref="y"/> (the row runs along local z).</summary>
public readonly record struct CellIndex(int x, int y)
{
    public static readonly CellIndex zero = default;
}
