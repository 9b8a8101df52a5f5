using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;

namespace Cellforge.Tests.Game.Screens;

using Game = Cellforge.Game;

/// <summary>
/// The win screen with the run's summary and its "New best" mark, in the real window at two shapes and in both
/// languages. With CELLFORGE_SHOTS naming a folder, the pictures are copied there.
/// </summary>
public sealed class SummaryWindowTests
{
    readonly ITestOutputHelper output;

    public SummaryWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Draws a body, plays a few seconds against the real waves, wins, and holds the screen once it has counted up.</summary>
    sealed class Director : Behaviour
    {
        bool drawn, ended;
        float playing, choosing;

        protected override void Update()
        {
            var game = Game.active;
            var player = game.player;
            if (!drawn && ShotSteps.DrawThreeAndPlay(game))
            {
                drawn = true;
                return;
            }
            if (!ended && player is { enabled: true } && Control.stick)
            {
                // Immortal, so the few seconds of real play end in the win, not a fail.
                player.immortal = true;
                playing += Time.deltaTime;
                if (playing < 12f) return;
                ended = true;
                game.location!.experience = 120;
                game.Win();
                return;
            }
            if (game.win.choosing)
            {
                choosing += Time.deltaTime;
                if (choosing > 2.4f && MathF.Abs(game.win.select.localPosition.X) < 30f) Time.timeScale = 0f;
            }
        }
    }

    [WindowTheory]
    [InlineData(540, 960, "en")]
    [InlineData(1280, 720, "ru")]
    [InlineData(720, 1280, "ru")]
    public void The_win_screen_shows_the_summary_and_a_new_best(int width, int height, string language)
    {
        using var scratch = new WindowScratch("cellforge-summary-");
        var name = $"win-summary-{language}-{width}x{height}.png";
        var path = Path.Combine(scratch.folder, name);
        bool newBest = false;
        string totals = "";
        try
        {
            GameStatics.Reset();
            Locale.languageOverride = language;
            int exit = WindowHost.Run(new HostOptions
            {
                frames = 1500, screenshotPath = path, width = width, height = height, dataDir = scratch.folder, seed = 2,
            }, w =>
            {
                var game = GameScene.Build(w);
                w.Add(new GameObject("Director").With<Director>());
                w.onRender += () =>
                {
                    newBest = game.win.summary!.newBest;
                    totals = game.win.summary.totals.text;
                };
            });
            Assert.Equal(0, exit);
        }
        finally
        {
            GameStatics.Reset();
        }
        if (Environment.GetEnvironmentVariable("CELLFORGE_SHOTS") is { Length: > 0 } folder)
            File.Copy(path, Path.Combine(folder, name), overwrite: true);
        var image = PngImage.Load(path);
        output.WriteLine($"{name}: {image.width}x{image.height}; {totals}");
        Assert.True(newBest, "the first win of the location is its best");
    }
}
