using System.Numerics;
using Cellforge.Engine;
using Cellforge.Engine.Backend;
using Cellforge.Tests.Engine.Rendering;
using Cellforge.Tests.Support;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>
/// The window's thread draws each frame from the packet the game thread filled after that frame's step, while the game
/// thread already steps the next frame and moves the scene on. A packet that still pointed into the live scene would
/// show the next frame's positions. Without a display: says so and passes.
/// </summary>
public class FramePacketWindowTests
{
    const int Frames = 12;
    readonly ITestOutputHelper output;

    public FramePacketWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Moves a box and a UI bar one step per frame, and tells how far the frames have got.</summary>
    sealed class Mover : Behaviour
    {
        public Transform? box;
        public RectTransform? bar;
        /// <summary>The last frame whose render point (where the packet is filled) has passed.</summary>
        public volatile int rendered;
        public int frame;

        protected override void Start() => StartCoroutine(Watch());

        System.Collections.IEnumerator Watch()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                rendered = frame;
            }
        }

        protected override void Update()
        {
            frame++;
            box!.position = new Vector3(frame, 0f, 0f);
            bar!.anchoredPosition = new Vector2(10f * frame, 0f);
        }
    }

    [Fact]
    public void Each_drawn_packet_holds_its_own_frame_while_the_game_thread_steps_the_next()
    {
        if (WindowScratch.NoDisplay(output, "the frame packet test")) return;
        using var scratch = new WindowScratch("cellforge-packet-");
        Mover? mover = null;
        var seen = new List<(int frame, int rendered, float box, float bar)>();
        int gameThread = 0, windowThread = Environment.CurrentManagedThreadId;
        bool drawnOnGameThread = false;
        WindowHost.packetDrawing = p =>
        {
            if (Environment.CurrentManagedThreadId != windowThread) drawnOnGameThread = true;
            // Between the first and the last, the next step runs now: wait till it has moved the scene on and
            // gathered it again (into the world's own batches and the other packet).
            var until = DateTime.UtcNow.AddSeconds(2);
            if (p.frame > 1 && !p.last)
                while (mover!.rendered <= p.frame && DateTime.UtcNow < until) Thread.Yield();
            float box = float.NaN, bar = float.NaN;
            for (int i = 0; i < p.batchCount; i++)
            {
                var b = p.BatchAt(i);
                if (b.count == 1 && !b.blended && b.mesh.name.StartsWith("Box", StringComparison.Ordinal))
                    box = InstanceData.PositionOf(b.instances[0]).X;
            }
            if (p.ui.count > 0) bar = p.ui.quads[0].p0.X;
            seen.Add((p.frame, mover!.rendered, box, bar));
        };
        try
        {
            int code = WindowHost.Run(new HostOptions { frames = Frames, width = 320, height = 240, dataDir = scratch.folder, seed = 1 }, w =>
            {
                gameThread = Environment.CurrentManagedThreadId;
                var cam = w.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
                cam.transform.position = new Vector3(0f, 0f, -40f);
                cam.AddComponent<Camera>();
                var box = w.Add(new GameObject("Box").With<MeshRenderer>(m => { m.mesh = Mesh.Box; m.color = Color.Red; }));
                var canvas = UiFactory.Canvas("Bars");
                w.Add(canvas.gameObject);
                var bar = UiFactory.Image(canvas.transform, "Bar", new Vector2(0f, 1f), Vector2.Zero, new Vector2(20, 20), Color.White);
                mover = w.Add(new GameObject("Mover")).AddComponent<Mover>();
                mover.box = box.transform;
                mover.bar = bar.rectTransform;
            });
            Assert.Equal(0, code);
        }
        finally { WindowHost.packetDrawing = null; }

        Assert.NotEqual(windowThread, gameThread);
        Assert.False(drawnOnGameThread, "a packet was drawn on the game thread");
        Assert.Equal(Frames, seen.Count);
        // The canvas scales the bar's steps to pixels: one frame's step, as the first two packets show it.
        float barAtFirst = seen[0].bar, barStep = seen[1].bar - seen[0].bar;
        Assert.True(barStep > 0.5f, $"the bar moved {barStep} px between the first two packets");
        int overlapped = 0;
        for (int i = 0; i < seen.Count; i++)
        {
            var (frame, rendered, box, bar) = seen[i];
            output.WriteLine($"packet {frame}: drawn after frame {rendered} was gathered, box x {box}, bar x {bar}");
            Assert.Equal(i + 1, frame);
            // What the scene held after this frame's step, not what the step running now has moved it to.
            Assert.Equal(frame, box);
            float expected = barAtFirst + barStep * (frame - 1);
            Assert.InRange(bar, expected - 0.01f, expected + 0.01f);
            if (rendered > frame) overlapped++;
        }
        // The first and last frames are drawn at once; every other is drawn beside the next frame's step, which
        // gets through its render point without waiting for the drawing.
        Assert.True(overlapped >= Frames - 3, $"only {overlapped} of {Frames} packets were drawn beside the next step");
    }

    /// <summary>Spins a few boxes and a bar so every frame's packet changes, with nothing created on the way.</summary>
    sealed class Spinner : Behaviour
    {
        public readonly List<Transform> boxes = new();
        public RectTransform? bar;
        public long gameBefore, gameAfter;
        public int frame;

        protected override void Update()
        {
            frame++;
            for (int i = 0; i < boxes.Count; i++) boxes[i].eulerAngles = new Vector3(0f, 3f * frame + 20f * i, 0f);
            bar!.anchoredPosition = new Vector2(frame % 50, 0f);
            if (frame == WarmUp) gameBefore = GC.GetAllocatedBytesForCurrentThread();
            if (frame == WarmUp + Measured) gameAfter = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    const int WarmUp = 120, Measured = 120;

    [Fact]
    public void Steady_frames_allocate_nothing_on_the_game_thread_or_the_window_thread()
    {
        if (WindowScratch.NoDisplay(output, "the window allocation test")) return;
        using var scratch = new WindowScratch("cellforge-packet-alloc-");
        Spinner? spinner = null;
        long windowBefore = 0, windowAfter = 0;
        WindowHost.packetDrawing = p =>
        {
            if (p.frame == WarmUp) windowBefore = GC.GetAllocatedBytesForCurrentThread();
            if (p.frame == WarmUp + Measured) windowAfter = GC.GetAllocatedBytesForCurrentThread();
        };
        try
        {
            int code = WindowHost.Run(new HostOptions { frames = WarmUp + Measured + 5, width = 320, height = 480, dataDir = scratch.folder, seed = 1 }, w =>
            {
                w.clock.targetFrameRate = 0;
                SmokeScene.Build(w);
                spinner = w.Add(new GameObject("Spinner")).AddComponent<Spinner>();
                for (int i = 0; i < 6; i++)
                {
                    var box = w.Add(new GameObject("Box").With<MeshRenderer>(m => { m.mesh = Mesh.Box; m.color = Color.White; }));
                    box.transform.position = new Vector3(-2.5f + i, 0f, 1f);
                    box.transform.localScale = new Vector3(0.4f);
                    spinner.boxes.Add(box.transform);
                }
                var canvas = UiFactory.Canvas("Hud");
                w.Add(canvas.gameObject);
                spinner.bar = UiFactory.Image(canvas.transform, "Bar", new Vector2(0f, 1f), Vector2.Zero, new Vector2(40, 20), Color.White).rectTransform;
                UiFactory.Label(canvas.transform, "Label", "Steady 123", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60), 40, Color.White);
            });
            Assert.Equal(0, code);
        }
        finally { WindowHost.packetDrawing = null; }
        Assert.NotNull(spinner);
        Assert.True(spinner!.gameAfter > 0 && windowAfter > 0, "the measured frames did not all run");
        output.WriteLine($"over {Measured} frames: game thread {spinner.gameAfter - spinner.gameBefore} bytes, window thread {windowAfter - windowBefore} bytes");
        Assert.Equal(0, spinner.gameAfter - spinner.gameBefore);
        Assert.Equal(0, windowAfter - windowBefore);
    }

    sealed class Crasher : Behaviour
    {
        public int frame;

        protected override void Update()
        {
            if (++frame == 4) throw new InvalidOperationException("the game broke");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crash_on_either_thread_ends_the_run_with_its_exception_and_one_line(bool onGameThread)
    {
        if (WindowScratch.NoDisplay(output, "the window crash test")) return;
        using var scratch = new WindowScratch("cellforge-packet-crash-");
        var lines = new List<string>();
        void Collect(string line) { lock (lines) lines.Add(line); }
        Log.onLine += Collect;
        if (!onGameThread)
            WindowHost.packetDrawing = p => { if (p.frame == 4) throw new InvalidOperationException("the drawing broke"); };
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => WindowHost.Run(
                new HostOptions { frames = 30, width = 240, height = 320, dataDir = scratch.folder, seed = 1 }, w =>
                {
                    SmokeScene.Build(w);
                    if (onGameThread) w.Add(new GameObject("Crasher")).AddComponent<Crasher>();
                }));
            Assert.Equal(onGameThread ? "the game broke" : "the drawing broke", e.Message);
        }
        finally
        {
            WindowHost.packetDrawing = null;
            Log.onLine -= Collect;
        }
        string expected = onGameThread ? "error: The game thread failed: InvalidOperationException: the game broke"
            : "error: The window's thread failed: InvalidOperationException: the drawing broke";
        lock (lines) Assert.Single(lines, l => l.StartsWith("error:", StringComparison.Ordinal) && l == expected);
        // The window is left usable: the next run opens and draws as ever.
        int code = WindowHost.Run(new HostOptions { frames = 3, width = 240, height = 320, dataDir = scratch.folder, seed = 1 }, SmokeScene.Build);
        Assert.Equal(0, code);
    }
}
