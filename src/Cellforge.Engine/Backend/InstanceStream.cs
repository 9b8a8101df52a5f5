using System.Numerics;
using Raylib_cs;

namespace Cellforge.Engine.Backend;

/// <summary>
/// Draws many instances of a small mesh (a trail piece, a gem, a ball impostor) as one plain, non-instanced call: each
/// instance's vertices are copied one after another into a shared stream with the instance's packed transform beside
/// every vertex, in the very attribute the instanced draw feeds, so the same shaders draw the same picture. A software
/// rasteriser runs its whole vertex pipeline once per instance of an instanced call, which for a four-vertex quad
/// costs far more than the vertices themselves; a stream pays per vertex only.
/// </summary>
[KeptAcrossGames("the window's GPU objects and switches: made when it opens, released when it closes")]
internal static unsafe class InstanceStream
{
    /// <summary>
    /// Meshes with at most this many vertices are streamed; larger ones stay instanced. High enough for the small
    /// capsules and cylinders (54 and 44 vertices) that crowds carry by the hundred: copying a few kilobytes each costs
    /// less than the software rasteriser's start-up for every instance of an instanced call.
    /// </summary>
    public const int MaxMeshVertices = 64;
    /// <summary>Fewer instances than this are not worth the copying.</summary>
    public const int MinInstances = 4;
    // Vertices and indices per call (indices are 16-bit).
    const int VertexCapacity = 16384, IndexCapacity = 3 * VertexCapacity;

    static bool loaded;
    /// <summary>Off draws everything instanced (tests compare the two pictures).</summary>
    internal static bool enabled = true;
    /// <summary>Off streams trails with a transform per vertex, as before tints (tests compare the two pictures).</summary>
    internal static bool tintedStrips = true;
    /// <summary>Off lights trails per pixel instead of drawing their colours lit per vertex (tests compare the two).</summary>
    internal static bool litStrips = true;
    static readonly Vector3[] positions = new Vector3[VertexCapacity];
    static readonly Vector3[] normals = new Vector3[VertexCapacity];
    static readonly Matrix4x4[] transforms = new Matrix4x4[VertexCapacity];
    static readonly ushort[] indices = new ushort[IndexCapacity];
    static readonly Vector4[] tints = new Vector4[VertexCapacity];

    /// <summary>Whether <paramref name="count"/> instances of <paramref name="mesh"/> go through the stream.</summary>
    public static bool Takes(Engine.Mesh mesh, int count) =>
        loaded && enabled && count >= MinInstances && mesh.vertexCount <= MaxMeshVertices && mesh.indices.Length <= IndexCapacity;

    static uint vao, positionBuffer, normalBuffer, transformBuffer, indexBuffer;
    // The world-space stream: the same positions, normals and indices, and a tint per vertex instead of a transform.
    static uint bakedVao, tintBuffer;
    static bool baked;

