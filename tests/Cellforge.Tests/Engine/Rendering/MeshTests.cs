/*
 * Checks the built-in meshes, and meshes made from caller-supplied arrays, against the rules a
 * renderer depends on: unit normals, outward winding, known sizes and a usable chain of detail
 * levels. The theories take a shape name, turn it into a mesh through Primitive, then read its
 * vertex and index arrays directly. LevelAt walks the coarser links as a model of picking a level
 * by size on screen. The later tests build or refill a Mesh from raw arrays and look at what it
 * filled in, rejected or logged.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

public class MeshTests
{
    /// <summary>
    /// Names are passed instead of meshes, so a failing case shows which shape it was. Each one
    /// needs an arm in Primitive, which throws ArgumentException for a name it doesn't know.
    /// </summary>
    public static TheoryData<string> Primitives => new() { "Sphere", "Capsule", "Cylinder", "Cone", "Gem", "Box", "Quad", "Plane", "Disc", "Ribbon" };

    static Mesh Primitive(string name) => name switch
    {
        "Sphere" => Mesh.Sphere,
        "Capsule" => Mesh.Capsule,
        "Cylinder" => Mesh.Cylinder,
        "Cone" => Mesh.Cone,
        "Gem" => Mesh.Gem,
        "Box" => Mesh.Box,
        "Quad" => Mesh.Quad,
        "Plane" => Mesh.Plane,
        "Disc" => Mesh.Disc,
        "Ribbon" => Mesh.Ribbon,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_are_well_formed_and_wound_outward(string name)
    {
        var mesh = Primitive(name);
        Assert.True(mesh.triangleCount > 0);
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uvs.Length);
        Assert.True(mesh.vertexCount <= Mesh.MaxVertices);
        var v = mesh.vertices;
        var n = mesh.normals;
        var idx = mesh.indices;
        for (int i = 0; i < n.Length; i++) Assert.Equal(1f, n[i].Length(), 3);
        // Indices are read three at a time, so a length that is no multiple of three would run
        // past the end here.
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            // The cross product's length is twice the triangle's area, and its direction follows
            // the winding. Swapping b and c would flip it, which is what the dot product below
            // detects.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {t / 3} is degenerate");
            // Counter-clockwise seen from outside: the face normal agrees with the vertex normals.
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0, $"{name}: triangle {t / 3} is wound inward");
        }
    }

    [Theory]
    [InlineData("Sphere", 0.5f, 0.5f)]
    [InlineData("Box", 0.5f, 0.5f)]
    [InlineData("Capsule", 1f, 0.5f)]
    [InlineData("Cylinder", 1f, 0.5f)]
    [InlineData("Cone", 0.5f, 0.5f)]
    [InlineData("Gem", 0.5f, 0.5f)]
    public void Primitives_have_the_documented_size(string name, float halfHeight, float halfWidth)
    {
        var mesh = Primitive(name);
        // Both corners start at the opposite extreme, so the first vertex replaces them. Half
        // sizes of 1 and 0.5 for the capsule mean 2 units tall and 1 wide, centred on the origin.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.vertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Assert.Equal(halfHeight, max.Y, 3);
        Assert.Equal(-halfHeight, min.Y, 3);
        Assert.Equal(halfWidth, max.X, 3);
        Assert.Equal(-halfWidth, min.Z, 2);
    }

    [Fact]
    public void Sphere_is_round_and_reasonably_fine()
    {
        var s = Mesh.Sphere;
        foreach (var p in s.vertices) Assert.Equal(0.5f, p.Length(), 4);
        // On a sphere around the origin the outward normal is the normalized position. A dot
        // product above 0.999 allows about 2.6 degrees of deviation.
        for (int i = 0; i < s.vertexCount; i++)
            Assert.True(Vector3.Dot(s.normals[i], Vector3.Normalize(s.vertices[i])) > 0.999f);
        Assert.InRange(s.triangleCount, 300, 800);
        Assert.Equal(0.5f, s.boundsRadius, 3);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(8)]
    [InlineData(6)]
    public void Gem_is_two_cones_base_to_base_in_shape_and_shading(int segments)
    {
        // The two half-height cones it stands for: one tip up at y = +0.25, one turned over at y = -0.25.
        var cone = Mesh.CreateCone(segments);
        // Matrices apply left to right. The scale squeezes the cone's y range of -0.5 to 0.5 into
        // -0.25 to 0.25, then the move lifts it to 0 to 0.5. For the lower cone the half turn must
        // come before the move, giving -0.5 to 0 with the tip down.
        var upper = Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateTranslation(0f, 0.25f, 0f);
        var lower = Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, -0.25f, 0f);
        var expected = new List<(Vector3 p, Vector3 n)>();
        foreach (var m in new[] { upper, lower })
        {
            Matrix4x4.Invert(m, out var inv);
            // The scale is uneven, so normals need the inverse transpose to stay perpendicular to
            // the slope: (1, 1, 0) becomes (1, 2, 0) when y is halved. That changes their length,
            // hence the Normalize below.
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < cone.vertexCount; i++)
                expected.Add((Vector3.Transform(cone.vertices[i], m), Vector3.Normalize(Vector3.TransformNormal(cone.normals[i], normalMatrix))));
        }
        var gem = Mesh.CreateGem(segments);
        // The sides only: the cones' bases would face each other inside the gem, never seen.
        Assert.Equal(2 * segments, gem.triangleCount);
        for (int i = 0; i < gem.vertexCount; i++)
        {
            var p = gem.vertices[i];
            var n = gem.normals[i];
            bool found = false;
            // Position alone is not enough, since cone vertices can share a point and differ in
            // normal. The match runs one way: base vertices in the expected list may stay
            // unmatched.
            foreach (var (ep, en) in expected)
                if (Vector3.Distance(ep, p) < 1e-4f && Vector3.Dot(en, n) > 0.9999f) { found = true; break; }
            Assert.True(found, $"gem vertex {i} at {p} with normal {n} is on neither cone's side");
        }
    }

    [Theory]
    [InlineData("Sphere")]
    [InlineData("Capsule")]
    [InlineData("Cylinder")]
    [InlineData("Cone")]
    [InlineData("Gem")]
    public void Detail_levels_get_coarser_only_as_the_mesh_gets_smaller_on_screen(string name)
    {
        var mesh = Primitive(name);
        Assert.NotNull(mesh.coarser);
        // Starting at infinity lets the first level pass with a finite threshold. Thresholds must
        // fall strictly: with 20 then 50 pixels, a size below 20 is also below 50, so the middle
        // level would never be chosen.
        float previousBelow = float.PositiveInfinity;
        for (var m = mesh; m.coarser is not null; m = m.coarser)
        {
            Assert.True(m.coarserBelowPixels < previousBelow, $"{name}: levels switch at {previousBelow} then {m.coarserBelowPixels} px");
            Assert.True(m.coarser.vertexCount < m.vertexCount, $"{name}: a coarser level has {m.coarser.vertexCount} vertices, not fewer than {m.vertexCount}");
            previousBelow = m.coarserBelowPixels;
        }
        // A speck a few pixels across gets the coarsest level, a close-up the finest.
        var speck = mesh;
        while (speck.coarser is not null) speck = speck.coarser;
        // These two sizes also bound the thresholds: each must lie above 4 pixels, and the first
        // must be no more than 400.
        Assert.Same(speck, LevelAt(mesh, 4f));
        Assert.Same(mesh, LevelAt(mesh, 400f));
    }

    /// <summary>
    /// The comparison is strict, so a mesh exactly at its threshold keeps the finer level.
    /// </summary>
    static Mesh LevelAt(Mesh mesh, float pixels)
    {
        while (mesh.coarser is not null && pixels < mesh.coarserBelowPixels) mesh = mesh.coarser;
        return mesh;
    }

    [Fact]
    public void Shared_primitives_are_built_once()
    {
        Assert.Same(Mesh.Sphere, Mesh.Sphere);
        Assert.NotSame(Mesh.CreateSphere(16, 12), Mesh.Sphere);
    }

    [Fact]
    public void Custom_mesh_from_arrays_computes_missing_normals()
    {
        // The order matters: edge (0, 0, 1) crossed with edge (1, 0, 0) gives (0, 1, 0), so the
        // computed normal points up. Omitted uvs come back as zeros, one per vertex.
        var p = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0) };
        var mesh = new Mesh("tri", p, normals: null, indices: new[] { 0, 1, 2 });
        Assert.Equal(1, mesh.triangleCount);
        Assert.Equal(Vector3.UnitY, mesh.normals[0]);
        Assert.Equal(Vector2.Zero, mesh.uvs[2]);

        // The mesh keeps its own copy: editing the source array afterwards changes nothing.
        p[0] = new Vector3(9, 9, 9);
        Assert.Equal(Vector3.Zero, mesh.vertices[0]);
    }

    [Fact]
    public void Replacing_data_bumps_the_version_for_re_upload()
    {
        var mesh = Mesh.CreateBox(new Vector3(1, 2, 3));
        // Only growth is checked, so the version may rise by more than one per SetData call.
        int v = mesh.version;
        mesh.SetData(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, null, new[] { 0, 1, 2 });
        Assert.True(mesh.version > v);
        Assert.Equal(3, mesh.vertexCount);
    }

    /// <summary>
    /// Zero expected triangles means the geometry is refused as a whole. The last two rows expect
    /// 1, because a wrong normal or uv count costs only that attribute and the triangle survives.
    /// Index 3 is out of range since three vertices allow 0 to 2.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3[]?, int[], Vector2[]?, int, string> BadData => new()
    {
        // name, positions, normals, indices, uvs, expected triangles, expected warning
        { "index out of range", Tri, null, new[] { 0, 1, 3 }, null, 0, "outside" },
        { "partial triangle", Tri, null, new[] { 0, 1 }, null, 0, "whole number" },
        { "not finite", new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.UnitZ }, null, new[] { 0, 1, 2 }, null, 0, "not finite" },
        { "too many vertices", new Vector3[Mesh.MaxVertices + 1], null, new[] { 0, 1, 2 }, null, 0, "exceed" },
        { "wrong normal count", Tri, new[] { Vector3.UnitY }, new[] { 0, 1, 2 }, null, 1, "normals" },
        { "wrong uv count", Tri, null, new[] { 0, 1, 2 }, new[] { Vector2.One }, 1, "uvs" },
    };

    static Vector3[] Tri => new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_never_throws_and_says_what_is_wrong(string name, Vector3[] positions, Vector3[]? normals,
        int[] indices, Vector2[]? uvs, int triangles, string warning)
    {
        // The capture has to be open before the constructor runs, because that is where the
        // warning is logged.
        using var log = new LogCapture();
        var mesh = new Mesh(name, positions, normals, indices, uvs);
        Assert.Equal(triangles, mesh.triangleCount);
        Assert.Equal(1, log.Count(warning));
        if (triangles > 0)
        {
            // A rejected attribute is replaced at full length: one supplied normal for three
            // vertices must end up as three.
            Assert.Equal(mesh.vertexCount, mesh.normals.Length);
            Assert.Equal(mesh.vertexCount, mesh.uvs.Length);
        }
    }
}
