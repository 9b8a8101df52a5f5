using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.EndToEnd;

using Game = Cellforge.Game;

/// <summary>
/// The first run as a player makes it, through the real input path: the build screen opens from above, three cells
/// are drawn with a mouse drag, Play moves the camera to the play pose, the creature walks with the stick and with
/// WASD while its body trails, and the drawn body is there again after quitting and starting again.
/// </summary>
public sealed class FirstRunTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "cellforge-e2e-" + Guid.NewGuid().ToString("N"));
    readonly bool oldQuiet = Log.quiet;

    public FirstRunTests()
    {
        Log.quiet = true;
        Screen.Set(540, 960);
    }

    public void Dispose()
    {
        Log.quiet = oldQuiet;
        Prefs.current = null;
        GameStatics.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    (HeadlessSession host, ScriptedInput input) Launch()
    {
        // A fresh launch: nothing cached from the previous process.
        Data.ResetCaches();
        var input = new ScriptedInput();
        var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = folder }, w =>
        {
            GameScene.Build(w);
            w.input.source = input;
        });
        return (host, input);
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    static Vector2 Centre(Transform t)
    {
        var r = t.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    [Fact]
    public void Draw_three_cells_play_walk_and_find_the_body_again_after_a_restart()
    {
        Vector3[] drawn;
        {
            var (host, input) = Launch();
            using var _ = host;
            var game = Game.active;

            host.StepUntil(() => game.scheme.enabled, 3, "the build screen");
            var cam = View.active.cam.transform;
            Assert.True(Vector3.Distance(View.schemePosition, cam.localPosition) < 1e-3f);
            Assert.True(Vector3.Distance(Vector3.UnitY * -1, cam.forward) < 1e-3f, "the build camera looks straight down");

            var player = game.player!;
            var cells = new[] { new CellIndex(0, 0), new CellIndex(1, 0), new CellIndex(0, 1) };
            var path = new List<Vector2>();
            var times = new List<float>();
            for (int i = 0; i < cells.Length; i++)
            {
                path.Add(ScreenOf(player.grid.CellToWorld(cells[i])));
                times.Add(i * 0.3f);
            }
            input.MousePath(path, times, held: true);
            host.StepUntil(() => input.isIdle, 3, "the drag");
            host.Advance(0.5);
            Assert.Equal(3, game.scheme.points.Count);
            Assert.Equal(3, player.cells.Count);
            drawn = game.scheme.points.ToArray();

            input.Click(Centre(game.scheme.play.transform));
            host.StepUntil(() => player.enabled && Vector3.Distance(View.playPosition, cam.localPosition) < 1e-3f, 4,
                "the play pose");
            host.StepUntil(() => Control.stick, 2, "the stick");

            // Stick: press mid-screen and drag straight up; the creature walks away from the camera (+z).
            var start = player.transform.position;
            var c = new Vector2(Screen.width * 0.5f, Screen.height * 0.6f);
            input.MoveTo(c).Press().NextFrame();
            for (int k = 1; k <= 10; k++) input.MoveTo(c - new Vector2(0, 16 * k)).NextFrame();
            input.Wait(60).Release().NextFrame();
            host.StepUntil(() => input.isIdle, 4, "the stick drag");
            var afterStick = player.transform.position;
            Assert.True(afterStick.Z - start.Z > 2f, $"the stick moves the creature forward: {start} -> {afterStick}");
            Assert.True(MathF.Abs(afterStick.X - start.X) < 0.1f, "straight up on the stick is straight ahead");

            // Keys: hold D for a second; the creature walks to +x, its trailing cells lag behind the first.
            input.KeyDown(Key.D).Wait(30);
            host.StepUntil(() => input.isIdle, 2, "the key press");
            var lead = player.cells[0].transform.position;
            var follower = player.cells[1].transform.position;
            input.Wait(30).KeyUp(Key.D).NextFrame();
            host.StepUntil(() => input.isIdle, 2, "the key release");
            Assert.True(player.transform.position.X - afterStick.X > 2f, "D steers to +x");
            // The body trails its first cell and stays together while it walks.
            var second = (PlayerCell)player.cells[1];
            Assert.NotNull(second.connect);
            Assert.InRange(Vector3.Distance(lead, follower), 0.3f, 1.6f);
        }

        {
            var (host, _) = Launch();
            using var __ = host;
            var game = Game.active;
            host.StepUntil(() => game.scheme.enabled, 3, "the build screen after the restart");
            host.Advance(0.6);
            Assert.Equal(drawn, game.scheme.points.ToArray());
            Assert.Equal(3, game.player!.cells.Count);
        }
    }
}
