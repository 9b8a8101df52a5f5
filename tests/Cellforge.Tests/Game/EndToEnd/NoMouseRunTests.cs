using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.EndToEnd;

using Game = Cellforge.Game;

/// <summary>
/// A whole run without the mouse, through the real input path, once on the keyboard only and once on a scripted pad
/// only: the body is drawn with the grid cursor, Play is reached by stepping the focus, the creature steers with the
/// arrows or the stick, the choice cards and the win screen are pressed through the focus, and Next brings the build
/// screen of the next location back. The save is prepared with strong stats and a doubled game speed, and the
/// creature is made immortal through the debug menu's own command, so the location is won in a few minutes of game
/// time; everything else goes through the keys or the pad. Every wait is bounded in frames.
/// </summary>
public sealed class NoMouseRunTests(ITestOutputHelper output)
{
    public enum Device { Keyboard, Pad }

    sealed class Fixture : SceneFixture
    {
        public readonly Game game;
        public readonly Device device;

        public Fixture(Device device)
        {
            this.device = device;
            store.SetInt("Size", 5);
            store.SetInt("StatDamage", 7);
            store.SetInt("StatRange", 7);
            store.SetInt("StatSpeed", 7);
            store.SetInt("Speed", 2);
            store.SetInt(Tutorial.key, TutorialContent.spots.Length);
            game = GameScene.Build(NewWorld(seed: 4));
            if (device == Device.Pad) input.PadConnect(true).NextFrame();
        }

        public EventSystem events => world.ui.eventSystem;

        public void Until(Func<bool> condition, float seconds, string what)
        {
            for (int i = Frames(seconds); i > 0 && !condition(); i--) Step();
            Assert.True(condition(), "timed out waiting for " + what);
        }

        /// <summary>Plays the queued input out, one frame at a time, at most this many frames.</summary>
        public void Drain(int most = 600)
        {
            for (int i = 0; i < most && !input.isIdle; i++) Step();
            Assert.True(input.isIdle, "the scripted input played out");
            Step();
        }

        public void Tap(Key key, PadButton button)
        {
            if (device == Device.Keyboard) input.KeyTap(key);
            else input.PadTap(button);
            Drain();
        }

        public void NextControl() => Tap(Key.Tab, PadButton.RightShoulder);
        public void Press() => Tap(Key.Enter, PadButton.South);
        public void Draw() => Tap(Key.Space, PadButton.South);

        public void Move(Vector2 direction)
        {
            if (direction.X < 0) Tap(Key.LeftArrow, PadButton.DPadLeft);
            else if (direction.X > 0) Tap(Key.RightArrow, PadButton.DPadRight);
            else if (direction.Y < 0) Tap(Key.UpArrow, PadButton.DPadUp);
            else Tap(Key.DownArrow, PadButton.DPadDown);
        }

        /// <summary>Steps the focus until it is on <paramref name="target"/>, then presses it.</summary>
        public void PressControl(Selectable target, string what)
        {
            for (int i = 0; i < 40 && !ReferenceEquals(events.focused, target); i++) NextControl();
            Assert.True(ReferenceEquals(events.focused, target), $"the focus reaches {what}");
            Assert.True(events.focusVisible, "the ring shows");
            Press();
        }

        Key[] held = Array.Empty<Key>();

        /// <summary>Holds the steering keys or tilts the stick towards a ground direction (x right, y ahead).</summary>
        public void Steer(Vector2 ground)
        {
            if (device == Device.Pad)
            {
                // The pad reports y down; ahead is up on the stick.
                input.Stick(ground.X, -ground.Y).NextFrame();
                return;
            }
            var keys = new List<Key>();
            // The arrows, which also move the focus on the screens: in play they steer.
            if (ground.X < -0.38f) keys.Add(Key.LeftArrow);
            if (ground.X > 0.38f) keys.Add(Key.RightArrow);
            if (ground.Y > 0.38f) keys.Add(Key.UpArrow);
            if (ground.Y < -0.38f) keys.Add(Key.DownArrow);
            foreach (var k in held) if (!keys.Contains(k)) input.KeyUp(k);
            foreach (var k in keys) if (!held.Contains(k)) input.KeyDown(k);
            held = keys.ToArray();
            input.NextFrame();
        }

        public void StopSteering()
        {
            if (device == Device.Pad) input.Stick(0, 0);
            foreach (var k in held) input.KeyUp(k);
            held = Array.Empty<Key>();
            input.NextFrame();
            Drain();
        }
    }

