using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

using Sound = Cellforge.Engine.Sound;
using Game = Cellforge.Game;

/// <summary>
/// The game's own scene over a preference store that a test may fill before the scene is built. The controller runs
/// as in the game: its first frame builds the player and location and moves the camera, and the build screen opens
/// when the camera arrives. Audio and haptics are recorded.
/// </summary>
public sealed class ScreensFixture : RecordedSceneFixture
{
    public readonly Game game;
    public readonly Info info;
    public readonly Scheme scheme;
    public readonly RecordingSettings settings;
    public readonly Effect effect;

    public Player player => game.player!;
    public Location location => game.location!;

    /// <param name="fill">Writes what an earlier session would have stored, before anything reads the store.</param>
    /// <param name="locations">Location templates in place of the game's own.</param>
    public ScreensFixture(Action<PrefsStore>? fill = null, List<Template>? locations = null)
    {
        fill?.Invoke(store);

        game = GameScene.Build(NewWorld(seed: 1));
        info = game.info;
        scheme = game.scheme;
        effect = world.FindObjectOfType<Effect>()!;
        // The settings panel is a stand-in that shows nothing; this one counts.
        settings = world.Add(ScreenContent.ScreenStandIn<RecordingSettings>("RecordingSettings", (s, c) => s.canvas = c))
            .GetComponent<RecordingSettings>()!;
        game.settings = settings;
        // Read by the controller's first frame, and by the display from then on.
        if (locations is not null) game.locationTemplates = locations;
    }

    /// <summary>Runs until the build screen takes touches (the camera move and the panel's pop-in).</summary>
    public void Open()
    {
        for (int i = 0; i < 240 && !scheme.enabled; i++) Step();
        Assert.True(scheme.enabled, "the build screen did not open");
    }

    /// <summary>Where a cell of the player's grid shows on screen, in pixels.</summary>
    public Vector2 ScreenOf(int x, int y)
    {
        var p = Camera.main!.WorldToScreenPoint(CellAt(x, y));
        return new Vector2(p.X, p.Y);
    }

    public Vector3 CellAt(int x, int y) => player.grid.CellToWorld(new CellIndex(x, y));

    /// <summary>Presses on the first cell, moves over each following one a frame apart, releases, and plays it out.</summary>
    public void Drag(params (int x, int y)[] cells)
    {
        input.MoveTo(ScreenOf(cells[0].x, cells[0].y)).Press().NextFrame();
        for (int i = 0; i < cells.Length; i++) input.MoveTo(ScreenOf(cells[i].x, cells[i].y)).NextFrame().NextFrame();
        input.Release().NextFrame();
        Step(cells.Length * 2 + 4);
    }

    /// <summary>Clicks the middle of a UI element through the pointer, as a player would.</summary>
    public void Click(Transform element)
    {
        var r = element.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        input.Click(r.center);
        Step(3);
    }

    public int Played(Sound? sound) => audio.plays.Count(p => ReferenceEquals(p.sound, sound));
}
