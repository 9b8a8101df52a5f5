using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;

namespace Cellforge.Tests.Game.Screens;

using Game = Cellforge.Game;

/// <summary>
/// The win screen mid-swing, the fail screen with its ring half run, and the stat tab, drawn in the real window.
/// Without a display it writes why and passes. With CELLFORGE_SHOTS naming a folder, the pictures are copied there.
/// </summary>
public sealed class OutcomeWindowTests
{
    readonly ITestOutputHelper output;

    public OutcomeWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Draws a body and plays, then brings the asked-for screen up and holds it still for the picture.</summary>
    sealed class Director : Behaviour
    {
        /// <summary>
        /// Chosen by the test when the behaviour is added; Update branches on it every frame.
        /// </summary>
        public string shot = "";
        /// <summary>
        /// Each flag lets its step happen once, though Update runs every frame.
        /// </summary>
        bool drawn, ended;
        float playing, choosing;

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
            if (!ended && player is { enabled: true } && Control.stick)
            {
                playing += Time.unscaledDeltaTime;
                if (playing < 0.5f) return;
                ended = true;
                game.location!.experience = 120;
                if (shot == "win") game.Win();
                else game.Fail();
                return;
            }
            if (shot == "win" && game.win.choosing)
            {
                choosing += Time.deltaTime;
                // Next is out after 2 s; hold the marker as it swings through the ×4 slot.
                if (choosing > 2.4f && MathF.Abs(game.win.select.localPosition.X) < 30f) Time.timeScale = 0f;
            }
            if (shot == "fail" && game.fail.counting && game.fail.secondsShown <= 5) game.fail.enabled = false;
        }
    }

    [Theory]
    [InlineData("win")]
    [InlineData("fail")]
    [InlineData("stats")]
    public void The_screen_draws(string shot)
    {
        if (WindowScratch.NoDisplay(output, "the outcome window test")) return;
        using var scratch = new WindowScratch("cellforge-outcome-");
        var path = Path.Combine(scratch.folder, shot + ".png");
        try
        {
            // Static game state is cleared before and after, so nothing leaks in from other tests
            // or out to them, even if the run throws.
            GameStatics.Reset();
            // The stat tab needs only the build screen, so 150 frames do; win and fail need a run
            // played first.
            int exit = WindowHost.Run(new HostOptions
            {
                frames = shot == "stats" ? 150 : 1000, screenshotPath = path, width = 540, height = 960, dataDir = scratch.folder,
            }, w =>
            {
                if (shot == "stats")
                {
                    // Saved values go in before the scene is built, so the stat menu finds them
                    // when it is set up.
                    Data.location = 2;
                    Data.acid = 9;
                    Data.Set("StatSpeed", 2);
                    Data.Set("StatDamage", 1);
                    Data.Set("StatRange", 7);
                }
                GameScene.Build(w);
                w.Add(new GameObject("Director").With<Director>(d => d.shot = shot));
            });
            Assert.Equal(0, exit);
        }
        finally
        {
            GameStatics.Reset();
        }
        if (Environment.GetEnvironmentVariable("CELLFORGE_SHOTS") is { Length: > 0 } folder)
            File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
        // Loading fails if no readable picture was written, so this line is a check as well as a
        // report.
        var image = PngImage.Load(path);
        output.WriteLine($"{shot}: {image.width}x{image.height}");
    }
}
