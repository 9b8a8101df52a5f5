using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>
/// A frame light enough for its step, drawing and swap to fit in one period takes its input after the frame before
/// is shown, so it reaches the screen within about a frame; with late input off, every step runs beside the drawing
/// of the frame before. Either way each frame shown is timed from its input. Without a display: says so and passes.
/// </summary>
public class WindowHostLatencyTests
{
    readonly ITestOutputHelper output;

    public WindowHostLatencyTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_light_frame_takes_its_input_after_the_frame_before_is_shown_unless_late_input_is_off(bool late)
    {
        if (WindowScratch.NoDisplay(output, "the window latency test")) return;
        using var scratch = new WindowScratch("cellforge-latency-");
        Directory.CreateDirectory(scratch.folder);
        string tracePath = Path.Combine(scratch.folder, "trace.txt");
        var timings = new DrawTimings();
        string? tracing = FrameTrace.path;
        bool wasLate = WindowHost.lateInput;
        FrameTrace.path = tracePath;
        WindowHost.lateInput = late;
        int code;
        // The first frames compile code and the choice looks back over 16 frames: only the steps after those count.
        const int Frames = 90, Settle = 30;
        try
        {
            code = WindowHost.Run(new HostOptions { frames = Frames, width = 200, height = 300, dataDir = scratch.folder, seed = 1 }, w =>
            {
                w.clock.targetFrameRate = 30;
                var cam = w.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
                cam.transform.position = new Vector3(0, 0, -4);
                cam.AddComponent<Camera>();
                w.Add(new GameObject("Ball").With<MeshRenderer>(m => m.mesh = Mesh.Sphere));
            }, timings);
        }
        finally
        {
            FrameTrace.path = tracing;
            WindowHost.lateInput = wasLate;
        }
        Assert.Equal(0, code);

        // Steps whose hand-over (Kick to GameDone) has a frame shown inside it ran beside the drawing.
        int steps = 0, beside = 0;
        bool inStep = false, shownInStep = false;
        foreach (var line in File.ReadLines(tracePath))
        {
            if (line.StartsWith('#')) continue;
            string mark = line.Split(' ')[1];
            if (mark == nameof(FrameMark.Kick)) (inStep, shownInStep) = (true, false);
            else if (mark == nameof(FrameMark.Shown) && inStep) shownInStep = true;
            else if (mark == nameof(FrameMark.GameDone) && inStep)
            {
                inStep = false;
                if (++steps > Settle && shownInStep) beside++;
            }
        }
        output.WriteLine($"{beside} of the last {Frames - Settle} steps ran beside the drawing (late input {(late ? "on" : "off")})");
        Assert.Equal(Frames, steps);
        // A busy host may push the odd frame over the period, and the next few go by it.
        const int Counted = Frames - Settle;
        if (late) Assert.True(beside <= Counted / 4, $"{beside} of the last {Counted} steps still ran beside the drawing");
        else Assert.True(beside >= Counted - 3, $"only {beside} of the last {Counted} steps ran beside the drawing");

        // Every frame shown is timed from its input, and the input comes before its swap.
        Assert.Equal(timings.shownFrameTicks.Length + 1, timings.inputToShownTicks.Length);
        Assert.All(timings.inputToShownTicks.ToArray(), t => Assert.True(t > 0));
    }
}
