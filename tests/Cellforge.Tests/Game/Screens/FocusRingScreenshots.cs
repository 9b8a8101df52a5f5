using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

using World = Cellforge.Engine.World;
using Game = Cellforge.Game;

/// <summary>
/// Pictures of the focus ring in the real window, driven by the keys alone: round the drawing cursor and round
/// Play on the build screen, and round a card of the choice screen, in a portrait and a landscape window; and the
/// settings panel on a pad, with the pad's prompt.
/// </summary>
public sealed class FocusRingScreenshots
{
    public enum Scene { Cursor, Play, Choice, PadSettings }

    /// <summary>Draws three cells with the cursor, then steps the focus as the scene asks, all through the keys.</summary>
    sealed class Stage : Behaviour
    {
        public Scene scene;
        public readonly ScriptedInput input = new();
        int step, wait;

        protected override void Awake() => World.Current.input.source = input;

        protected override void Update()
        {
            var game = Game.active;
            if (!input.isIdle || ++wait < 20) return;
            wait = 0;
            if (scene == Scene.PadSettings)
            {
                // On a pad: one cell drawn, Start for the panel, two steps down; the prompts name the pad's buttons.
                if (step == 0) input.PadConnect(true).NextFrame();
                else if (step == 1 && game.scheme.enabled) input.PadTap(PadButton.South).PadTap(PadButton.Start);
                else if (step == 2 && game.settings.enabled) input.PadTap(PadButton.DPadDown).PadTap(PadButton.DPadDown);
                else return;
                step++;
                return;
            }
            switch (step)
            {
                case 0:
                    if (!game.scheme.enabled) return;
                    input.KeyTap(Key.Space).KeyTap(Key.RightArrow).KeyTap(Key.Space).KeyTap(Key.DownArrow).KeyTap(Key.Space);
                    if (scene != Scene.Cursor) input.KeyTap(Key.LeftArrow);
                    break;
                case 1:
                    if (scene == Scene.Cursor) return;
                    // Tab from the grid: settings, undo, then Play.
                    input.KeyTap(Key.Tab).KeyTap(Key.Tab).KeyTap(Key.Tab);
                    break;
                case 2:
                    if (scene == Scene.Play) return;
                    input.KeyTap(Key.Enter);
                    break;
                case 3:
                    // A level up through the debug menu's own command brings the choice at once.
                    if (game.player is not { enabled: true } || !Control.stick) return;
                    game.cheats.Upgrade();
                    break;
                case 4:
                    if (!game.upgrade.enabled) return;
                    input.KeyTap(Key.RightArrow);
                    break;
                default:
                    return;
            }
            step++;
        }
    }

    static void Shoot(string file, Scene scene, int width, int height)
    {
        string dir = Environment.GetEnvironmentVariable("CELLFORGE_SHOTS")!;
        Directory.CreateDirectory(dir);
        string data = Path.Combine(Path.GetTempPath(), "cellforge-shots-" + Guid.NewGuid().ToString("N"));
        int oldW = Cellforge.Engine.Screen.width, oldH = Cellforge.Engine.Screen.height;
        try
        {
            Data.ResetCaches();
            int code = WindowHost.Run(new HostOptions
            {
                frames = scene == Scene.Choice ? 640 : 360, screenshotPath = Path.Combine(dir, file), width = width,
                height = height, dataDir = data, seed = 7,
            }, w =>
            {
                Data.Set(Tutorial.key, TutorialContent.spots.Length);
                GameScene.Build(w);
                w.Add(new GameObject("Stage").With<Stage>(s => s.scene = scene));
            });
            Assert.Equal(0, code);
        }
        finally
        {
            Cellforge.Engine.Screen.Set(oldW, oldH);
            Prefs.current = null;
            GameStatics.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [ShotFact]
    public void Ring_round_the_drawing_cursor() => Shoot("build-cursor.png", Scene.Cursor, 540, 960);

    [ShotFact]
    public void Ring_round_Play() => Shoot("build-play.png", Scene.Play, 540, 960);

    [ShotFact]
    public void Ring_round_Play_in_a_landscape_window() => Shoot("build-play-landscape.png", Scene.Play, 1280, 720);

    [ShotFact]
    public void Ring_round_the_drawing_cursor_in_a_landscape_window() =>
        Shoot("build-cursor-landscape.png", Scene.Cursor, 1280, 720);

    [ShotFact]
    public void Settings_on_a_pad() => Shoot("settings-pad.png", Scene.PadSettings, 540, 960);

    [ShotFact]
    public void Ring_round_a_choice_card() => Shoot("choice.png", Scene.Choice, 540, 960);

    [ShotFact]
    public void Ring_round_a_choice_card_in_a_landscape_window() => Shoot("choice-landscape.png", Scene.Choice, 1280, 720);
}
