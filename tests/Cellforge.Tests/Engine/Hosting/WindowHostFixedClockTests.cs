using System.Diagnostics;
using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>
/// The window loop on a clock that moves only when the loop sleeps or a frame is drawn (a known drawing time), so the
/// frames from a frame's input to the swap that shows it can be worked out beforehand, per way of showing frames: a
/// frame drawn after a late input is on screen its step's lead and one drawing after its input; a step beside the
/// drawing shows a period and a drawing after it; a frame flushed and shown with the next is a period later again.
/// The world's frames stay the cap's period throughout. Without a display: says so and passes.
/// </summary>
public class WindowHostFixedClockTests
{
    readonly ITestOutputHelper output;

    public WindowHostFixedClockTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Starts well above zero (the loop reads zero as "not yet"); thread-safe, as both threads read it.</summary>
    sealed class StepClock : IFrameClock
    {
        long now = 10 * Stopwatch.Frequency;
        public long Now() => Interlocked.Read(ref now);
        public void Sleep(double seconds) => Advance(seconds);
        public void Advance(double seconds) => Interlocked.Add(ref now, (long)Math.Round(seconds * Stopwatch.Frequency));
    }

    sealed class DeltaWatch : Behaviour
    {
        public readonly List<float> deltas = new();
        protected override void Update() => deltas.Add(World.Current.clock.unscaledDeltaTime);
    }

    const double Fps = 60, Draw = 0.004, Period = 1 / Fps;
    /// <summary>The room the late input leaves between its step's predicted end and the frame's turn.</summary>
    const double Margin = 0.002;

    [Theory]
    [InlineData(true, false, (Margin + Draw) * Fps)]
    [InlineData(false, false, 1 + Draw * Fps)]
    [InlineData(false, true, 2 + Draw * Fps)]
    public void Input_reaches_the_screen_in_the_frames_the_pipeline_takes(bool lateInput, bool presentLate, double expected)
    {
        if (WindowScratch.NoDisplay(output, "the fixed clock window test")) return;
        using var scratch = new WindowScratch("cellforge-fixed-clock-");
        var clock = new StepClock();
        var timings = new DrawTimings();
        DeltaWatch? watch = null;
        bool wasLate = WindowHost.lateInput, wasPresentLate = WindowHost.presentLate;
        WindowHost.lateInput = lateInput;
        WindowHost.presentLate = presentLate;
        WindowHost.packetDrawing = _ => clock.Advance(Draw);
        const int Frames = 40;
        int code;
        try
        {
            code = WindowHost.Run(new HostOptions { frames = Frames, width = 200, height = 300, dataDir = scratch.folder, seed = 1 }, w =>
            {
                w.clock.targetFrameRate = (int)Fps;
                var cam = w.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
                cam.transform.position = new Vector3(0, 0, -4);
                cam.AddComponent<Camera>();
                w.Add(new GameObject("Ball").With<MeshRenderer>(m => m.mesh = Mesh.Sphere));
                watch = new GameObject("Watch").AddComponent<DeltaWatch>();
                w.Add(watch.gameObject);
            }, timings, clock);
        }
        finally
        {
            WindowHost.lateInput = wasLate;
            WindowHost.presentLate = wasPresentLate;
            WindowHost.packetDrawing = null;
        }
        Assert.Equal(0, code);

        var latencies = timings.inputToShownTicks.ToArray().Select(t => DrawTimings.ToMilliseconds(t) * Fps / 1000).ToArray();
        output.WriteLine("input to swap (frames): " + string.Join(", ", latencies.Select(f => f.ToString("0.000"))));
        var (median, p99) = timings.InputToShownFrames(Fps);
        Assert.Equal(expected, median, 3);
        // Only the first frames (the choice of path settling) and the last (shown at once) may differ.
        int off = latencies.Count(f => Math.Abs(f - expected) > 1e-3);
        Assert.True(off <= 4, $"{off} of {latencies.Length} frames were not {expected:0.000} frames from input to swap");
        Assert.True(p99 <= expected + 1 + 1e-3, $"the 99th percentile was {p99:0.000} frames");

        // The cap holds: after the first frames every step is given exactly the period.
        Assert.NotNull(watch);
        Assert.Equal(Frames, watch!.deltas.Count);
        Assert.All(watch.deltas.Skip(4), d => Assert.Equal(Period, d, 4));
    }

    [Fact]
    public void One_slow_drawing_puts_the_steps_beside_the_drawing_for_sixteen_frames_then_the_input_is_late_again()
    {
        if (WindowScratch.NoDisplay(output, "the fixed clock window test")) return;
        using var scratch = new WindowScratch("cellforge-fixed-clock-");
        var clock = new StepClock();
        var timings = new DrawTimings();
        const int Frames = 60, Slow = 20;
        WindowHost.packetDrawing = p => clock.Advance(p.frame == Slow ? 0.030 : Draw);
        int code;
        try
        {
            code = WindowHost.Run(new HostOptions { frames = Frames, width = 200, height = 300, dataDir = scratch.folder, seed = 1 },
                w => w.clock.targetFrameRate = (int)Fps, timings, clock);
        }
        finally { WindowHost.packetDrawing = null; }
        Assert.Equal(0, code);

        // One entry per frame shown, in order: frame k's is at k - 1.
        var frames = timings.inputToShownTicks.ToArray().Select(t => DrawTimings.ToMilliseconds(t) * Fps / 1000).ToArray();
        output.WriteLine("input to swap (frames): " + string.Join(", ", frames.Select(f => f.ToString("0.000"))));
        Assert.Equal(Frames, frames.Length);
        double late = (Margin + Draw) * Fps, beside = 1 + Draw * Fps;
        Assert.All(frames[3..(Slow - 1)], f => Assert.Equal(late, f, 3));
        // The slow drawing is among the last 16 frames' for the next 16 steps: those run beside the drawing.
        int besideCount = frames[Slow..^1].Count(f => Math.Abs(f - beside) < 1e-3);
        Assert.InRange(besideCount, 14, 17);
        Assert.All(frames[(Slow + 19)..^1], f => Assert.Equal(late, f, 3));
    }
}
