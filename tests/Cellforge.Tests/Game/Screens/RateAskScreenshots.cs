using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

using Game = Cellforge.Game;

/// <summary>
/// Pictures of the rating ask over the build screen in the real window, as it comes up after a win. Set
/// CELLFORGE_SHOTS to a folder and run this class; without it (or without a display) the tests report skipped.
/// </summary>
public sealed class RateAskScreenshots
{
    /// <summary>Once the build screen is up, counts a win with the play time past the first level.</summary>
    sealed class Stage : Behaviour
    {
        bool done;

        protected override void Update()
        {
            var game = Game.active;
            if (done || !Settings.OnBuildScreen(game)) return;
            done = true;
            Data.Set("Time", 700f);
            game.win.paid++;
        }
    }

    [Theory]
    [InlineData("rate-ask-portrait.png", 540, 960)]
    [InlineData("rate-ask-landscape.png", 1280, 720)]
    [InlineData("rate-ask-1000x700.png", 1000, 700)]
    public void The_ask_over_the_build_screen(string file, int width, int height)
    {
        string? dir = Environment.GetEnvironmentVariable("CELLFORGE_SHOTS");
        if (string.IsNullOrEmpty(dir) || !WindowHost.CanOpenWindow())
            Assert.Skip("set CELLFORGE_SHOTS (and have a display) to take the rating screenshots.");
        string data = Path.Combine(Path.GetTempPath(), "cellforge-shots-" + Guid.NewGuid().ToString("N"));
        int oldW = Screen.width, oldH = Screen.height;
        try
        {
            Data.ResetCaches();
            int code = WindowHost.Run(new HostOptions
            {
                frames = 360, screenshotPath = Path.Combine(dir, file), width = width, height = height, dataDir = data,
                seed = 7,
            }, w =>
            {
                Data.Set(Tutorial.key, TutorialContent.spots.Length);
                GameScene.Build(w);
                w.Add(new GameObject("Stage").With<Stage>());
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
}
