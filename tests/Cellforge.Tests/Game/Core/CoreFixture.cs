using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Audio;

namespace Cellforge.Tests.GameCore;

using Game = Cellforge.Game;

/// <summary>
/// The real game scene in a headless world on a fixed 60 Hz clock, over an in-memory preference store that outlives
/// the world, so <see cref="Relaunch"/> plays a restart of the game. Installs recording haptics and audio and scripted
/// input, and resets every class-wide value the game core keeps, before and after, so tests cannot leak.
/// </summary>
public sealed class CoreFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly PreferenceStore store = PreferenceStore.InMemory();
    public readonly RecordingHaptics haptics = new();
    public readonly RecordingAudio audio = new();
    public readonly ScriptedInput input = new();
    public readonly List<string> warnings = new();

    readonly IHaptics oldHaptics = Haptics.device;
    readonly bool oldQuiet = Log.quiet;
    readonly int oldWidth = Screen.width, oldHeight = Screen.height;
    readonly bool withScene;

    public World world { get; private set; } = null!;
    /// <summary>The scene's controller (null for a fixture without the scene).</summary>
    public Game? game { get; private set; }

    public CoreFixture(bool scene = true)
    {
        withScene = scene;
        Log.quiet = true;
        Log.onLine += Collect;
        Screen.Set(540, 960);
        Prefs.current = store;
        Haptics.device = haptics;
        Audio.UseBackend(audio);
        ResetStatics();
        Launch();
    }

    void Collect(string line)
    {
        if (line.StartsWith("warning:", StringComparison.Ordinal)) warnings.Add(line);
    }

    void Launch()
    {
        world = new World(seed: 1);
        world.input.source = input;
        game = withScene ? GameScene.Build(world) : null;
    }

    /// <summary>
    /// Quits and starts the game again on the same store: the world goes, every cache is forgotten, then
    /// <paramref name="editStore"/> may change what is stored (as an earlier launch would have) before the scene is built.
    /// </summary>
    public void Relaunch(Action<PreferenceStore>? editStore = null)
    {
        world.Dispose();
        ResetStatics();
        editStore?.Invoke(store);
        Launch();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    /// <summary>Runs the frames that make up <paramref name="seconds"/> of real time.</summary>
    public void Seconds(float seconds) => Step(Frames(seconds));

    public static int Frames(float seconds) => (int)MathF.Round(seconds / Dt);

    static void ResetStatics()
    {
        Data.ResetCaches();
        Game.frame = 0;
        Control.down = Control.stay = Control.up = false;
        Control.touch = Control.direction = Control.canvasTouch = Vector3.Zero;
        Control.keySteering = Control.keyReleased = false;
        Audio.muted = false;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        world.Dispose();
        ResetStatics();
        Audio.UseBackend(null);
        Haptics.device = oldHaptics;
        if (Prefs.current == store) Prefs.current = null;
        store.Dispose();
        Screen.Set(oldWidth, oldHeight);
        Log.onLine -= Collect;
        Log.quiet = oldQuiet;
    }
}
