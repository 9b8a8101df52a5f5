using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

public class MeshTests
{
    public static TheoryData<string> Primitives => new() { "Sphere", "Capsule", "Cylinder", "Cone", "Box", "Quad", "Plane", "Disc", "Ribbon" };

    static Mesh Primitive(string name) => name switch
    {
        "Sphere" => Mesh.Sphere,
        "Capsule" => Mesh.Capsule,
        "Cylinder" => Mesh.Cylinder,
        "Cone" => Mesh.Cone,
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
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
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
    public void Primitives_have_the_documented_size(string name, float halfHeight, float halfWidth)
    {
        var mesh = Primitive(name);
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
        for (int i = 0; i < s.vertexCount; i++)
            Assert.True(Vector3.Dot(s.normals[i], Vector3.Normalize(s.vertices[i])) > 0.999f);
        Assert.InRange(s.triangleCount, 300, 800);
        Assert.Equal(0.5f, s.boundsRadius, 3);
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
        int v = mesh.version;
        mesh.SetData(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, null, new[] { 0, 1, 2 });
        Assert.True(mesh.version > v);
        Assert.Equal(3, mesh.vertexCount);
    }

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
        using var log = new LogCapture();
        var mesh = new Mesh(name, positions, normals, indices, uvs);
        Assert.Equal(triangles, mesh.triangleCount);
        Assert.Equal(1, log.Count(warning));
        if (triangles > 0)
        {
            Assert.Equal(mesh.vertexCount, mesh.normals.Length);
            Assert.Equal(mesh.vertexCount, mesh.uvs.Length);
        }
    }
}
