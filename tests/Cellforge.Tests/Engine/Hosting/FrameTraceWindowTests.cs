using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;
using Cellforge.Tests.Support;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>
/// The frame trace stamps where the window's and the game's threads are in each frame and writes the stamps with a
/// summary per stretch when the window closes; a file it cannot write is one warning, never a failed run.
/// Without a display: says so and passes.
/// </summary>
public class FrameTraceWindowTests
{
    readonly ITestOutputHelper output;

    public FrameTraceWindowTests(ITestOutputHelper output) => this.output = output;

    static int Run(WindowScratch scratch, string tracePath)
    {
        Directory.CreateDirectory(scratch.folder);
        string? before = FrameTrace.path;
        FrameTrace.path = tracePath;
        try
        {
            return WindowHost.Run(new HostOptions { frames = 12, width = 160, height = 240, dataDir = scratch.folder }, w =>
            {
                var cam = w.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
                cam.transform.position = new Vector3(0f, 6f, -6f);
                cam.transform.eulerAngles = new Vector3(45f, 0f, 0f);
                cam.AddComponent<Camera>();
                w.Add(new GameObject("Box").With<MeshRenderer>(m => m.mesh = Mesh.Box));
            });
        }
        finally { FrameTrace.path = before; }
    }

    [Fact]
    public void Every_mark_of_both_threads_is_written_with_a_summary_per_stretch()
    {
        if (WindowScratch.NoDisplay(output, "the frame trace test")) return;
        using var scratch = new WindowScratch("cellforge-trace-");
        string path = Path.Combine(scratch.folder, "trace.txt");
        Assert.Equal(0, Run(scratch, path));

        var lines = File.ReadAllLines(path);
        var stamped = lines.Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')[1]).ToHashSet();
        foreach (var mark in Enum.GetNames<FrameMark>()) Assert.Contains(mark, stamped);
        Assert.Equal(12, lines.Count(l => l.EndsWith(" StepStart", StringComparison.Ordinal)));
        foreach (var stretch in new[] { "frame", "present_wait", "round1", "ui", "game_step", "game_gather" })
            Assert.Contains(lines, l => l.StartsWith($"# {stretch} median ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trace_that_cannot_be_written_is_one_warning()
    {
        if (WindowScratch.NoDisplay(output, "the frame trace test")) return;
        using var scratch = new WindowScratch("cellforge-trace-");
        using var log = new LogCapture();
        // A folder where the file should be.
        Assert.Equal(0, Run(scratch, scratch.folder));
        Assert.Equal(1, log.Count("Could not write the frame trace"));
    }
}
