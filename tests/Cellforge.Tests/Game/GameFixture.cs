using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Gameplay;

using Game = Cellforge.Game;

/// <summary>
/// The game's real scene in a headless world on a fixed 60 Hz clock, over an in-memory preference store, with any
/// extra pool templates a test needs and a location and a player built from their real templates. The controller is
/// held back, so the build screen never opens: tests drive the player and the controller's operations themselves.
/// Class-wide state is reset before and after.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly PreferenceStore store = PreferenceStore.InMemory();
    public readonly ScriptedInput input = new();
    public readonly List<string> warnings = new();
    public readonly World world;
    public readonly Game game;
    public readonly Pool pool;
    public readonly Effect effect;
    public readonly View view;
    public readonly Control control;

    readonly bool oldQuiet = Log.quiet;
    readonly int oldWidth = Screen.width, oldHeight = Screen.height;

    public Player player => game.player!;
    public Location location => game.location!;

    /// <param name="withUpgrade">The controller's test mode: every new cell gets organs of <c>upgradeType</c>.</param>
    /// <param name="templates">Extra pool templates (organs, enemies) a test needs.</param>
    public GameFixture(bool withUpgrade = false, int seed = 1, params PoolTemplate[] templates)
    {
        Log.quiet = true;
        Log.onLine += Collect;
        Screen.Set(540, 960);
        Prefs.current = store;
        ResetStatics();

        world = new World(seed);
        world.input.source = input;
        game = GameScene.Build(world);
        // Held back: its first frame would open the build screen and build a player of its own.
        game.enabled = false;
        game.withUpgrade = withUpgrade;
        pool = world.FindObjectOfType<Pool>(includeInactive: true)!;
        pool.templates.AddRange(templates);
        effect = Effect.active;
        view = View.active;
        control = Control.active;

        // What the controller's scheme step does, without opening the build screen.
        game.player = GameObject.Instantiate(game.playerTemplate).GetComponent<Player>()!;
        game.player.enabled = false;
        game.location = GameObject.Instantiate(game.locationTemplates[0]).GetComponent<Location>()!;
        game.location.enabled = false;
    }

    void Collect(string line)
    {
        if (line.StartsWith("warning:", StringComparison.Ordinal)) warnings.Add(line);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    /// <summary>Runs the frames that make up <paramref name="seconds"/> of real time.</summary>
    public void Seconds(float seconds) => Step(Frames(seconds));

    public static int Frames(float seconds) => (int)MathF.Round(seconds / Dt);

    /// <summary>The centre of a grid cell of the player's drawing grid, in the model's space (the player is at the origin).</summary>
    public Vector3 CellPoint(int x, int y) => player.grid.CellToLocal(new CellIndex(x, y));

    /// <summary>Draws cells at these grid cells, in order, and lets the pop-in finish.</summary>
    public void Draw(params (int x, int y)[] cells)
    {
        foreach (var (x, y) in cells) player.AddCell(CellPoint(x, y));
        Seconds(0.3f);
    }

    /// <summary>Links every cell after the first to <paramref name="parents"/>[i] (default: the cell before it), prepares the body.</summary>
    public void Prepare(params int[] parents)
    {
        for (int i = 1; i < player.cells.Count; i++)
            player.ConnectCells(i, parents.Length > i ? parents[i] : i - 1);
        player.Prepare();
        Seconds(0.3f);
    }

    /// <summary>Starts the run as the controller does and waits for the camera to reach the play pose.</summary>
    public void Play()
    {
        game.Play();
        Seconds(1.1f);
    }

    static void ResetStatics()
    {
        Data.ResetCaches();
        Game.frame = 0;
        Control.down = Control.stay = Control.up = false;
        Control.touch = Control.direction = Control.canvasTouch = Vector3.Zero;
        Control.keySteering = Control.keyReleased = false;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        world.Dispose();
        ResetStatics();
        if (Prefs.current == store) Prefs.current = null;
        store.Dispose();
        Screen.Set(oldWidth, oldHeight);
        Log.onLine -= Collect;
        Log.quiet = oldQuiet;
    }
}
