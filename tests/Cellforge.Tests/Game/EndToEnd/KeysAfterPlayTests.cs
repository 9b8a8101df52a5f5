/*
 * Runs the whole game headless at 540 by 960, draws a three-cell body with mouse taps, presses
 * Play with the mouse, then holds D and expects the creature to move along +x. Input is queued on
 * the script and consumed as the host steps frames, so each batch is followed by a wait until the
 * script is idle. The log flag, screen size, prefs and game statics are shared by the process, so
 * Dispose restores or clears what later tests would otherwise inherit.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.EndToEnd;

using Game = Cellforge.Game;

/// <summary>
/// Play pressed with the mouse, then the keys alone: the button the mouse pressed must not keep the keys from
/// steering once the build screen has closed over it.
/// </summary>
public sealed class KeysAfterPlayTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "cellforge-keys-" + Guid.NewGuid().ToString("N"));
    readonly bool oldQuiet = Log.quiet;

    public KeysAfterPlayTests()
    {
        Log.quiet = true;
        Screen.Set(540, 960);
    }

    public void Dispose()
    {
        Log.quiet = oldQuiet;
        Prefs.current = null;
        GameStatics.Reset();
        // The test method has disposed its host by now. A folder that is missing or still in use
        // raises an IOException, which is swallowed so that cleanup does not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Theory]
    [InlineData(false)] // press and release on two frames
    [InlineData(true)]  // press and release inside one frame
    public void Press_play_with_the_mouse_then_steer_with_d(bool quickClick)
    {
        Data.ResetCaches();
        var input = new ScriptedInput();
        using var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = folder }, w =>
        {
            GameScene.Build(w);
            w.input.source = input;
        });
        var game = Game.active;
        host.StepUntil(() => game.scheme.enabled, 3, "the build screen");
        var player = game.player!;
        foreach (var cell in new[] { new CellIndex(0, 0), new CellIndex(1, 0), new CellIndex(0, 1) })
            input.Tap(ScreenOf(player.grid.CellToWorld(cell))).Wait(2);
        host.StepUntil(() => input.isIdle, 2, "the taps");
        Assert.Equal(3, game.scheme.points.Count);

        var play = game.scheme.play.gameObject.GetComponent<RectTransform>()!.GetScreenRect().center;
        if (quickClick) input.Tap(play);
        else input.Click(play);
        host.StepUntil(() => player.enabled && Control.stick, 4, "the run to start");
        host.Advance(0.3);

        // Taken after the run has started and 0.3 s more has passed, so only movement from here on
        // counts towards the 2 units.
        var start = player.transform.position;
        input.KeyDown(Key.D).Wait(60).KeyUp(Key.D).NextFrame();
        host.StepUntil(() => input.isIdle, 3, "the key press");
        var moved = player.transform.position - start;
        Assert.True(moved.X > 2f, $"D steers to +x after Play was clicked: moved {moved}");
    }
}
