using System.Globalization;
using Cellforge.Engine.Backend;

namespace Cellforge.Engine;

/// <summary>
/// The CELLFORGE_* environment variables the game and the engine heed (profiling switches, comparisons, a content
/// folder for modding), read once at start into <see cref="HostOptions.knobs"/> and set on the parts that use them by
/// <see cref="Apply"/>. The README's table lists them. A new knob is read here, never where it is used.
/// </summary>
public sealed class EnvironmentKnobs
{
    public const string ContentDirVariable = "CELLFORGE_CONTENT_DIR";
    public const string FirstFrameFileVariable = "CELLFORGE_FIRST_FRAME_FILE";
    public const string FrameTraceVariable = "CELLFORGE_FRAME_TRACE";
    public const string FlushRoundsVariable = "CELLFORGE_FLUSH_ROUNDS";
    public const string PhysicsWorkersVariable = "CELLFORGE_PHYSICS_WORKERS";
    public const string PhysicsProfileVariable = "CELLFORGE_PHYSICS_PROFILE";
    public const string PrefetchVariable = "CELLFORGE_PREFETCH";

    /// <summary>Another folder of content files than the installed one; null keeps the installed one.</summary>
    public string? contentDir;
    /// <summary>Where the window host writes the moment its first frame was shown (the start-up bench); null: nowhere.</summary>
    public string? firstFrameFile;
    /// <summary>Where a closing window writes the time line of its frames; null keeps the trace off.</summary>
    public string? frameTracePath;
    /// <summary>Hand each frame to the rasteriser pass by pass (false: only at its end, to compare the two).</summary>
    public bool flushRounds = true;
    /// <summary>Threads sharing every world's big physics steps; 0 lets the machine's cores decide.</summary>
    public int physicsWorkers;
    /// <summary>Time the physics step's phases and print them when each world goes away.</summary>
    public bool physicsProfile;
    /// <summary>Hint the processor to load what the crowd's passes reach next (false: no hints, to compare).</summary>
    public bool prefetch = true;

    /// <summary>
    /// The knobs as <paramref name="env"/> has them. A value that cannot be read keeps the default and says so in one
    /// line, naming the variable.
    /// </summary>
    public static EnvironmentKnobs Read(Func<string, string?> env)
    {
        var knobs = new EnvironmentKnobs
        {
            contentDir = NonEmpty(env(ContentDirVariable)),
            firstFrameFile = NonEmpty(env(FirstFrameFileVariable)),
            frameTracePath = NonEmpty(env(FrameTraceVariable)),
            flushRounds = env(FlushRoundsVariable) != "0",
            physicsProfile = env(PhysicsProfileVariable) == "1",
            prefetch = env(PrefetchVariable) != "0",
        };
        if (NonEmpty(env(PhysicsWorkersVariable)) is string workers)
        {
            if (int.TryParse(workers, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1) knobs.physicsWorkers = n;
            else Log.Warning($"{PhysicsWorkersVariable}: '{workers}' is not a whole number of 1 or more; the machine's cores decide.");
        }
        return knobs;
    }

    /// <summary>The knobs of this process's environment (program and bench entry points call it once).</summary>
    public static EnvironmentKnobs FromEnvironment() => Read(Environment.GetEnvironmentVariable);

    /// <summary>Sets the knobs on the renderer, the frame trace, the first-frame probe and every world made from now on.</summary>
    public void Apply()
    {
        RaylibRenderer.flushRounds = flushRounds;
        FrameTrace.path = frameTracePath;
        FirstFrameProbe.path = firstFrameFile;
        WorldSwitches.Set(physicsWorkers, physicsProfile, prefetch);
    }

    static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
