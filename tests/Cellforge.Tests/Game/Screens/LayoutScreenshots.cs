using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

using Game = Cellforge.Game;

/// <summary>
/// Pictures of the build screen's panels at several window shapes: set CELLFORGE_SHOTS to a folder and run this
/// class. Without it (or without a display) the tests are skipped.
/// </summary>
public sealed class LayoutScreenshots
{
    /// <summary>Opens the stats tab, or the settings' rate prompt, once the build screen takes touches.</summary>
    sealed class Opener : Behaviour
    {
        public bool rate, none;
        bool done;

        protected override void Update()
        {
            var game = Game.active;
            if (none || done || !game.scheme.enabled) return;
            done = true;
            if (!rate) game.scheme.tabs.First(t => t.type == TabType.Upgrade).Select();
            else
            {
                game.settings.Show();
                Tweens.DelayedCall(0.4f, () => game.settings.ratePrompt!.Show(), unscaled: true);
            }
        }
    }

    static void Shoot(string file, int width, int height, bool rate, string language, int location = 2, int frames = 200,
        bool open = true) =>
        WindowShots.Take(file, "layout", width, height, frames, w =>
        {
            Data.Set("Location", location);
            Data.Set("Money", 500);
            GameScene.Build(w);
            w.Add(new GameObject("Opener").With<Opener>(o =>
            {
                o.rate = rate;
                o.none = !open;
            }));
        }, language: language);

    [Theory]
    [InlineData("stats-540x960.png", 540, 960, "en")]
    [InlineData("stats-1000x700-ru.png", 1000, 700, "ru")]
    public void The_stats_panel_clear_of_Play(string file, int width, int height, string language) =>
        Shoot(file, width, height, rate: false, language);

    [Theory]
    [InlineData("rate-prompt-540x960.png", 540, 960, "en")]
    [InlineData("rate-prompt-1280x720-ru.png", 1280, 720, "ru")]
    public void The_rate_prompt(string file, int width, int height, string language) =>
        Shoot(file, width, height, rate: true, language);

    /// <summary>The second location's hand at the buy control, mid-pulse, turned over so Play stays in view.</summary>
    [Fact]
    public void The_buy_hint_above_Play() =>
        Shoot("hint-buy-540x960.png", 540, 960, rate: false, "en", location: 1, frames: 150, open: false);
}
