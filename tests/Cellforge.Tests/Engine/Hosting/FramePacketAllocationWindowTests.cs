using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;
using Cellforge.Tests.Support;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>
/// In play the crowd in view changes every frame and a batch now and then goes empty (its last enemy walks out of view)
/// and comes back. The world's own batches then need no new memory once they have grown to their peak; the frame
/// packets the window draws from must not need any either. Without a display: skipped.
/// </summary>
public class FramePacketAllocationWindowTests
{
    const int WarmUp = 120, Measured = 160, Peak = 100, Spheres = 120, Boxes = 3;
    readonly ITestOutputHelper output;

    public FramePacketAllocationWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Moves balls and boxes into view and out of it (behind the camera, culled), creating nothing.</summary>
    sealed class Crowd : Behaviour
    {
        public readonly List<Transform> spheres = new(), boxes = new();
        public bool wobble, blink;
        public long before, after;
        int frame;

        protected override void Update()
        {
            frame++;
            bool measuring = frame > WarmUp;
            // The warm-up holds the peak; after it the crowd stays within what the world's batch has room for.
            int inView = measuring && wobble ? Peak + frame % (Spheres - Peak + 1) : Peak;
            for (int i = 0; i < spheres.Count; i++) spheres[i].position = i < inView ? Grid(i) : Behind(i);
            // The boxes' batch comes before the balls': while it is empty the balls' batch is drawn first.
            bool boxesShown = !(measuring && blink) || frame / 8 % 2 == 0;
            for (int i = 0; i < boxes.Count; i++) boxes[i].position = boxesShown ? new Vector3(-2f + 2f * i, 3f, 0f) : Behind(i);
            if (frame == WarmUp) before = GC.GetAllocatedBytesForCurrentThread();
            if (frame == WarmUp + Measured) after = GC.GetAllocatedBytesForCurrentThread();
        }

        static Vector3 Grid(int i) => new(-5.5f + i % 12, -4f + i / 12 * 0.8f, 0f);
        static Vector3 Behind(int i) => new(i, 0f, -60f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_changing_crowd_below_its_peak_allocates_nothing_on_either_thread(bool wobble, bool blink)
    {
        if (WindowScratch.NoDisplay(output, "the frame packet allocation test")) return;
        using var scratch = new WindowScratch("cellforge-packet-crowd-");
        Crowd? crowd = null;
        long windowBefore = 0, windowAfter = 0;
        WindowHost.packetDrawing = p =>
        {
            if (p.frame == WarmUp) windowBefore = GC.GetAllocatedBytesForCurrentThread();
            if (p.frame == WarmUp + Measured) windowAfter = GC.GetAllocatedBytesForCurrentThread();
        };
        try
        {
            var options = new HostOptions { frames = WarmUp + Measured + 5, width = 320, height = 480, dataDir = scratch.folder, seed = 1 };
            int code = WindowHost.Run(options, w =>
            {
                w.clock.targetFrameRate = 0;
                var cam = w.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
                cam.transform.position = new Vector3(0f, 0f, -20f);
                cam.AddComponent<Camera>();
                crowd = w.Add(new GameObject("Crowd")).AddComponent<Crowd>();
                crowd.wobble = wobble;
                crowd.blink = blink;
                for (int i = 0; i < Boxes; i++)
                    crowd.boxes.Add(w.Add(new GameObject("Box").With<MeshRenderer>(m => { m.mesh = Mesh.Box; m.color = Color.Red; })).transform);
                for (int i = 0; i < Spheres; i++)
                {
                    var ball = w.Add(new GameObject("Ball").With<MeshRenderer>(m => { m.mesh = Mesh.Sphere; m.color = Color.White; }));
                    ball.transform.localScale = new Vector3(0.5f);
                    crowd.spheres.Add(ball.transform);
                }
            });
            Assert.Equal(0, code);
        }
        finally { WindowHost.packetDrawing = null; }
        Assert.NotNull(crowd);
        Assert.True(crowd!.after > 0 && windowAfter > 0, "the measured frames did not all run");
        long game = crowd.after - crowd.before, window = windowAfter - windowBefore;
        output.WriteLine($"over {Measured} frames: game thread {game} bytes, window thread {window} bytes");
        Assert.Equal(0, game);
        Assert.Equal(0, window);
    }
}
