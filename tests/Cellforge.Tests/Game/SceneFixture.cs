using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game;

/// <summary>
/// What every game fixture sets up around the game's scene: a headless world on a fixed 60 Hz clock fed by scripted
/// input, an in-memory preference store as the current one, the warnings logged, and a 540x960 screen. Class-wide
/// state is reset before and after, so tests cannot leak.
/// </summary>
public abstract class SceneFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly PrefsStore store = PrefsStore.InMemory();
    public readonly ScriptedInput input = new();
    public readonly List<string> warnings = new();

    readonly bool oldQuiet = Log.quiet;
    readonly int oldWidth = Screen.width, oldHeight = Screen.height;

    public Cellforge.Engine.World world { get; private set; } = null!;

    protected SceneFixture()
    {
        Log.quiet = true;
        Log.onLine += Collect;
        Screen.Set(540, 960);
        Prefs.current = store;
        GameStatics.Reset();
    }

    void Collect(string line)
    {
        if (line.StartsWith("warning:", StringComparison.Ordinal)) warnings.Add(line);
    }

    /// <summary>Makes <see cref="world"/> a fresh world reading the scripted input (a previous one is the caller's to dispose).</summary>
    protected Cellforge.Engine.World NewWorld(int seed)
    {
        world = new Cellforge.Engine.World(seed);
        world.input.source = input;
        return world;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    /// <summary>Runs the frames that make up <paramref name="seconds"/> of real time.</summary>
    public void Seconds(float seconds) => Step(Frames(seconds));

    public static int Frames(float seconds) => (int)MathF.Round(seconds / Dt);

    /// <summary>Puts back devices a derived fixture replaced; runs after the world has gone.</summary>
    protected virtual void RestoreDevices() { }

    public void Dispose()
    {
        world.Dispose();
        GameStatics.Reset();
        RestoreDevices();
        if (Prefs.current == store) Prefs.current = null;
        store.Dispose();
        Screen.Set(oldWidth, oldHeight);
        Log.onLine -= Collect;
        Log.quiet = oldQuiet;
    }
}
