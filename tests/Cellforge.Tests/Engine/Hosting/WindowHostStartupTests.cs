using System.Numerics;
using Cellforge.Engine;
using Cellforge.Engine.Backend;
using Cellforge.Tests.Engine.Rendering;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>
/// The window host builds the scene on the game thread while the window opens. The built world must be the current
/// one and run every frame on that same thread, never on the host's (the window's) thread, see the window's input and the size asked for while it
/// is built, and a build that fails must fail the run with its own exception. Font atlases go up as text first
/// needs them and the rest one a frame: text of every size shows on the first frame, and none is left after a few.
/// Without a display: says so and passes.
/// </summary>
public class WindowHostStartupTests
{
    const int Width = 300, Height = 400;
    readonly ITestOutputHelper output;

    public WindowHostStartupTests(ITestOutputHelper output) => this.output = output;

    sealed class FrameWatch : Behaviour
    {
        public World? world;
        public readonly List<int> threads = new();
        public int notCurrent;

        protected override void Update()
        {
            threads.Add(Environment.CurrentManagedThreadId);
            if (!World.HasCurrent || World.Current != world) notCurrent++;
        }
    }

    [Fact]
    public void Scene_built_beside_the_opening_window_runs_on_the_game_thread_and_a_failed_build_fails_the_run()
    {
        if (WindowScratch.NoDisplay(output, "the window start-up test")) return;
        using var scratch = new WindowScratch("cellforge-startup-");
        FrameWatch? watch = null;
        bool hadInput = false;
        (int w, int h) sizeAtBuild = default;
        int host = Environment.CurrentManagedThreadId, builder = 0;
        int code = WindowHost.Run(new HostOptions { frames = 5, width = Width, height = Height, dataDir = scratch.folder, seed = 1 },
            w =>
            {
                builder = Environment.CurrentManagedThreadId;
                hadInput = w.input.source is not null;
                sizeAtBuild = (Screen.width, Screen.height);
                var go = new GameObject("Watch");
                watch = go.AddComponent<FrameWatch>();
                watch.world = w;
                w.Add(go);
            });
        Assert.Equal(0, code);
        Assert.True(hadInput, "the window's input source was not set when the scene was built");
        Assert.Equal((Width, Height), sizeAtBuild);
        Assert.NotNull(watch);
        Assert.Equal(5, watch!.threads.Count);
        Assert.NotEqual(host, builder);
        Assert.All(watch.threads, t => Assert.Equal(builder, t));
        Assert.Equal(0, watch.notCurrent);

        var failure = Assert.Throws<InvalidOperationException>(() => WindowHost.Run(
            new HostOptions { frames = 5, width = Width, height = Height, dataDir = scratch.folder, seed = 1 },
            _ => throw new InvalidOperationException("broken scene")));
        Assert.Equal("broken scene", failure.Message);
    }

    sealed class AtlasWatch : Behaviour
    {
        public readonly List<int> pending = new();

        protected override void Update() => pending.Add(RaylibUi.pendingAtlasCount);
    }

    // Canvas font sizes whose pixel sizes, on a 360x640 window (a third of the reference), land on each of the three
    // atlases, in both styles.
    static readonly (float size, FontStyle style, float y)[] labels =
    {
        (40, FontStyle.Normal, 880), (40, FontStyle.Bold, 800),
        (110, FontStyle.Normal, 620), (110, FontStyle.Bold, 460),
        (230, FontStyle.Normal, 160), (230, FontStyle.Bold, -180),
    };

    [Fact]
    public void Text_of_every_atlas_size_shows_on_the_first_frame_and_every_atlas_is_up_within_a_few_frames()
    {
        if (WindowScratch.NoDisplay(output, "the window font atlas test")) return;
        using var scratch = new WindowScratch("cellforge-atlas-");
        const int frames = 10;
        AtlasWatch? watch = null;
        int shown = labels.Length;
        void Build(World w)
        {
            var go = new GameObject("Labels");
            var canvas = go.AddComponent<Canvas>();
            canvas.referenceResolution = new Vector2(1080, 1920);
            foreach (var (size, style, y) in labels.Take(shown))
            {
                var label = new GameObject("Label");
                label.transform.SetParent(go.transform, false);
                var rt = label.AddComponent<RectTransform>();
                rt.sizeDelta = new Vector2(1000, size * 1.3f);
                rt.anchoredPosition = new Vector2(0, y);
                var text = label.AddComponent<Text>();
                text.text = "Hg";
                text.fontSize = size;
                text.fontStyle = style;
                text.horizontalOverflow = HorizontalWrapMode.Overflow;
            }
            watch = go.AddComponent<AtlasWatch>();
            w.Add(go);
        }

        // One small label: the other five atlases go up one a frame after the first. (This run also brings the
        // window, which the process keeps between runs, to this size before the first-frame picture.)
        shown = 1;
        Assert.Equal(0, WindowHost.Run(new HostOptions
        {
            frames = frames, width = 360, height = 640, dataDir = scratch.folder, seed = 1,
        }, Build));
        Assert.NotNull(watch);
        Assert.Equal(frames, watch!.pending.Count);
        output.WriteLine("atlases still to upload, frame by frame: " + string.Join(", ", watch.pending));
        Assert.Equal(0, watch.pending[^1]);
        for (int i = 2; i < frames; i++)
            Assert.InRange(watch.pending[i - 1] - watch.pending[i], 0, 1);

        shown = labels.Length;
        string first = Path.Combine(scratch.folder, "first.png");
        Assert.Equal(0, WindowHost.Run(new HostOptions
        {
            frames = 1, width = 360, height = 640, dataDir = scratch.folder, seed = 1, screenshotPath = first,
        }, Build));
        var image = PngImage.Load(first);
        Assert.Equal((360, 640), (image.width, image.height));
        foreach (var (size, style, y) in labels)
        {
            // The label's band across the middle of the window, in pixels from the top.
            float centre = 320 - y / 3f, half = size * 1.3f / 6f;
            int top = Math.Clamp((int)(centre - half), 0, 639), bottom = Math.Clamp((int)(centre + half), 0, 639);
            int lit = 0;
            for (int py = top; py <= bottom; py++)
            for (int px = 100; px < 260; px++)
                if (image[px, py].g > 128) lit++;
            output.WriteLine($"{size} {style}: {lit} light pixels in rows {top}-{bottom}");
            Assert.True(lit > size / 8, $"the {style} label at {size} drew nothing on the first frame");
        }
    }
}
