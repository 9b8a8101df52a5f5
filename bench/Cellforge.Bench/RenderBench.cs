using System.Diagnostics;
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Bench;

/// <summary>
/// Frames per second of the real window (540 x 960, unpaced) drawing 100, 300 and 1000 lit, bobbing spheres in many
/// colours that fill the view, about two seconds each. Needs a display; without one it says so and reports nothing.
/// </summary>
public static class RenderBench
{
    static readonly int[] counts = { 100, 300, 1000 };
    const double WarmUpSeconds = 0.5, MeasureSeconds = 2.0;

    public static void Run(Action<string, double, string> report)
    {
        if (!WindowHost.CanOpenWindow())
        {
            Console.Error.WriteLine("render bench skipped: no display to open a window on");
            return;
        }
        var results = new double[counts.Length];
        int phase = -1, frames = 0;
        var clock = new Stopwatch();
        var cells = new List<Transform>();
        var bases = new List<Vector3>();
        World? world = null;

        void StartPhase()
        {
            foreach (var c in cells) GameObject.Destroy(c.gameObject);
            cells.Clear();
            bases.Clear();
            phase++;
            if (phase >= counts.Length)
            {
                world!.quitRequested = true;
                return;
            }
            Spawn(world!, counts[phase], cells, bases);
            frames = 0;
            clock.Restart();
        }

        void Tick()
        {
            float t = (float)clock.Elapsed.TotalSeconds;
            for (int i = 0; i < cells.Count; i++)
                cells[i].position = bases[i] + new Vector3(0f, 0.15f * MathF.Sin(t * 3f + i * 0.37f), 0f);
            double elapsed = clock.Elapsed.TotalSeconds;
            if (elapsed < WarmUpSeconds) return;
            frames++;
            if (elapsed < WarmUpSeconds + MeasureSeconds) return;
            results[phase] = frames / (elapsed - WarmUpSeconds);
            StartPhase();
        }

        int code = WindowHost.Run(new HostOptions { width = 540, height = 960, dataDir = Path.Combine(Path.GetTempPath(), "cellforge-bench") }, w =>
        {
            world = w;
            w.clock.targetFrameRate = 0; // unpaced: measure what the renderer can do
            var cam = w.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
            cam.transform.position = new Vector3(0f, 20f, 0f);
            cam.transform.eulerAngles = new Vector3(90f, 0f, 0f);
            cam.AddComponent<Camera>().fieldOfView = 60f;
            StartPhase();
            w.onRender += Tick;
        });
        if (code != 0)
        {
            Console.Error.WriteLine($"render bench: the window host failed with exit code {code}");
            return;
        }
        for (int i = 0; i < counts.Length; i++)
            if (results[i] > 0) report($"render_fps_{counts[i]}", results[i], "fps");
    }

    /// <summary>Lays <paramref name="count"/> spheres on a grid that fills the view of a camera 20 units up.</summary>
    static void Spawn(World world, int count, List<Transform> cells, List<Vector3> bases)
    {
        float halfHeight = 20f * MathF.Tan(30f * MathF.PI / 180f);
        float halfWidth = halfHeight * 540f / 960f;
        int cols = Math.Max(1, (int)MathF.Round(MathF.Sqrt(count * halfWidth / halfHeight)));
        int rows = (count + cols - 1) / cols;
        float spacing = MathF.Min(2f * halfWidth / cols, 2f * halfHeight / rows);
        for (int i = 0; i < count; i++)
        {
            int c = i % cols, r = i / cols;
            var at = new Vector3((c - (cols - 1) * 0.5f) * spacing, 0f, (r - (rows - 1) * 0.5f) * spacing);
            float hue = (float)i / count;
            var color = new Color(0.5f + 0.5f * MathF.Cos(MathF.Tau * hue), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 0.33f)),
                0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 0.67f)));
            var cell = new GameObject("cell").With<MeshRenderer>(m =>
            {
                m.mesh = Mesh.Sphere;
                m.color = color;
                m.glow = i % 10 == 0 ? 1f : 0f;
            });
            cell.transform.localScale = new Vector3(spacing * 0.9f);
            cell.transform.position = at;
            world.Add(cell);
            cells.Add(cell.transform);
            bases.Add(at);
        }
    }
}
