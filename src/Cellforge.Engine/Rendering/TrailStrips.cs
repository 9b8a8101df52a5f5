using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Every trail of one frame as joined strips: a pair of vertices (one each side) per point, facing the eye, so a trail
/// of n points is 2n vertices and 2(n - 1) triangles with no overlap at the joints. One strip's vertices follow
/// another's in shared arrays that only grow; each strip has its own tint (the packed instance row of its trail).
/// </summary>
internal sealed class TrailStrips
{
    public Vector3[] positions = new Vector3[256];
    public Vector3[] normals = new Vector3[256];
    /// <summary>Each vertex's colour already lit (rgb) with the strip's opacity (a), for drawing without lighting.</summary>
    public Vector4[] colors = new Vector4[256];
    public int vertexCount;
    /// <summary>First vertex, vertex count (always even, at least four) and tint of each strip.</summary>
    public int[] starts = new int[16];
    public int[] lengths = new int[16];
    public Matrix4x4[] tints = new Matrix4x4[16];
    public int count;
    int open = -1;

    public int triangleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) n += lengths[i] - 2;
            return n;
        }
    }

    /// <summary>Makes this a copy of <paramref name="other"/>, growing its arrays only when they are too small.</summary>
    public void CopyFrom(TrailStrips other)
    {
        if (positions.Length < other.vertexCount)
        {
            positions = new Vector3[other.positions.Length];
            normals = new Vector3[other.normals.Length];
            colors = new Vector4[other.colors.Length];
        }
        if (starts.Length < other.count)
        {
            starts = new int[other.starts.Length];
            lengths = new int[other.starts.Length];
            tints = new Matrix4x4[other.starts.Length];
        }
        other.positions.AsSpan(0, other.vertexCount).CopyTo(positions);
        other.normals.AsSpan(0, other.vertexCount).CopyTo(normals);
        other.colors.AsSpan(0, other.vertexCount).CopyTo(colors);
        other.starts.AsSpan(0, other.count).CopyTo(starts);
        other.lengths.AsSpan(0, other.count).CopyTo(lengths);
        other.tints.AsSpan(0, other.count).CopyTo(tints);
        vertexCount = other.vertexCount;
        count = other.count;
        open = -1;
    }

    public void Clear()
    {
        vertexCount = 0;
        count = 0;
        open = -1;
    }

    public void Begin(in Matrix4x4 tint)
    {
        if (count == starts.Length)
        {
            Array.Resize(ref starts, count * 2);
            Array.Resize(ref lengths, count * 2);
            Array.Resize(ref tints, count * 2);
        }
        open = count;
        starts[count] = vertexCount;
        lengths[count] = 0;
        tints[count] = tint;
    }

    /// <summary>
    /// One point of the open strip: its two edge vertices, lit with <paramref name="normal"/>, whose colour once lit
    /// is <paramref name="color"/>.
    /// </summary>
    public void Add(Vector3 left, Vector3 right, Vector3 normal, Vector4 color)
    {
        if (vertexCount + 2 > positions.Length)
        {
            Array.Resize(ref positions, positions.Length * 2);
            Array.Resize(ref normals, normals.Length * 2);
            Array.Resize(ref colors, colors.Length * 2);
        }
        positions[vertexCount] = left;
        positions[vertexCount + 1] = right;
        normals[vertexCount] = normal;
        normals[vertexCount + 1] = normal;
        colors[vertexCount] = color;
        colors[vertexCount + 1] = color;
        vertexCount += 2;
    }

    /// <summary>Closes the open strip; one of fewer than two points draws nothing and is dropped.</summary>
    public void End()
    {
        if (open < 0) return;
        int length = vertexCount - starts[open];
        if (length >= 4)
        {
            lengths[open] = length;
            count++;
        }
        else vertexCount = starts[open];
        open = -1;
    }
}
