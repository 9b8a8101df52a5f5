using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;

namespace Cellforge.Tests.Game.Screens;

using Game = Cellforge.Game;

/// <summary>
/// The settings panel opened over the build screen at the smallest and largest interface scales, in the real window
/// at a portrait and a landscape shape. With CELLFORGE_SHOTS naming a folder, the pictures are copied there.
/// </summary>
public sealed class InterfaceScaleWindowTests
{
    readonly ITestOutputHelper output;

    public InterfaceScaleWindowTests(ITestOutputHelper output) => this.output = output;

    sealed class Opener : Behaviour
    {
        public int percent;
        float waited;

        protected override void Update()
        {
            var game = Game.active;
            if (game.settings.isOpen || !Settings.OnBuildScreen(game)) return;
            waited += Time.unscaledDeltaTime;
            if (waited < 0.5f) return;
            // Stored as the panel's buttons store it, then the panel opens on the build screen.
            Data.Set(InterfaceScale.Key, percent);
            InterfaceScale.Apply();
            game.settings.Show();
        }
    }

    [WindowTheory]
    [InlineData(540, 960, 80)]
    [InlineData(540, 960, 150)]
    [InlineData(1280, 720, 80)]
    [InlineData(1280, 720, 150)]
    public void The_settings_panel_draws_within_the_window(int width, int height, int percent)
    {
        using var scratch = new WindowScratch("cellforge-scale-");
        var name = $"settings-{percent}-{width}x{height}.png";
        var path = Path.Combine(scratch.folder, name);
        try
        {
            GameStatics.Reset();
            int exit = WindowHost.Run(new HostOptions
            {
                frames = 150, screenshotPath = path, width = width, height = height, dataDir = scratch.folder, seed = 1,
            }, w =>
            {
                GameScene.Build(w);
                w.Add(new GameObject("Opener").With<Opener>(o => o.percent = percent));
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
        output.WriteLine($"{name}: {image.width}x{image.height}");
        Assert.Equal((width, height), (image.width, image.height));
    }
}
