using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

/// <summary>
/// Squashed and turned balls (cells, bushes, hearts) are ray-cast as ellipsoids on a camera-facing quad instead of
/// drawn as meshes. The real window draws the same balls both ways: the outlines and the shading must agree, which a
/// wrong inverse or normal transform would break at once.
/// </summary>
public class EllipsoidWindowTests
{
    const int Width = 320, Height = 320;
    readonly ITestOutputHelper output;

    public EllipsoidWindowTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<string, Vector3, Vector3> Balls => new()
    {
        // name, scale, turn (degrees)
        { "flattened", new Vector3(1.6f, 0.7f, 1.6f), Vector3.Zero },
        { "stretched and turned", new Vector3(0.9f, 1.2f, 2f), new Vector3(20f, 50f, 10f) },
        { "egg on its side", new Vector3(1.2f, 1.2f, 0.6f), new Vector3(70f, 0f, 30f) },
    };

    static void Build(World world, Vector3 scale, Vector3 turn)
    {
        var cam = world.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
        cam.transform.position = new Vector3(0f, 5.5f, -3.4f);
        cam.transform.eulerAngles = new Vector3(58f, 0f, 0f);
        cam.AddComponent<Camera>().backgroundColor = new Color(0.05f, 0.06f, 0.08f);
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Ball").With<MeshRenderer>(m =>
            {
                m.mesh = Mesh.Sphere;
                m.color = new Color(0.9f - 0.15f * i, 0.5f, 0.3f + 0.15f * i);
            });
            // The remainder picks the column and the whole-number division the row, so ball 0
            // stands at (-1.6, 0, -1.6) and ball 3 at (1.6, 0, 1.6).
            go.transform.position = new Vector3((i % 2 - 0.5f) * 3.2f, 0f, (i / 2 - 0.5f) * 3.2f);
            go.transform.localScale = scale;
            // Each ball is turned 25 degrees further about y than the one before, so one picture
            // covers four orientations of the same shape.
            go.transform.eulerAngles = turn + new Vector3(0f, 25f * i, 0f);
            world.Add(go);
        }
    }

    static PngImage Shoot(WindowScratch scratch, string name, Vector3 scale, Vector3 turn, bool ellipsoids)
    {
        string path = Path.Combine(scratch.folder, $"{name.Replace(' ', '-')}-{(ellipsoids ? "ray" : "mesh")}.png");
        // The switch is static, so it must be set before the window runs and put back in the
        // finally block; otherwise a failed run would leave later tests drawing meshes.
        RenderWorld.ellipsoidImpostors = ellipsoids;
        try
        {
            int code = WindowHost.Run(new HostOptions { frames = 3, screenshotPath = path, width = Width, height = Height, dataDir = scratch.folder },
                w => Build(w, scale, turn));
            Assert.Equal(0, code);
        }
        finally { RenderWorld.ellipsoidImpostors = true; }
        return PngImage.Load(path);
    }

    [Theory]
    [MemberData(nameof(Balls))]
    public void Ray_cast_squashed_balls_match_their_meshes(string name, Vector3 scale, Vector3 turn)
    {
        if (WindowScratch.NoDisplay(output, "the squashed ball test")) return;
        using var scratch = new WindowScratch("cellforge-ellipsoid-");
        var mesh = Shoot(scratch, name, scale, turn, ellipsoids: false);
        var ray = Shoot(scratch, name, scale, turn, ellipsoids: true);
        // The corner pixel of the mesh picture stands for the background in both pictures, so no
        // ball may reach that corner.
        var bg = mesh[0, 0];
        int both = 0, onlyOne = 0;
        long colourDiff = 0;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var a = mesh[x, y];
            var b = ray[x, y];
            bool inA = a != bg, inB = b != bg;
            if (inA && inB)
            {
                both++;
                colourDiff += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
            }
            else if (inA || inB) onlyOne++;
        }
        // With no shared pixels the mean becomes 999, which avoids a division by zero and lies far
        // over the limit below. Dividing by 3 turns the summed difference into one per channel.
        double meanDiff = both == 0 ? 999 : (double)colourDiff / both / 3;
        output.WriteLine($"{name}: {both} pixels in both, {onlyOne} in one only, mean channel difference {meanDiff:0.0}");
        // The floor is 320 * 320 / 16 = 6400 pixels, so two nearly empty pictures cannot pass as
        // equal.
        Assert.True(both > Width * Height / 16, $"the balls hardly showed ({both} pixels)");
        // The mesh is faceted: its outline and shading stray a little from the true surface, no more.
        Assert.True(onlyOne < both / 12, $"outlines differ on {onlyOne} pixels against {both} shared");
        Assert.True(meanDiff < 8, $"shading differs by {meanDiff:0.0} per channel on average");
    }
}
