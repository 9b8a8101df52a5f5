using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;
using Xunit.Abstractions;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>
/// The window host builds the scene on its own thread while the window opens. The built world must still be
/// the current one and run every frame on the host's thread, see the window's input and the size asked for while it
/// is built, and a build that fails must fail the run with its own exception. Without a display: says so and passes.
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
    public void Scene_built_beside_the_opening_window_runs_on_the_host_thread_and_a_failed_build_fails_the_run()
    {
        if (WindowScratch.NoDisplay(output, "the window start-up test")) return;
        using var scratch = new WindowScratch("cellforge-startup-");
        FrameWatch? watch = null;
        bool hadInput = false;
        (int w, int h) sizeAtBuild = default;
        int host = Environment.CurrentManagedThreadId;
        int code = WindowHost.Run(new HostOptions { frames = 5, width = Width, height = Height, dataDir = scratch.folder, seed = 1 },
            w =>
            {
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
        Assert.All(watch.threads, t => Assert.Equal(host, t));
        Assert.Equal(0, watch.notCurrent);

        var failure = Assert.Throws<InvalidOperationException>(() => WindowHost.Run(
            new HostOptions { frames = 5, width = Width, height = Height, dataDir = scratch.folder, seed = 1 },
            _ => throw new InvalidOperationException("broken scene")));
        Assert.Equal("broken scene", failure.Message);
    }
}