    /// <summary>Creates the stream's buffers at the shaders' attribute locations; needs the window.</summary>
    public static void Load(int position, int normal, int transform)
    {
        if (loaded || position < 0 || transform < 0) return;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        positionBuffer = Rlgl.LoadVertexBuffer(null, VertexCapacity * sizeof(Vector3), true);
        Rlgl.SetVertexAttribute((uint)position, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)position);
        normalBuffer = Rlgl.LoadVertexBuffer(null, VertexCapacity * sizeof(Vector3), true);
        if (normal >= 0)
        {
            Rlgl.SetVertexAttribute((uint)normal, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)normal);
        }
        transformBuffer = Rlgl.LoadVertexBuffer(null, VertexCapacity * sizeof(Matrix4x4), true);
        for (int i = 0; i < 4; i++)
        {
            uint at = (uint)(transform + i);
            Rlgl.SetVertexAttribute(at, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), i * sizeof(Vector4));
            Rlgl.EnableVertexAttribute(at);
        }
        indexBuffer = Rlgl.LoadVertexBufferElement(null, IndexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        if (normal >= 0)
        {
            bakedVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(bakedVao);
            Rlgl.EnableVertexBuffer(positionBuffer);
            Rlgl.SetVertexAttribute((uint)position, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)position);
            Rlgl.EnableVertexBuffer(normalBuffer);
            Rlgl.SetVertexAttribute((uint)normal, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)normal);
            tintBuffer = Rlgl.LoadVertexBuffer(null, VertexCapacity * sizeof(Vector4), true);
            Rlgl.SetVertexAttribute((uint)transform, 4, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)transform);
            Rlgl.EnableVertexBufferElement(indexBuffer);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
            baked = true;
        }
        loaded = true;
    }

    /// <summary>Whether meshes can be streamed already in world space (see <see cref="DrawBaked"/>).</summary>
    public static bool canBake => loaded && baked;

    public static void Unload()
    {
        if (!loaded) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(positionBuffer);
        Rlgl.UnloadVertexBuffer(normalBuffer);
        Rlgl.UnloadVertexBuffer(transformBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        if (baked)
        {
            Rlgl.UnloadVertexArray(bakedVao);
            Rlgl.UnloadVertexBuffer(tintBuffer);
            baked = false;
        }
        loaded = false;
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances of <paramref name="mesh"/> with <paramref name="shader"/>, whose
    /// per-frame uniforms are already set; <paramref name="mvp"/> is the view-projection. Returns the calls made.
    /// </summary>
    public static int Draw(Shader shader, Engine.Mesh mesh, Matrix4x4* instances, int count, Matrix4x4 mvp)
    {
        int v = mesh.vertexCount;
        var meshIndices = mesh.indices;
        int n = meshIndices.Length;
        int perCall = Math.Min(VertexCapacity / v, IndexCapacity / n);
        var meshPositions = mesh.vertices;
        var meshNormals = mesh.normals;
        int calls = 0;
        Begin(shader, mvp, vao);
        for (int first = 0; first < count; first += perCall)
        {
            int take = Math.Min(perCall, count - first);
            for (int k = 0; k < take; k++)
            {
                int at = k * v;
                meshPositions.CopyTo(positions.AsSpan(at, v));
                meshNormals.CopyTo(normals.AsSpan(at, v));
                // Laid out as the instanced draw hands its transforms to the GPU: column after column.
                transforms.AsSpan(at, v).Fill(Matrix4x4.Transpose(instances[first + k]));
                int ia = k * n;
                for (int i = 0; i < n; i++) indices[ia + i] = (ushort)(at + meshIndices[i]);
            }
            int vertices = take * v;
            fixed (Matrix4x4* p = transforms) Rlgl.UpdateVertexBuffer(transformBuffer, p, vertices * sizeof(Matrix4x4), 0);
            Submit(vertices, take * n);
            calls++;
        }
        End();
        return calls;
    }

    /// <summary>
    /// As <see cref="Draw"/>, but each instance's vertices are moved into world space here, with their normals (the
    /// inverse-transpose of a rotation times a scale), and carry only the instance's tint: 40 bytes a vertex instead
    /// of 88, and a vertex shader that only projects. For the lit material's stream shader. Returns the calls made.
    /// </summary>
    public static int DrawBaked(Shader shader, Engine.Mesh mesh, Matrix4x4* instances, int count, Matrix4x4 mvp)
    {
        int v = mesh.vertexCount;
        var meshIndices = mesh.indices;
        int n = meshIndices.Length;
        int perCall = Math.Min(VertexCapacity / v, IndexCapacity / n);
        int calls = 0;
        Begin(shader, mvp, bakedVao);
        for (int first = 0; first < count; first += perCall)
        {
            int take = Math.Min(perCall, count - first);
            int vertices = take * v;
            Bake(mesh, new ReadOnlySpan<Matrix4x4>(instances + first, take), positions.AsSpan(0, vertices),
                normals.AsSpan(0, vertices), tints.AsSpan(0, vertices));
            Indices(mesh, take);
            fixed (Vector4* p = tints) Rlgl.UpdateVertexBuffer(tintBuffer, p, vertices * sizeof(Vector4), 0);
            Submit(vertices, take * n);
            calls++;
        }
        End();
        return calls;
    }

    /// <summary>
    /// As <see cref="DrawBaked"/>, for instances already moved into world space by <see cref="Bake"/> (on the game
    /// thread, into the frame's packet): only the indices are written here. Returns the calls made.
    /// </summary>
    public static int DrawPrebaked(Shader shader, Engine.Mesh mesh, Vector3* bakedPositions, Vector3* bakedNormals,
        Vector4* bakedTints, int count, Matrix4x4 mvp)
    {
        int v = mesh.vertexCount;
        int n = mesh.indices.Length;
        int perCall = Math.Min(VertexCapacity / v, IndexCapacity / n);
        int calls = 0;
        Begin(shader, mvp, bakedVao);
        for (int first = 0; first < count; first += perCall)
        {
            int take = Math.Min(perCall, count - first);
            int vertices = take * v, at = first * v;
            Indices(mesh, take);
            Rlgl.UpdateVertexBuffer(tintBuffer, bakedTints + at, vertices * sizeof(Vector4), 0);
            Rlgl.UpdateVertexBuffer(positionBuffer, bakedPositions + at, vertices * sizeof(Vector3), 0);
            Rlgl.UpdateVertexBuffer(normalBuffer, bakedNormals + at, vertices * sizeof(Vector3), 0);
            fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(indexBuffer, p, take * n * sizeof(ushort), 0);
            Rlgl.DrawVertexArrayElements(0, take * n, null);
            calls++;
        }
        End();
        return calls;
    }

    /// <summary>
    /// Moves each instance's vertices into world space, with their normals (the inverse-transpose of a rotation times a
    /// scale), and gives every vertex the instance's tint. Touches no GPU state: the game thread bakes the frame's
    /// streams into its packet with it.
    /// </summary>
    public static void Bake(Engine.Mesh mesh, ReadOnlySpan<Matrix4x4> instances, Span<Vector3> toPositions,
        Span<Vector3> toNormals, Span<Vector4> toTints)
    {
        int v = mesh.vertexCount;
        var meshPositions = mesh.vertices;
        var meshNormals = mesh.normals;
        for (int k = 0; k < instances.Length; k++)
        {
            ref readonly var m = ref instances[k];
            // Column-vector order: the axes are the first three columns, the position the fourth, the tint the
            // bottom row.
            var ax = new Vector3(m.M11, m.M21, m.M31);
            var ay = new Vector3(m.M12, m.M22, m.M32);
            var az = new Vector3(m.M13, m.M23, m.M33);
            var at = new Vector3(m.M14, m.M24, m.M34);
            var nx = ax / MathF.Max(ax.LengthSquared(), 1e-12f);
            var ny = ay / MathF.Max(ay.LengthSquared(), 1e-12f);
            var nz = az / MathF.Max(az.LengthSquared(), 1e-12f);
            int o = k * v;
            for (int i = 0; i < v; i++)
            {
                var p = meshPositions[i];
                toPositions[o + i] = at + ax * p.X + ay * p.Y + az * p.Z;
                var q = meshNormals[i];
                toNormals[o + i] = nx * q.X + ny * q.Y + nz * q.Z;
            }
            toTints.Slice(o, v).Fill(new Vector4(m.M41, m.M42, m.M43, m.M44));
        }
    }

    /// <summary>The index list of <paramref name="take"/> copies of the mesh, one after another.</summary>
    static void Indices(Engine.Mesh mesh, int take)
    {
        int v = mesh.vertexCount;
        var meshIndices = mesh.indices;
        int n = meshIndices.Length;
        for (int k = 0; k < take; k++)
        {
            int o = k * v, ia = k * n;
            for (int i = 0; i < n; i++) indices[ia + i] = (ushort)(o + meshIndices[i]);
        }
    }

    /// <summary>
    /// Draws the frame's trail strips (world-space vertices in pairs, one pair per point) with
    /// <paramref name="shader"/>, as many whole strips per call as fit. Each vertex carries, as
    /// <paramref name="colours"/> says, its colour already lit (the colour stream shader), its strip's tint (the lit
    /// stream shader, see <see cref="DrawBaked"/>) or the strip's packed transform. Returns the calls made.
    /// </summary>
    public static int DrawStrips(Shader shader, TrailStrips strips, Matrix4x4 mvp, StripColours colours)
    {
        if (!loaded || strips.count == 0) return 0;
        if (!baked) colours = StripColours.Transform;
        bool perVertex = colours != StripColours.Transform;
        int calls = 0;
        Begin(shader, mvp, perVertex ? bakedVao : vao);
        int s = 0;
        while (s < strips.count)
        {
            int vertices = 0, index = 0;
            for (; s < strips.count; s++)
            {
                int length = strips.lengths[s];
                if (length > VertexCapacity) continue; // cannot happen with the ring's 4096-point cap
                if (vertices + length > VertexCapacity) break;
                int first = strips.starts[s];
                strips.positions.AsSpan(first, length).CopyTo(positions.AsSpan(vertices));
                ref readonly var tint = ref strips.tints[s];
                if (colours == StripColours.Lit) strips.colors.AsSpan(first, length).CopyTo(tints.AsSpan(vertices));
                else
                {
                    strips.normals.AsSpan(first, length).CopyTo(normals.AsSpan(vertices));
                    if (colours == StripColours.Tint) tints.AsSpan(vertices, length).Fill(new Vector4(tint.M41, tint.M42, tint.M43, tint.M44));
                    else transforms.AsSpan(vertices, length).Fill(Matrix4x4.Transpose(tint));
                }
                // Two triangles between each point's pair and the next's.
                for (int v = vertices; v + 3 < vertices + length; v += 2)
                {
                    indices[index++] = (ushort)v;
                    indices[index++] = (ushort)(v + 1);
                    indices[index++] = (ushort)(v + 3);
                    indices[index++] = (ushort)v;
                    indices[index++] = (ushort)(v + 3);
                    indices[index++] = (ushort)(v + 2);
                }
                vertices += length;
            }
            if (index == 0) continue;
            if (perVertex)
                fixed (Vector4* p = tints) Rlgl.UpdateVertexBuffer(tintBuffer, p, vertices * sizeof(Vector4), 0);
            else
                fixed (Matrix4x4* p = transforms) Rlgl.UpdateVertexBuffer(transformBuffer, p, vertices * sizeof(Matrix4x4), 0);
            Submit(vertices, index, withNormals: colours != StripColours.Lit);
            calls++;
        }
        End();
        return calls;
    }

    static void Begin(Shader shader, Matrix4x4 mvp, uint array)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        // Bound first: the index upload goes to this array's element buffer.
        Rlgl.EnableVertexArray(array);
    }

    /// <summary>Uploads the positions, normals (unless the shader reads none) and indices every stream shares, then draws them.</summary>
    static void Submit(int vertices, int indexCount, bool withNormals = true)
    {
        // The same buffers every call, rewritten in place: their storage is reused rather than allocated anew.
        fixed (Vector3* p = positions) Rlgl.UpdateVertexBuffer(positionBuffer, p, vertices * sizeof(Vector3), 0);
        if (withNormals)
            fixed (Vector3* p = normals) Rlgl.UpdateVertexBuffer(normalBuffer, p, vertices * sizeof(Vector3), 0);
        fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(indexBuffer, p, indexCount * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
    }

    static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }
}

/// <summary>What each trail vertex carries beside its position and normal.</summary>
internal enum StripColours
{
    /// <summary>The strip's packed transform, for the instanced lit shader.</summary>
    Transform,
    /// <summary>The strip's tint, for the lit stream shader.</summary>
    Tint,
    /// <summary>Its colour lit already, for the colour stream shader.</summary>
    Lit,
}
