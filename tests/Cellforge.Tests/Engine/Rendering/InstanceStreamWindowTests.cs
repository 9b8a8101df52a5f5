using System.Numerics;
using Cellforge.Engine;
using Cellforge.Engine.Backend;

namespace Cellforge.Tests.Engine.Rendering;

/// <summary>
/// Many instances of a small mesh are copied into one vertex stream instead of being drawn instanced; the picture must
/// not change. Each scene is drawn both ways in the real window and the two screenshots compared pixel by pixel.
/// </summary>
public class InstanceStreamWindowTests
{
    const int Width = 240, Height = 320;
    readonly ITestOutputHelper output;

    public InstanceStreamWindowTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<string> Meshes => new() { "Gem", "Box", "Capsule", "Cylinder", "Ribbon", "Sphere impostor", "Mixed" };

    /// <summary>A grid of turned, scaled and coloured instances with one glowing, under a tilted camera.</summary>
    static void Build(World world, string kind)
    {
        var cam = world.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
        cam.transform.position = new Vector3(0f, 9f, -6f);
        cam.transform.eulerAngles = new Vector3(55f, 0f, 0f);
        cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.12f, 0.16f);
        for (int i = 0; i < 42; i++)
        {
            int c = i % 6, r = i / 6;
            var mesh = kind switch
            {
                "Gem" => Mesh.Gem,
                "Box" => Mesh.Box,
                "Capsule" => Mesh.Capsule,
                "Cylinder" => Mesh.Cylinder,
                "Ribbon" => Mesh.Quad,
                "Sphere impostor" => Mesh.Sphere,
                _ => (i % 4) switch { 0 => Mesh.Gem, 1 => Mesh.Box, 2 => Mesh.Quad, _ => Mesh.Sphere },
            };
            var go = new GameObject("Piece").With<MeshRenderer>(m =>
            {
                m.mesh = mesh;
                m.color = new Color(0.3f + 0.1f * c, 0.9f - 0.1f * r, 0.5f + 0.07f * (c + r) % 0.5f);
                m.glow = i == 17 ? 1.2f : 0f;
            });
            go.transform.position = new Vector3((c - 2.5f) * 1.3f, 0f, (r - 3f) * 1.3f);
            // Round for the impostor (it only stands in for evenly scaled balls), turned and squashed otherwise.
            if (mesh != Mesh.Sphere)
            {
                go.transform.eulerAngles = new Vector3(20f * r, 37f * i, 10f * c);
                go.transform.localScale = new Vector3(0.9f, 0.6f + 0.1f * r, 0.7f);
            }
            world.Add(go);
        }
    }

    PngImage Shoot(WindowScratch scratch, string kind, bool stream)
    {
        string path = Path.Combine(scratch.folder, $"{kind.Replace(' ', '-')}-{(stream ? "stream" : "instanced")}.png");
        InstanceStream.enabled = stream;
        try
        {
            int code = WindowHost.Run(new HostOptions { frames = 3, screenshotPath = path, width = Width, height = Height, dataDir = scratch.folder },
                w => Build(w, kind));
            Assert.Equal(0, code);
        }
        finally { InstanceStream.enabled = true; }
        return PngImage.Load(path);
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Streamed_instances_draw_the_same_picture_as_instanced_ones(string kind)
    {
        // The levels crowds draw most of must be small enough to go through the stream at all.
        if (kind is "Capsule" or "Cylinder")
        {
            var mesh = kind == "Capsule" ? Mesh.Capsule : Mesh.Cylinder;
            Assert.True(mesh.coarser!.vertexCount <= InstanceStream.MaxMeshVertices,
                $"{kind}'s second level has {mesh.coarser.vertexCount} vertices, over the stream's {InstanceStream.MaxMeshVertices}");
        }
        if (WindowScratch.NoDisplay(output, "the instance stream test")) return;
        using var scratch = new WindowScratch("cellforge-stream-");
        var instanced = Shoot(scratch, kind, stream: false);
        var streamed = Shoot(scratch, kind, stream: true);
        Assert.Equal((instanced.width, instanced.height), (streamed.width, streamed.height));
        var (lit, differing) = Compare(instanced, streamed, 6);
        output.WriteLine($"{kind}: {lit} pixels drawn, {differing} differ");
        Assert.True(lit > instanced.width * instanced.height / 20, $"the scene hardly drew anything ({lit} pixels)");
        Assert.True(differing <= lit / 500, $"{differing} of {lit} drawn pixels differ between streamed and instanced");
    }
    /// <summary>
    /// Pixels of <paramref name="first"/> drawn over its background (its corner pixel), and pixels whose colour differs
    /// between the two pictures by more than <paramref name="levels"/> summed over the channels.
    /// </summary>
    static (int lit, int differing) Compare(PngImage first, PngImage second, int levels)
    {
        int differing = 0, lit = 0;
        var bg = first[1, 1];
        for (int y = 0; y < first.height; y++)
        for (int x = 0; x < first.width; x++)
        {
            var p = first[x, y];
            var q = second[x, y];
            if (p != bg) lit++;
            if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > levels) differing++;
        }
        return (lit, differing);
    }

    /// <summary>Moves its object a fixed step along a bend every frame, whatever the frame's length.</summary>
    sealed class Sweep : Behaviour
    {
        public int phase;
        int frame;

        protected override void Update()
        {
            frame++;
            float a = 0.35f * frame + phase;
            transform.position = new Vector3(-3.5f + 0.32f * frame, 0.2f, (phase - 3f) * 0.9f + 0.6f * MathF.Sin(a));
        }
    }

    /// <summary>How trails are sent: a transform per vertex, the strip's tint per vertex, or colours lit per vertex.</summary>
    public enum TrailPath { Transforms, Tinted, Lit }

    [Theory]
    // Tints carry the very shading of the transforms: the pictures match but for rounding.
    [InlineData(TrailPath.Transforms, TrailPath.Tinted, 500, 6)]
    // Lit once per point instead of per pixel: across a thin strip the colour is the same to a few levels; a little
    // room is left for where the small highlight peaks between two points.
    [InlineData(TrailPath.Tinted, TrailPath.Lit, 200, 6)]
    public void Trails_draw_the_same_picture_whichever_way_their_vertices_are_sent(TrailPath a, TrailPath b, int share, int levels)
    {
        if (WindowScratch.NoDisplay(output, "the trail stream test")) return;
        using var scratch = new WindowScratch("cellforge-trails-");
        PngImage ShootTrails(TrailPath how)
        {
            string path = Path.Combine(scratch.folder, $"trails-{how}.png");
            InstanceStream.tintedStrips = how != TrailPath.Transforms;
            InstanceStream.litStrips = how == TrailPath.Lit;
            try
            {
                int code = WindowHost.Run(new HostOptions { frames = 22, screenshotPath = path, width = Width, height = Height, dataDir = scratch.folder },
                    w =>
                    {
                        var cam = w.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
                        cam.transform.position = new Vector3(0f, 9f, -6f);
                        cam.transform.eulerAngles = new Vector3(55f, 0f, 0f);
                        cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.12f, 0.16f);
                        for (int i = 0; i < 7; i++)
                        {
                            var go = new GameObject("Streak");
                            go.AddComponent<Sweep>().phase = i;
                            // Even width and a long life: the picture must not hang on how long each frame took.
                            var t = go.AddComponent<TrailRenderer>();
                            t.time = 30f;
                            t.startWidth = t.endWidth = 0.35f;
                            t.minVertexDistance = 0.05f;
                            t.color = new Color(0.2f + 0.1f * i, 0.9f - 0.1f * i, 0.6f);
                            t.glow = i == 3 ? 1f : 0.3f;
                            w.Add(go);
                        }
                    });
                Assert.Equal(0, code);
            }
            finally
            {
                InstanceStream.tintedStrips = true;
                InstanceStream.litStrips = true;
            }
            return PngImage.Load(path);
        }
        var first = ShootTrails(a);
        var second = ShootTrails(b);
        var (lit, differing) = Compare(first, second, levels);
        output.WriteLine($"trails, {a} against {b}: {lit} pixels drawn, {differing} differ by more than {levels} levels");
        Assert.True(lit > first.width * first.height / 40, $"the trails hardly drew anything ({lit} pixels)");
        Assert.True(differing <= lit / share, $"{differing} of {lit} drawn pixels differ between {a} and {b} trails");
    }
}
