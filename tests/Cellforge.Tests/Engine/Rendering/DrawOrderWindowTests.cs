using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

/// <summary>
/// The balls drawn as quads write their depth from the fragment shader, so every pixel of theirs is shaded whatever
/// was drawn first; the plain meshes test depth before shading. Drawn after the balls, a box hidden behind one must
/// get no pixel past the depth test (counted by the GPU in the per-mesh profile), though it was added to the world
/// first; one beside the ball still gets its pixels. Without a display: says so and passes.
/// </summary>
public class DrawOrderWindowTests
{
    readonly ITestOutputHelper output;

    public DrawOrderWindowTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_box_hidden_behind_a_ball_is_never_shaded_and_one_in_view_is()
    {
        if (WindowScratch.NoDisplay(output, "the draw order test")) return;
        using var scratch = new WindowScratch("cellforge-order-");
        long Fragments(bool hidden)
        {
            var timings = new DrawTimings { waitForGpu = true, perMesh = true };
            int code = WindowHost.Run(new HostOptions { frames = 3, width = 240, height = 320, dataDir = scratch.folder }, w =>
            {
                var cam = w.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
                cam.transform.position = new Vector3(0f, 0f, -6f);
                cam.AddComponent<Camera>();
                // Added first, so its batch comes first: only the draw order can keep it from being shaded.
                var box = w.Add(new GameObject("Box").With<MeshRenderer>(m => { m.mesh = Mesh.Box; m.color = Color.Red; }));
                box.transform.position = hidden ? new Vector3(0f, 0f, 2f) : new Vector3(2.5f, 0f, 2f);
                var ball = w.Add(new GameObject("Ball").With<MeshRenderer>(m => { m.mesh = Mesh.Sphere; m.color = Color.White; }));
                ball.transform.localScale = new Vector3(3f);
            }, timings);
            Assert.Equal(0, code);
            Assert.True(timings.meshes.ContainsKey("SphereImpostor"), "the ball was not drawn as a quad");
            long n = timings.meshes.TryGetValue("Box", out var f) ? f.fragments : -1;
            output.WriteLine($"box {(hidden ? "behind" : "beside")} the ball: {n} pixels past the depth test");
            return n;
        }

        Assert.Equal(0, Fragments(hidden: true));
        Assert.True(Fragments(hidden: false) > 100, "the box in view drew nothing: the pixel count does not work");
    }
}