    static readonly Vector2[] spiral =
    {
        new(1, 0), new(0, 1), new(-1, 0), new(-1, 0), new(0, -1), new(0, -1), new(1, 0), new(1, 0), new(1, 0),
    };

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    public void A_whole_run_from_the_build_screen_to_a_won_location_and_back(Device device)
    {
        using var f = new Fixture(device);
        var game = f.game;
        var scheme = game.scheme;
        f.Until(() => scheme.enabled, 4f, "the build screen");
        Assert.True(Navigator.active.gridFocus, "the grid takes the focus first");

        // The body, cell by cell with the cursor: one on the first cell, then round it.
        f.Draw();
        for (int i = 0; i < 30 && !scheme.complete; i++)
        {
            f.Move(spiral[i % spiral.Length]);
            f.Draw();
        }
        Assert.True(scheme.complete, $"the body is drawn ({scheme.points.Count} of {scheme.bodySize})");

        f.PressControl(scheme.play, "Play");
        f.Until(() => game.player is { enabled: true } && Control.stick, 6f, "play");
        var player = game.player!;
        f.world.FindObjectOfType<Cheats>(includeInactive: true)!.SetImmortal();
        Assert.True(player.immortal);

        // Start or Esc opens the settings panel and pauses; East or Esc closes it again.
        if (device == Device.Pad) f.input.PadTap(PadButton.Start);
        else f.input.KeyTap(Key.Escape);
        f.Drain();
        f.Until(() => game.settings.isOpen && game.settings.enabled, 1f, "the settings panel");
        if (device == Device.Pad) f.input.PadTap(PadButton.East);
        else f.input.KeyTap(Key.Escape);
        f.Drain();
        f.Until(() => !game.settings.isOpen, 1f, "the settings panel to close");

        var start = player.transform.position;
        int claimed = 0;
        float orbit = 1f;
        for (int frame = 0; frame < SceneFixture.Frames(600f) && !game.win.isShown; frame++)
        {
            if (game.upgrade.canvas.enabled)
            {
                f.StopSteering();
                ClaimOffer(f);
                claimed++;
                continue;
            }
            if (!(player.enabled && Control.stick))
            {
                f.Step();
                continue;
            }
            if (frame % 420 == 0) orbit = -orbit;
            f.Steer(Away(game, player, orbit));
            f.Step();
        }
        output.WriteLine($"won after {f.world.clock.frameCount} frames, {Time.time:F0} s of game time, {claimed} choices, " +
            $"{RunReport.current.enemiesKilled} kills, level {RunReport.current.highestLevel}");
        Assert.True(game.win.isShown, "the location is won");
        Assert.True(Vector3.Distance(start, player.transform.position) > 3f, "the creature was steered");
        Assert.True(claimed > 0, "a choice was made on the way");
        f.StopSteering();

        var win = game.win;
        f.Until(() => win.choosing && win.next.localScale.X > 0.99f, 8f, "the win screen's Next");
        f.PressControl(win.next.gameObject.GetComponent<Button>()!, "Next");
        for (int i = 0; i < SceneFixture.Frames(20f) && !(scheme.enabled && Data.location == 1); i++)
        {
            // The interstitial after a win closes through the focus too, once its close control shows.
            if (Ad.active.showing && Ad.active.sdk.video!.close.gameObject.activeInHierarchy &&
                Ad.active.sdk.video.close.gameObject.GetComponent<Button>() is { } close && close.IsInteractable())
                f.PressControl(close, "the ad's close control");
            else f.Step();
        }
        Assert.True(scheme.enabled && Data.location == 1, "the build screen of the next location");
        Assert.Equal(1, RunReport.current.runsWon);
        Assert.Equal(0, RunReport.current.runsFailed);
        Assert.True(f.warnings.Count == 0, string.Join("\n", f.warnings));
    }

    /// <summary>Round the nearest enemy at a distance, pushed off any close one: a ground direction, length 1.</summary>
    static Vector2 Away(Game game, Player player, float orbit)
    {
        var p = player.transform.position;
        var push = Vector2.Zero;
        Vector2 nearest = Vector2.Zero;
        float best = float.MaxValue;
        int alive = 0;
        foreach (var e in game.location!.enemies)
        {
            if (e is null || e.gameObject.destroyed || !e.gameObject.activeInHierarchy) continue;
            alive++;
            var d = new Vector2(e.transform.position.X - p.X, e.transform.position.Z - p.Z);
            float dist = d.Length();
            if (dist < 1e-3f) continue;
            if (dist < best)
            {
                best = dist;
                nearest = d / dist;
            }
            if (dist < 3f) push -= d / dist * (3f - dist);
        }
        if (best == float.MaxValue) return new Vector2(0, 1) * 0.01f;
        // The last one or two may trail the body where no weapon faces: the immortal creature runs them down.
        if (alive <= 2) return nearest;
        var side = new Vector2(-nearest.Y, nearest.X) * orbit;
        var dir = side + push + nearest * Math.Clamp((best - 2.5f) / 2f, -1f, 1f);
        return dir.LengthSquared() > 1e-4f ? Vector2.Normalize(dir) : side;
    }

    /// <summary>Takes the first card on offer through the focus, then continues.</summary>
    static void ClaimOffer(Fixture f)
    {
        var screen = f.game.upgrade;
        f.Until(() => screen.enabled, 3f, "the choice screen to settle");
        UpgradeButton? card = null;
        foreach (var b in screen.buttons)
            if (b.gameObject.activeInHierarchy && b.button.gameObject.activeInHierarchy)
            {
                card = b;
                break;
            }
        Assert.NotNull(card);
        f.Until(() => card!.button.IsInteractable(), 2f, "the card");
        f.PressControl(card!.button, "a card");
        if (!screen.canvas.enabled) return;
        f.Until(() => !screen.canvas.enabled || screen.next.gameObject.activeInHierarchy, 3f, "Continue");
        if (screen.canvas.enabled) f.PressControl(screen.next, "Continue");
        f.Until(() => !screen.canvas.enabled, 3f, "the choice screen to close");
    }
}
