using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Triangle geometry as plain arrays: positions, normals, optional texture coordinates and indices (counter-clockwise
/// seen from the outside). Headless it is only data; the window backend uploads it on first draw and again after
/// <see cref="SetData"/>. Shared primitives (<see cref="Sphere"/>, <see cref="Box"/>...) are built once per process.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>The GPU index format is 16-bit, so one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    Vector3[] positions = Array.Empty<Vector3>();
    Vector3[] normalsValue = Array.Empty<Vector3>();
    Vector2[] uvsValue = Array.Empty<Vector2>();
    int[] indicesValue = Array.Empty<int>();

    public string name;
    /// <summary>Drawn without back-face culling and lit from whichever side faces the camera (quads, ribbons).</summary>
    public bool doubleSided;
    /// <summary>
    /// Ground-like: drawn after the other solid meshes, so the depth test skips the pixels they cover instead of
    /// shading them twice. Only the drawing order changes.
    /// </summary>
    public bool background;

    /// <summary>Bumped by every <see cref="SetData"/>; the backend re-uploads when it changes.</summary>
    public int version { get; private set; }
    /// <summary>Centre and radius of a sphere around every vertex (local space).</summary>
    public Vector3 boundsCenter { get; private set; }
    public float boundsRadius { get; private set; }

    // Backend bookkeeping: which upload slot holds this mesh and for which window session.
    internal int gpuSlot = -1;
    internal int gpuSession = -1;
    internal int gpuVersion = -1;

    public Mesh(string name = "Mesh") => this.name = name;

    /// <summary>Builds a mesh from arrays; see <see cref="SetData"/> for what is checked.</summary>
    public Mesh(string name, Vector3[] positions, Vector3[]? normals, int[] indices, Vector2[]? uvs = null)
    {
        this.name = name;
        SetData(positions, normals, indices, uvs);
    }

    /// <summary>A cheaper version drawn instead while this mesh covers fewer than <see cref="coarserBelowPixels"/>.</summary>
    public Mesh? coarser { get; private set; }
    /// <summary>On-screen diameter in pixels below which <see cref="coarser"/> is drawn.</summary>
    public float coarserBelowPixels { get; private set; }

    /// <summary>
    /// Sets the level-of-detail stand-in: renderers whose bounds span fewer than <paramref name="belowPixels"/> on
    /// screen draw <paramref name="mesh"/> (and so on down its own chain). A chain leading back here is refused.
    /// </summary>
    public void SetCoarser(Mesh? mesh, float belowPixels)
    {
        for (var m = mesh; m is not null; m = m.coarser)
            if (ReferenceEquals(m, this))
            {
                Log.Warning($"Mesh '{name}': a coarser mesh chain may not loop back to itself; ignored.");
                return;
            }
        coarser = mesh;
        coarserBelowPixels = float.IsFinite(belowPixels) ? Math.Max(0f, belowPixels) : 0f;
    }

    /// <summary>
    /// A camera-facing quad that the backend shades as a lit sphere, drawn instead of this mesh for evenly scaled
    /// instances below <see cref="impostorBelowPixels"/>: four vertices instead of a few dozen for a speck.
    /// </summary>
    internal Mesh? impostor { get; private set; }
    internal float impostorBelowPixels { get; private set; }
    /// <summary>True for a sphere impostor quad (see <see cref="impostor"/>).</summary>
    internal bool isImpostor { get; private set; }

    /// <summary>
    /// A quad the backend ray-casts as this ball under any scale and turn (an ellipsoid), drawn instead of the mesh
    /// for squashed instances below <see cref="ellipsoidBelowPixels"/>: four vertices for a cell, and rounder than
    /// the mesh at any size.
    /// </summary>
    internal Mesh? ellipsoid { get; private set; }
    internal float ellipsoidBelowPixels { get; private set; }
    /// <summary>True for an ellipsoid impostor quad (see <see cref="ellipsoid"/>).</summary>
    internal bool isEllipsoid { get; private set; }

    internal void SetEllipsoid(Mesh quad, float belowPixels)
    {
        quad.isEllipsoid = true;
        ellipsoid = quad;
        ellipsoidBelowPixels = belowPixels;
    }

    internal void SetImpostor(Mesh quad, float belowPixels)
    {
        quad.isImpostor = true;
        impostor = quad;
        impostorBelowPixels = belowPixels;
    }

    public int vertexCount => positions.Length;
    public int triangleCount => indicesValue.Length / 3;
    public ReadOnlySpan<Vector3> vertices => positions;
    public ReadOnlySpan<Vector3> normals => normalsValue;
    /// <summary>Texture coordinates, one per vertex (zeros when none were given).</summary>
    public ReadOnlySpan<Vector2> uvs => uvsValue;
    public ReadOnlySpan<int> indices => indicesValue;

    /// <summary>
    /// Replaces the geometry. Normals may be null (smooth normals are computed from the triangles); uvs may be null.
    /// Bad data (index out of range, a count that is not a multiple of three, too many vertices, non-finite values,
    /// mismatched array lengths) is logged once and leaves an empty or repaired mesh rather than throwing.
    /// </summary>
    public void SetData(Vector3[] positions, Vector3[]? normals, int[] indices, Vector2[]? uvs = null)
    {
        positions ??= Array.Empty<Vector3>();
        indices ??= Array.Empty<int>();
        if (!Validate(positions, indices, out var problem))
        {
            Log.Warning($"Mesh '{name}': {problem}; it will draw nothing.");
            Assign(Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<int>(), Array.Empty<Vector2>());
            return;
        }

        var p = (Vector3[])positions.Clone();
        var idx = (int[])indices.Clone();
        Vector3[] n;
        if (normals is not null && normals.Length == p.Length) n = NormalizeAll(normals);
        else
        {
            if (normals is not null)
                Log.Warning($"Mesh '{name}': {normals.Length} normals for {p.Length} vertices; computing them instead.");
            n = ComputeNormals(p, idx);
        }
        Vector2[] uv;
        if (uvs is not null && uvs.Length == p.Length) uv = (Vector2[])uvs.Clone();
        else
        {
            if (uvs is not null) Log.Warning($"Mesh '{name}': {uvs.Length} uvs for {p.Length} vertices; ignoring them.");
            uv = new Vector2[p.Length];
        }
        Assign(p, n, idx, uv);
    }

    static bool Validate(Vector3[] p, int[] idx, out string problem)
    {
        problem = "";
        if (p.Length > MaxVertices) { problem = $"{p.Length} vertices exceed the limit of {MaxVertices}"; return false; }
        if (idx.Length % 3 != 0) { problem = $"{idx.Length} indices is not a whole number of triangles"; return false; }
        for (int i = 0; i < p.Length; i++)
            if (!float.IsFinite(p[i].X) || !float.IsFinite(p[i].Y) || !float.IsFinite(p[i].Z))
            {
                problem = $"vertex {i} is not finite";
                return false;
            }
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= (uint)p.Length)
            {
                problem = $"index {idx[i]} at {i} is outside 0..{p.Length - 1}";
                return false;
            }
        return true;
    }

    void Assign(Vector3[] p, Vector3[] n, int[] idx, Vector2[] uv)
    {
        positions = p;
        normalsValue = n;
        indicesValue = idx;
        uvsValue = uv;
        ComputeBounds();
        version++;
    }

    void ComputeBounds()
    {
        if (positions.Length == 0) { boundsCenter = Vector3.Zero; boundsRadius = 0; return; }
        var min = positions[0];
        var max = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        var c = (min + max) * 0.5f;
        float r2 = 0;
        for (int i = 0; i < positions.Length; i++) r2 = MathF.Max(r2, Vector3.DistanceSquared(c, positions[i]));
        boundsCenter = c;
        boundsRadius = MathF.Sqrt(r2);
    }

    static Vector3[] NormalizeAll(Vector3[] src)
    {
        var n = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            float len = v.Length();
            n[i] = float.IsFinite(len) && len > 1e-12f ? v / len : Vector3.UnitY;
        }
        return n;
    }

    /// <summary>Area-weighted vertex normals from the triangles; a vertex on no triangle points up.</summary>
    static Vector3[] ComputeNormals(Vector3[] p, int[] idx)
    {
        var n = new Vector3[p.Length];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        return NormalizeAll(n);
    }

    public override string ToString() => $"Mesh({name}, {vertexCount} vertices, {triangleCount} triangles)";
}
