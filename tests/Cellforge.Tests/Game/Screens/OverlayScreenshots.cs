using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

using Game = Cellforge.Game;

/// <summary>
/// The win, fail and settings screens over play, and the stat tab's panel over the build screen, in the real window
/// on a fixed clock, so the same build draws the same picture frame for frame: two builds can be compared pixel by
/// pixel. Set CELLFORGE_SHOTS to a folder and run this class; without it (or without a display) the tests report
/// skipped.
/// </summary>
public sealed class OverlayScreenshots
{
    /// <summary>Draws a small body, plays for half a second, then brings the asked-for screen up.</summary>
    sealed class Director : Behaviour
    {
        public string shot = "";
        bool drawn, ended;
        int playing;

        protected override void Update()
        {
            var game = Game.active;
            var player = game.player;
            if (shot == "stats")
            {
                if (!drawn) drawn = ShotSteps.OpenStatTab(game);
                return;
            }
            if (!drawn && ShotSteps.DrawThreeAndPlay(game))
            {
                drawn = true;
                return;
            }
            if (ended || player is not { enabled: true } || !Control.stick || ++playing < 30) return;
            ended = true;
            game.location!.experience = 120;
            if (shot == "win") game.Win();
            else if (shot == "fail") game.Fail();
            else game.settings.Show();
        }
    }

    [Theory]
    [InlineData("win", 540, 960, 400)]
    [InlineData("win", 1000, 700, 400)]
    [InlineData("fail", 540, 960, 300)]
    [InlineData("fail", 1000, 700, 300)]
    [InlineData("settings", 540, 960, 250)]
    [InlineData("settings", 1000, 700, 250)]
    [InlineData("stats", 540, 960, 150)]
    [InlineData("stats", 1000, 700, 150)]
    public void The_overlay_over_play(string shot, int width, int height, int frames)
    {
        string? dir = Environment.GetEnvironmentVariable("CELLFORGE_SHOTS");
        if (string.IsNullOrEmpty(dir) || !WindowHost.CanOpenWindow())
            Assert.Skip("set CELLFORGE_SHOTS (and have a display) to take the overlay screenshots.");
        string data = Path.Combine(Path.GetTempPath(), "cellforge-shots-" + Guid.NewGuid().ToString("N"));
        int oldW = Screen.width, oldH = Screen.height;
        float oldStep = WindowHost.fixedFrameTime;
        try
        {
            GameStatics.Reset();
            WindowHost.fixedFrameTime = 1f / 60f;
            int code = WindowHost.Run(new HostOptions
            {
                frames = frames, screenshotPath = Path.Combine(dir, $"{shot}-{width}x{height}.png"), width = width,
                height = height, dataDir = data, seed = 7,
            }, w =>
            {
                Data.Set(Tutorial.key, TutorialContent.spots.Length);
                if (shot == "stats")
                {
                    Data.location = 2;
                    Data.acid = 9;
                    Data.Set("StatSpeed", 2);
                    Data.Set("StatRange", 7);
                }
                GameScene.Build(w);
                w.Add(new GameObject("Director").With<Director>(d => d.shot = shot));
            });
            Assert.Equal(0, code);
        }
        finally
        {
            WindowHost.fixedFrameTime = oldStep;
            Screen.Set(oldW, oldH);
            Prefs.current = null;
            GameStatics.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
