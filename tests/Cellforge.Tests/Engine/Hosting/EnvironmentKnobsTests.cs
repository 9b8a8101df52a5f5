/*
 * Follows the CELLFORGE_* settings from variable to effect. EnvironmentKnobs.Read takes a lookup
 * function, so the tests pass a made-up environment through Env and leave the process's real one
 * alone. Apply then copies the knobs into static fields and into the defaults for new worlds;
 * since that state is shared, Dispose puts the defaults back after each test. A last test scans
 * the source tree to keep environment reads in their few permitted places.
 */
using System.Runtime.CompilerServices;
using Cellforge.Engine;
using Cellforge.Engine.Backend;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>The CELLFORGE_* knobs are read once into the host's options and reach the parts that heed them.</summary>
public sealed class EnvironmentKnobsTests : IDisposable
{
    /// <summary>
    /// A name that is not in the list makes FirstOrDefault return a default tuple, whose value is
    /// null, just as an unset variable reads.
    /// </summary>
    static Func<string, string?> Env(params (string name, string value)[] set) =>
        name => set.FirstOrDefault(s => s.name == name).value;

    [Fact]
    public void An_empty_environment_gives_the_defaults()
    {
        var k = EnvironmentKnobs.Read(Env());
        Assert.Null(k.contentDir);
        Assert.Null(k.firstFrameFile);
        Assert.Null(k.frameTracePath);
        Assert.True(k.flushRounds);
        Assert.True(k.prefetch);
        Assert.False(k.physicsProfile);
        Assert.Equal(0, k.physicsWorkers);
    }

    /// <summary>
    /// An empty folder counts as unset. The on-by-default switches go off with "0", while
    /// physicsProfile needs "1" and ignores "yes". A space before the worker count is accepted.
    /// </summary>
    [Theory]
    [InlineData("CELLFORGE_CONTENT_DIR", "/mods/a", "contentDir", "/mods/a")]
    [InlineData("CELLFORGE_CONTENT_DIR", "", "contentDir", null)]
    [InlineData("CELLFORGE_FIRST_FRAME_FILE", "/tmp/stamp", "firstFrameFile", "/tmp/stamp")]
    [InlineData("CELLFORGE_FRAME_TRACE", "trace.txt", "frameTracePath", "trace.txt")]
    [InlineData("CELLFORGE_FLUSH_ROUNDS", "0", "flushRounds", false)]
    [InlineData("CELLFORGE_FLUSH_ROUNDS", "1", "flushRounds", true)]
    [InlineData("CELLFORGE_PREFETCH", "0", "prefetch", false)]
    [InlineData("CELLFORGE_PHYSICS_PROFILE", "1", "physicsProfile", true)]
    [InlineData("CELLFORGE_PHYSICS_PROFILE", "yes", "physicsProfile", false)]
    [InlineData("CELLFORGE_PHYSICS_WORKERS", "3", "physicsWorkers", 3)]
    [InlineData("CELLFORGE_PHYSICS_WORKERS", " 2", "physicsWorkers", 2)]
    public void Each_variable_fills_its_knob(string variable, string value, string field, object? expected)
    {
        var k = EnvironmentKnobs.Read(Env((variable, value)));
        // The field is found by its name as text, so renaming a knob compiles but fails here until
        // the cases are changed too.
        Assert.Equal(expected, typeof(EnvironmentKnobs).GetField(field)!.GetValue(k));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-2")]
    [InlineData("many")]
    public void A_bad_thread_count_keeps_the_default_and_says_so_once(string value)
    {
        // The capture must be open before Read runs, as the warning is logged during that call.
        using var log = new LogCapture();
        var k = EnvironmentKnobs.Read(Env(("CELLFORGE_PHYSICS_WORKERS", value)));
        Assert.Equal(0, k.physicsWorkers);
        Assert.Equal(1, log.warnings);
        Assert.Equal(1, log.Count("CELLFORGE_PHYSICS_WORKERS"));
    }

    [Fact]
    public void The_command_line_reads_the_environment_it_is_handed()
    {
        var env = Env(("CELLFORGE_PHYSICS_WORKERS", "2"), ("CELLFORGE_CONTENT_DIR", "/mods/b"));
        // Handle takes the lookup as its last argument and stores what it read in options.knobs.
        Assert.Null(CommandLine.Handle(["--headless"], TextWriter.Null, TextWriter.Null, out var options, env));
        Assert.Equal(2, options.knobs.physicsWorkers);
        Assert.Equal("/mods/b", options.knobs.contentDir);
        // Options made in code (tests, benches) never see the environment.
        Assert.Equal(0, new HostOptions().knobs.physicsWorkers);
    }

    [Fact]
    public void Applied_knobs_reach_the_renderer_the_trace_the_probe_and_new_worlds()
    {
        new EnvironmentKnobs { flushRounds = false, frameTracePath = "t.txt", firstFrameFile = "f.txt", physicsWorkers = 3, prefetch = false }.Apply();
        Assert.False(RaylibRenderer.flushRounds);
        Assert.Equal("t.txt", FrameTrace.path);
        Assert.Equal("f.txt", FirstFrameProbe.path);
        // The worker count is checked on a world made after Apply, since a world is where the
        // setting shows.
        using (var world = new World())
            Assert.Equal(3, world.physics.workerCount);

        // Applying fresh knobs must undo every earlier value, which Dispose relies on. A worker
        // count of 0 lets the machine decide, from 1 to 4: 2 processors give 2 workers, 16 give 4.
        new EnvironmentKnobs().Apply();
        Assert.True(RaylibRenderer.flushRounds);
        Assert.Null(FrameTrace.path);
        Assert.Null(FirstFrameProbe.path);
        using (var world = new World())
            Assert.Equal(Math.Clamp(Environment.ProcessorCount, 1, 4), world.physics.workerCount);
    }

    /// <summary>
    /// The compiler fills in this file's own path. Four steps up from its folder is the one that
    /// holds tests, with src beside it, so the sources must still be where they were built.
    /// </summary>
    static string SourceFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../../src"));

    [Fact]
    public void Only_the_knobs_name_a_cellforge_variable_and_only_the_system_probes_read_others()
    {
        // Besides the knobs (the command line hands them the environment): the home folder (saves), the system
        // language and the display (can a window open).
        string[] systemProbes = ["Storage/DataFolder.cs", "Services/Locale.cs", "Hosting/WindowHost.cs", "Hosting/CommandLine.cs"];
        var root = SourceFolder();
        var wrong = new List<string>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on every system let the endings listed above match on Windows too.
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.Contains("/obj/") || rel.Contains("/bin/") || rel.EndsWith("Hosting/EnvironmentKnobs.cs", StringComparison.Ordinal)) continue;
            var code = File.ReadAllText(path);
            // The opening quote limits the match to string literals that begin with the prefix, so
            // a comment may mention a variable freely.
            if (code.Contains("\"CELLFORGE_", StringComparison.Ordinal)) wrong.Add($"{rel} names a CELLFORGE_ variable");
            if (code.Contains("GetEnvironmentVariable", StringComparison.Ordinal) && !systemProbes.Any(rel.EndsWith))
                wrong.Add($"{rel} reads the environment");
        }
        // Offenders are gathered first, so one failure lists them all.
        Assert.True(wrong.Count == 0, "read knobs in EnvironmentKnobs instead:\n" + string.Join('\n', wrong));
    }

    /// <summary>
    /// xUnit calls this after every test case, even a failed one, so changed statics do not leak
    /// into later tests.
    /// </summary>
    public void Dispose() => new EnvironmentKnobs().Apply();
}
