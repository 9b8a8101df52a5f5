using System.Numerics;

namespace Cellforge.Engine;

/// <summary>A reusable list of quads (four corners each; a triangle repeats its last corner) for one image.</summary>
internal sealed class UiMesh
{
    public UiVertex[] vertices = new UiVertex[64];
    public int count;

    public int quadCount => count / 4;

    public void Clear() => count = 0;

    /// <summary>An axis-aligned quad; uv (u0, v0) at the top-left corner, (u1, v1) at the bottom-right.</summary>
    public void AddRect(float xMin, float yMin, float xMax, float yMax, float u0, float v0, float u1, float v1)
    {
        if (xMax <= xMin || yMax <= yMin) return;
        Add(new(new(xMin, yMax), new(u0, v0)), new(new(xMin, yMin), new(u0, v1)),
            new(new(xMax, yMin), new(u1, v1)), new(new(xMax, yMax), new(u1, v0)));
    }

    public void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c) => Add(a, b, c, c);

    public void Add(in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        if (count + 4 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[count++] = a;
        vertices[count++] = b;
        vertices[count++] = c;
        vertices[count++] = d;
    }

    /// <summary>Area covered, in local units squared (for tests).</summary>
    public float Area()
    {
        float sum = 0;
        for (int q = 0; q < count; q += 4)
        {
            // Shoelace over the four corners; a repeated corner adds nothing.
            float s = 0;
            for (int k = 0; k < 4; k++)
            {
                var p = vertices[q + k].position;
                var n = vertices[q + (k + 1) % 4].position;
                s += p.X * n.Y - n.X * p.Y;
            }
            sum += MathF.Abs(s) * 0.5f;
        }
        return sum;
    }

    public static Vector2 UvAt(in Rect r, Vector2 p) =>
        new(r.width > 0 ? (p.X - r.xMin) / r.width : 0, r.height > 0 ? (r.yMax - p.Y) / r.height : 0);
}
