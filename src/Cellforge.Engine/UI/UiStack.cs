using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// The spots of a run of like elements in a row or a column, a fixed pitch apart: the i-th sits at
/// <c>start + i * step</c>, so a recipe names the run once instead of working each position out.
/// </summary>
public readonly struct UiStack
{
    public readonly Vector2 start, step;

    public UiStack(Vector2 start, Vector2 step)
    {
        this.start = start;
        this.step = step;
    }

    /// <summary><paramref name="count"/> spots <paramref name="pitch"/> apart across, centred on <paramref name="centre"/>.</summary>
    public static UiStack Row(int count, float pitch, float y = 0, float centre = 0) =>
        new(new Vector2(centre - (count - 1) * pitch * 0.5f, y), new Vector2(pitch, 0));

    /// <summary>Spots going down from (<paramref name="x"/>, <paramref name="top"/>), <paramref name="pitch"/> apart.</summary>
    public static UiStack Column(float x, float top, float pitch) => new(new Vector2(x, top), new Vector2(0, -pitch));

    public Vector2 this[int i] => start + step * i;
}
