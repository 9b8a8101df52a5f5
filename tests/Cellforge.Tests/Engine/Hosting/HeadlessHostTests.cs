/*
 * Drives the headless host in two ways: HeadlessHost.Run, which owns the loop until a frame limit
 * or a quit request, and HeadlessHost.Create, whose host the test steps by hand and disposes.
 * Small behaviours added in the setup callback observe the loop from inside. Prefs.current is
 * shared static state: it points at the host's store while the host lives and must be null
 * afterwards. The tests therefore check saving by opening a second PrefsStore on the same folder
 * or by counting writes.
 */
using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Engine.Hosting;

public class HeadlessHostTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>Counts frames, checks the clock, and stores its count every frame.</summary>
    public sealed class FrameCounter : Behaviour
    {
        public int updates;
        /// <summary>
        /// Compared after updates is incremented, so it is 1 or more by then and -1 never matches:
        /// the run ends by its frame limit alone.
        /// </summary>
        public int quitAt = -1;
        public bool quitThroughWorld;
        public readonly List<float> deltas = new();

        protected override void Update()
        {
            updates++;
            deltas.Add(Time.deltaTime);
            // Changes the store on every frame, so the number of writes shows the host's own limit
            // and not a lack of anything to save.
            Prefs.SetInt("Updates", updates);
            if (updates != quitAt) return;
            if (quitThroughWorld) World.Current.quitRequested = true;
            else HeadlessHost.RequestQuit();
        }
    }

    /// <summary>
    /// Zero frames means no limit. The data folder belongs to the test, so it can be reopened after
    /// the host has closed it.
    /// </summary>
    HostOptions Options(int frames, int seed = 0) =>
        new() { headless = true, frames = frames, dataDir = folder.path, seed = seed };

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    [InlineData(125)]
    public void Run_steps_the_requested_frames_on_a_fixed_clock_and_saves_on_exit(int frames)
    {
        FrameCounter? counter = null;
        World? world = null;
        int code = HeadlessHost.Run(Options(frames), w =>
        {
            world = w;
            counter = w.Add(new GameObject("Counter")).AddComponent<FrameCounter>();
        });

        Assert.Equal(0, code);
        Assert.Equal(frames, counter!.updates);
        Assert.All(counter.deltas, d => Assert.Equal(1f / 60, d));
        // Compared to four decimals because the time is a sum of rounded steps: 125 frames give
        // about 2.0833 s.
        Assert.Equal(frames / 60.0, world!.clock.unscaledTimeAsDouble, 4);
        // Reads the file through a fresh store. For 30 frames, half a second, the save in the
        // first frame holds only 1, so finding 30 proves the save on exit.
        Assert.Equal(frames, new PrefsStore(folder.path).GetInt("Updates"));
        Assert.Null(Prefs.current);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_frame_limit_Run_goes_on_until_a_quit_is_requested(bool throughWorld)
    {
        FrameCounter? counter = null;
        HeadlessHost.Run(Options(0), w =>
        {
            counter = w.Add(new GameObject("Counter")).AddComponent<FrameCounter>();
            counter.quitAt = 42;
            counter.quitThroughWorld = throughWorld;
        });
        Assert.Equal(42, counter!.updates);
    }

    [Fact]
    public void The_frame_step_follows_the_target_frame_rate()
    {
        FrameCounter? counter = null;
        HeadlessHost.Run(Options(10), w =>
        {
            // Set during setup, before the first frame, so all ten steps must already last 1/30 s.
            w.clock.targetFrameRate = 30;
            counter = w.Add(new GameObject("Counter")).AddComponent<FrameCounter>();
        });
        Assert.All(counter!.deltas, d => Assert.Equal(1f / 30, d));
    }

    [Fact]
    public void The_seed_option_seeds_the_world()
    {
        // A separate stream with the same seed predicts the first draw. It matches only if nothing
        // draws from the world's stream before setup; the wide range makes a chance match very
        // unlikely.
        int seen = 0, expected = new RandStream(77).Range(0, 1 << 30);
        HeadlessHost.Run(Options(1, seed: 77), w => seen = w.random.Range(0, 1 << 30));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_screenshot_request_is_ignored_with_a_warning()
    {
        var options = Options(2);
        options.screenshotPath = folder["shot.png"];
        Assert.Equal(0, HeadlessHost.Run(options, _ => { }));
        Assert.Equal(1, log.warnings);
        Assert.False(File.Exists(options.screenshotPath));
    }

    [Fact]
    public void Run_saves_the_store_at_most_once_a_second_while_running()
    {
        // Captured during setup, because Prefs.current is null again once Run returns.
        PrefsStore? store = null;
        HeadlessHost.Run(Options(300), w =>
        {
            store = Prefs.current;
            w.Add(new GameObject("Counter")).AddComponent<FrameCounter>();
        });
        // Five simulated seconds: a write in the first frame, one each second after, and one on exit at most.
        Assert.InRange(store!.writeCount, 5, 7);
    }

    [Fact]
    public void A_test_host_runs_a_world_with_its_own_temporary_store()
    {
        string dataFolder;
        using (var host = HeadlessHost.Create(setup: w => w.Add(new GameObject("Counter")).AddComponent<FrameCounter>()))
        {
            Assert.Same(host.store, Prefs.current);
            // Read while the host is alive, so that its removal can be checked after the dispose.
            dataFolder = host.store.folder!;
            Assert.StartsWith(Path.GetTempPath(), dataFolder);

            // Advance takes seconds and Frames takes a count: 1.0 s is 60 steps of 1/60 s, and 5
            // more make 65.
            host.Advance(1.0);
            Assert.Equal(60, host.frame);
            host.Frames(5);
            Assert.Equal(65, host.frame);
            Assert.Equal(65, host.world.FindObjectOfType<FrameCounter>()!.updates);
            Assert.True(File.Exists(host.store.path));
        }
        Assert.Null(Prefs.current);
        Assert.False(Directory.Exists(dataFolder));
    }

    [Fact]
    public void A_paused_game_still_saves_on_the_unscaled_clock()
    {
        using var host = HeadlessHost.Create(Options(0));
        // Stops scaled time only. If the save interval were measured on that clock, the second
        // write would never come.
        host.world.clock.timeScale = 0f;
        Prefs.SetInt("Money", 1);
        host.Frames(1);
        Assert.Equal(1, host.store.writeCount);
        Prefs.SetInt("Money", 2);
        // 0.5 s after the first write is inside the one-second interval, so the new value waits.
        // Another 0.55 s makes 1.05 s, and it is written.
        host.Advance(0.5);
        Assert.Equal(1, host.store.writeCount);
        host.Advance(0.55);
        Assert.Equal(2, host.store.writeCount);
        Assert.Equal(0f, host.world.clock.time);
    }

    [Fact]
    public void A_test_host_on_a_given_folder_keeps_it()
    {
        // No frame is stepped here, so the value can reach the disk only through the host's
        // dispose.
        using (var host = HeadlessHost.Create(Options(0)))
        {
            Prefs.SetInt("Kept", 1);
        }
        Assert.Equal(1, new PrefsStore(folder.path).GetInt("Kept"));
    }

    /// <summary>Pays a coin now and then, as cores flying in do: the store has something to save every second.</summary>
    public sealed class Earner : Behaviour
    {
        public int money;
        protected override void Update()
        {
            // At 60 frames a second this changes the value eight or nine times a second, so each
            // one-second save finds something new to write.
            if (Time.frameCount % 7 == 0) Prefs.SetInt("Money", ++money);
        }
    }

    [Fact]
    public void Steady_frames_that_change_money_and_save_every_second_allocate_nothing()
    {
        using var host = HeadlessHost.Create(Options(0), w => w.Add(new GameObject("Earner")).AddComponent<Earner>());
        var earner = host.world.FindObjectOfType<Earner>()!;
        host.Advance(3.0); // warm-up: the writer, its buffer and the file's encoded paths
        int writes = host.store.writeCount;
        var frames = new System.Text.StringBuilder();
        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long d = GC.GetAllocatedBytesForCurrentThread() - start;
            // Appending happens after d is taken, so it is not charged to a frame, but it does
            // count in the total. A run without allocations appends nothing; the length check
            // keeps the failure message short.
            if (d != 0 && frames.Length < 400) frames.Append($"[frame {i}: {d} B] ");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // 600 frames are 10 s, so about ten saves, give or take one for where the interval falls.
        // This also proves that the measured frames really included saves.
        Assert.InRange(host.store.writeCount - writes, 9, 11);
        Assert.False(host.store.failing);
        // The C library's calls are Linux's; elsewhere each save's handle and paths cost about 260 B.
        Assert.True(bytes <= (OperatingSystem.IsLinux() ? 0 : 11 * 320), $"{bytes} B: {frames}");
        // Money may have changed since the last timed save, so the store is written once more
        // before the file is compared.
        host.store.Save();
        Assert.Equal(earner.money, new PrefsStore(folder.path).GetInt("Money"));
    }
}
