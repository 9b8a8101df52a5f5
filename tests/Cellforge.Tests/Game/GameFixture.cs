using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game;

using Game = Cellforge.Game;

/// <summary>
/// The game's real scene, with any extra pool templates a test needs and a location and a player built from their
/// real templates. The controller is held back, so the build screen never opens: tests drive the player and the
/// controller's operations themselves.
/// </summary>
public sealed class GameFixture : SceneFixture
{
    public readonly Game game;
    public readonly Pool pool;
    public readonly Effect effect;
    public readonly View view;
    public readonly Control control;

    public Player player => game.player!;
    public Location location => game.location!;

    /// <param name="withUpgrade">The controller's test mode: every new cell gets organs of <c>upgradeType</c>.</param>
    /// <param name="templates">Extra pool templates (organs, enemies) a test needs.</param>
    public GameFixture(bool withUpgrade = false, int seed = 1, params PoolTemplate[] templates)
    {
        game = GameScene.Build(NewWorld(seed));
        // Held back: its first frame would open the build screen and build a player of its own.
        game.enabled = false;
        game.withUpgrade = withUpgrade;
        pool = world.FindObjectOfType<Pool>(includeInactive: true)!;
        // A test's own template stands in for the game's one of the same id.
        foreach (var t in templates) pool.templates.RemoveAll(real => real.id == t.id);
        pool.templates.InsertRange(0, templates);
        effect = Effect.active;
        view = View.active;
        control = Control.active;

        // What the controller's scheme step does, without opening the build screen.
        game.player = GameObject.Instantiate(game.playerTemplate).GetComponent<Player>()!;
        game.player.enabled = false;
        game.location = GameObject.Instantiate(game.locationTemplates[0]).GetComponent<Location>()!;
        game.location.enabled = false;
    }

    /// <summary>The centre of a grid cell of the player's drawing grid, in the model's space (the player is at the origin).</summary>
    public Vector3 CellPoint(int x, int y) => player.grid.CellToLocal(new CellIndex(x, y));

    /// <summary>Draws cells at these grid cells, in order, and lets the pop-in finish.</summary>
    public void Draw(params (int x, int y)[] cells)
    {
        foreach (var (x, y) in cells) player.AddCell(CellPoint(x, y));
        Seconds(0.3f);
    }

    /// <summary>Gives every drawn cell one health point, so a test's damage arithmetic reads one hit per point.</summary>
    public void OnePointCells()
    {
        foreach (var cell in player.cells) cell.health = cell.maxHealth = 1;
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
}
