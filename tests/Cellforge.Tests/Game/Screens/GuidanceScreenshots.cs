using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

using World = Cellforge.Engine.World;
using Game = Cellforge.Game;

/// <summary>
/// Pictures of the guidance and the developer tools in the real window: the marker on an off-screen boss, a tutorial
/// goal and the marker leading to the next one, and the debug menu. Set CELLFORGE_SHOTS to a folder and run this
/// class; without it (or without a display) the tests pass without opening a window.
/// </summary>
public sealed class GuidanceScreenshots
{
    public enum Scene { Boss, Goal, GoalOffScreen, Menu, FrameRate }

    /// <summary>
    /// Lets the autoplayer draw and press Play, then stands the creature still (before the autoplayer steers) and, a
    /// moment before the picture, sets the scene.
    /// </summary>
    sealed class Stage : Behaviour
    {
        public Scene scene;
        public int actAt;
        int playing;
        bool acted;

        protected override void Update()
        {
            var game = Game.active;
            var p = game.player;
            if (p is null || !p.enabled) return;
            p.immortal = true;
            // The autoplayer steers 1.5 s after Play; stopped at 1.2 s the creature stands where it started.
            if (++playing == 72)
            {
                var auto = World.Current.FindObjectOfType<AutoPlayer>();
                if (auto is not null) auto.enabled = false;
            }
            if (acted || World.Current.clock.frameCount < actAt) return;
            acted = true;
            switch (scene)
            {
                case Scene.Boss:
                    var boss = game.location!.Spawn(EnemyTemplates.Boss, p.transform.position + new Vector3(26, 0, -34));
                    if (boss is not null) game.info.bossMark.Show(boss.transform);
                    break;
                case Scene.FrameRate:
                    game.cheats.Fps();
                    break;
                case Scene.Menu:
                    for (int i = 0; i < game.cheats.maxCounter; i++) game.cheats.Show();
                    break;
            }
        }
    }

    void Shoot(string file, Scene scene, int width = 540, int height = 960)
    {
        string? dir = Environment.GetEnvironmentVariable("CELLFORGE_SHOTS");
        if (string.IsNullOrEmpty(dir) || !WindowHost.CanOpenWindow())
        {
            Assert.Skip("set CELLFORGE_SHOTS (and have a display) to take the guidance screenshots.");
        }
        string data = Path.Combine(Path.GetTempPath(), "cellforge-shots-" + Guid.NewGuid().ToString("N"));
        int oldW = Screen.width, oldH = Screen.height;
        const int frames = 600;
        try
        {
            Data.ResetCaches();
            Cheats.developmentBuild = true;
            int code = WindowHost.Run(new HostOptions
            {
                frames = frames, screenshotPath = Path.Combine(dir, file), width = width, height = height, dataDir = data,
                seed = 7,
            }, w =>
            {
                Data.Set(Tutorial.key, scene switch
                {
                    Scene.Goal => 0,
                    Scene.GoalOffScreen => 1,
                    _ => TutorialContent.spots.Length,
                });
                GameScene.Build(w);
                w.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
                w.Add(new GameObject("Stage").With<Stage>(s =>
                {
                    s.scene = scene;
                    s.actAt = frames - 60;
                }));
            });
            Assert.Equal(0, code);
        }
        finally
        {
            Screen.Set(oldW, oldH);
            Prefs.current = null;
            GameStatics.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Marker_on_an_off_screen_boss() => Shoot("marker-boss-offscreen.png", Scene.Boss);

    [Fact]
    public void Marker_on_an_off_screen_boss_in_a_landscape_window() =>
        Shoot("marker-boss-offscreen-landscape.png", Scene.Boss, 1280, 720);

    [Fact]
    public void Tutorial_goal() => Shoot("tutorial-goal.png", Scene.Goal);

    [Fact]
    public void Tutorial_marker_to_the_next_goal() => Shoot("tutorial-marker.png", Scene.GoalOffScreen);

    [Fact]
    public void Frame_rate_read_out() => Shoot("debug-frame-rate.png", Scene.FrameRate);

    [Fact]
    public void Debug_menu() => Shoot("debug-menu.png", Scene.Menu);

    [Fact]
    public void Debug_menu_in_a_landscape_window() => Shoot("debug-menu-landscape.png", Scene.Menu, 1280, 720);
}
