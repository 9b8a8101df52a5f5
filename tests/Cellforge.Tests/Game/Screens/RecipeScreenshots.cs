using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

using Game = Cellforge.Game;

/// <summary>
/// The screens the layout recipes build, in the real window on a fixed frame time so two builds draw the very same
/// frames: set CELLFORGE_SHOTS to a folder and run this class, once per build, then compare the folders pixel for
/// pixel. Without it (or without a display) the tests are skipped.
/// </summary>
public sealed class RecipeScreenshots
{
    public enum Screen { Build, Stats, Settings, Rate, Hud, Win, Fail, Choice }

    /// <summary>Opens a panel once the build screen takes touches, or ends the run or levels up a while after it starts.</summary>
    sealed class Director : Behaviour
    {
        public Screen screen;
        public AutoPlayer? player;
        bool done;
        float played;

        protected override void Update()
        {
            var game = Game.active;
            if (done) return;
            if (game.scheme.enabled && screen is Screen.Stats or Screen.Settings or Screen.Rate)
            {
                done = true;
                if (screen == Screen.Stats) game.scheme.tabs.First(t => t.type == TabType.Upgrade).Select();
                else game.settings.Show();
                if (screen == Screen.Rate) Tweens.DelayedCall(0.4f, () => game.settings.ratePrompt!.Show(), unscaled: true);
            }
            else if (game.player is { enabled: true } && (played += Time.unscaledDeltaTime) > 2f
                && screen is Screen.Win or Screen.Fail or Screen.Choice)
            {
                done = true;
                // The autoplayer would press on through the screen; the picture wants it standing.
                player!.enabled = false;
                if (screen == Screen.Win) game.Win();
                else if (screen == Screen.Fail) game.Fail();
                else game.upgrade.Show();
            }
        }
    }

    [Theory]
    [InlineData(Screen.Build, 540, 960, 200)]
    [InlineData(Screen.Build, 1000, 700, 200)]
    [InlineData(Screen.Settings, 540, 960, 200)]
    [InlineData(Screen.Settings, 1000, 700, 200)]
    [InlineData(Screen.Hud, 540, 960, 900)]
    [InlineData(Screen.Hud, 1000, 700, 900)]
    [InlineData(Screen.Win, 540, 960, 2400)]
    [InlineData(Screen.Win, 1000, 700, 2400)]
    [InlineData(Screen.Stats, 540, 960, 200)]
    [InlineData(Screen.Stats, 1000, 700, 200)]
    [InlineData(Screen.Rate, 540, 960, 200)]
    [InlineData(Screen.Rate, 1000, 700, 200)]
    [InlineData(Screen.Fail, 540, 960, 1500)]
    [InlineData(Screen.Fail, 1000, 700, 1500)]
    [InlineData(Screen.Choice, 540, 960, 1600)]
    [InlineData(Screen.Choice, 1000, 700, 1600)]
    public void The_screen(Screen screen, int width, int height, int frames)
    {
        var file = $"{screen.ToString().ToLowerInvariant()}-{width}x{height}.png";
        WindowHost.fixedFrameTime = 1f / 60f;
        try
        {
            WindowShots.Take(file, "recipe", width, height, frames, w =>
            {
                Data.Set("Location", 2);
                Data.Set("Money", 500);
                GameScene.Build(w);
                AutoPlayer? player = null;
                if (screen is Screen.Hud or Screen.Win or Screen.Fail or Screen.Choice)
                    w.Add(new GameObject("AutoPlayer").With<AutoPlayer>(a => player = a));
                w.Add(new GameObject("Director").With<Director>(d =>
                {
                    d.screen = screen;
                    d.player = player;
                }));
            }, seed: 3, language: "en");
        }
        finally
        {
            WindowHost.fixedFrameTime = 0f;
        }
    }
}
