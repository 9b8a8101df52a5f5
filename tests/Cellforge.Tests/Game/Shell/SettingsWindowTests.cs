using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;

namespace Cellforge.Tests.Game.Shell;

using Game = Cellforge.Game;

/// <summary>
/// The settings panel drawn in the real window over the build screen, in each language. Without a display it writes
/// why and passes. With CELLFORGE_SHOTS naming a folder, the pictures are also copied there.
/// </summary>
public sealed class SettingsWindowTests
{
    readonly ITestOutputHelper output;

    public SettingsWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Opens the panel once the build screen is up, as Esc would.</summary>
    sealed class Opener : Behaviour
    {
        bool done;

        protected override void Update()
        {
            var game = Game.active;
            if (done || !game.scheme.enabled) return;
            done = true;
            game.settings.Show();
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_panel_draws_over_the_build_screen(string code)
    {
        if (WindowScratch.NoDisplay(output, "the settings window test")) return;
        using var scratch = new WindowScratch("cellforge-settings-");
        var shot = Path.Combine(scratch.folder, $"settings-{code}.png");
        var old = Locale.languageOverride;
        Locale.languageOverride = code;
        try
        {
            GameStatics.Reset();
            Locale.languageOverride = code;
            int exit = WindowHost.Run(new HostOptions { frames = 150, screenshotPath = shot, width = 540, height = 960, dataDir = scratch.folder },
                w =>
                {
                    GameScene.Build(w);
                    w.Add(new GameObject("Opener").With<Opener>());
                });
            Assert.Equal(0, exit);
        }
        finally
        {
            Locale.languageOverride = old;
            GameStatics.Reset();
        }

        if (Environment.GetEnvironmentVariable("CELLFORGE_SHOTS") is { Length: > 0 } folder)
            File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
        var image = PngImage.Load(shot);
        // The card's navy sits mid-screen, where the build screen has only its green ground; the probe is in the
        // card's left margin (the card is 920 units wide, half a pixel each here), clear of every row's label.
        var (r, g, b) = image[image.width / 2 - 220, image.height / 2 - 20];
        output.WriteLine($"card pixel {r},{g},{b}");
        Assert.InRange(r, 20, 60);
        Assert.InRange(g, 30, 70);
        Assert.InRange(b, 55, 95);
    }
}
