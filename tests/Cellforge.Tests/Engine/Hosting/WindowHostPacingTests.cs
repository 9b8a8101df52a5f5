using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>
/// The window host paces frames itself, before polling input and stepping the world, and shows each frame only after
/// the next one's simulation. A capped run must still hand the world frames no shorter than the cap's period (the
/// first one empty), a run the game quits mid-way (a frame still waiting to be shown) must end cleanly, and the next
/// run in the same window must draw its own picture. Without a display: says so and passes.
/// </summary>
public class WindowHostPacingTests
{
    readonly ITestOutputHelper output;

    public WindowHostPacingTests(ITestOutputHelper output) => this.output = output;

    sealed class DeltaWatch : Behaviour
    {
        public readonly List<float> deltas = new();
        public int quitAfter;

        protected override void Update()
        {
            var w = World.Current;
            deltas.Add(w.clock.unscaledDeltaTime);
            if (quitAfter > 0 && deltas.Count == quitAfter) w.quitRequested = true;
        }
    }

    [Fact]
    public void Capped_frames_are_paced_to_the_period_and_a_run_quit_with_a_frame_waiting_ends_cleanly()
    {
        if (WindowScratch.NoDisplay(output, "the window pacing test")) return;
        using var scratch = new WindowScratch("cellforge-pacing-");
        DeltaWatch? watch = null;
        int code = WindowHost.Run(new HostOptions { frames = 12, width = 300, height = 400, dataDir = scratch.folder, seed = 1 },
            w =>
            {
                w.clock.targetFrameRate = 40;
                var go = new GameObject("Watch");
                watch = go.AddComponent<DeltaWatch>();
                w.Add(go);
            });
        Assert.Equal(0, code);
        Assert.NotNull(watch);
        output.WriteLine("frame times: " + string.Join(", ", watch!.deltas));
        Assert.Equal(12, watch.deltas.Count);
        Assert.Equal(0f, watch.deltas[0]);
        for (int i = 1; i < watch.deltas.Count; i++)
            Assert.True(watch.deltas[i] >= 0.99f / 40f, $"frame {i} lasted {watch.deltas[i]} s, under the 40 fps period");

        // Quit at the sixth frame, whose picture is flushed but not yet shown.
        DeltaWatch? quitter = null;
        code = WindowHost.Run(new HostOptions { width = 300, height = 400, dataDir = scratch.folder, seed = 1 }, w =>
        {
            var go = new GameObject("Watch");
            quitter = go.AddComponent<DeltaWatch>();
            quitter.quitAfter = 6;
            w.Add(go);
        });
        Assert.Equal(0, code);
        Assert.Equal(6, quitter!.deltas.Count);

        string shot = Path.Combine(scratch.folder, "after.png");
        code = WindowHost.Run(new HostOptions { frames = 3, width = 300, height = 400, dataDir = scratch.folder, seed = 1, screenshotPath = shot },
            w =>
            {
                var cam = w.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
                cam.AddComponent<Camera>().backgroundColor = new Color(0.9f, 0.2f, 0.1f);
                cam.transform.position = new System.Numerics.Vector3(0, 0, -4);
                w.Add(new GameObject("Ball").With<MeshRenderer>(m => { m.mesh = Mesh.Sphere; m.color = Color.White; }));
            });
        Assert.Equal(0, code);
        var image = PngImage.Load(shot);
        var corner = image[2, 2];
        Assert.True(corner.r > 200 && corner.g < 80, $"the next run's first pictures were not its own (corner {corner})");
    }
    [Fact]
    public void The_frames_shown_are_timed_at_the_window_s_own_cadence()
    {
        if (WindowScratch.NoDisplay(output, "the window pacing test")) return;
        using var scratch = new WindowScratch("cellforge-pacing-");
        var timings = new DrawTimings();
        int code = WindowHost.Run(new HostOptions { frames = 16, width = 300, height = 400, dataDir = scratch.folder, seed = 1 },
            w => w.clock.targetFrameRate = 40, timings);
        Assert.Equal(0, code);
        var shown = timings.shownFrameTicks.ToArray();
        output.WriteLine("shown frame times (ms): " + string.Join(", ", shown.Select(t => DrawTimings.ToMilliseconds(t).ToString("0.00"))));
        // The first frame and the last are shown at once, the rest one frame late: every one of those is timed.
        Assert.InRange(shown.Length, 16 - 4, 16 - 1);
        Assert.All(shown, t => Assert.True(t > 0));
        // The last two are shown back to back as the run ends, so the cadence is read without that last gap.
        double mean = shown[..^1].Average(t => DrawTimings.ToMilliseconds(t));
        Assert.True(mean >= 0.97 * 1000.0 / 40, $"frames were shown every {mean:0.00} ms on average, faster than the 40 fps cap");

        // Cleared with the rest, so a bench's next phase starts afresh.
        timings.Clear();
        Assert.Equal(0, timings.shownFrameTicks.Length);
    }
}
