using Cellforge.Engine;

namespace Cellforge.Tests.Game.Sound;

using World = Cellforge.Engine.World;
using Game = Cellforge.Game;

/// <summary>The settings panel with its volume sliders, open over the build screen, in both languages and two shapes.</summary>
public sealed class SettingsVolumeScreenshots
{
    sealed class OpenSettings : Behaviour
    {
        public int at;
        bool shown;

        protected override void Update()
        {
            var game = Game.active;
            if (shown || World.Current.clock.frameCount < at || !Settings.CanOpen(game)) return;
            shown = true;
            Data.musicVolume = 4;
            game.settings.Show();
        }
    }

    static void Shoot(string file, string language, int width, int height) =>
        WindowShots.Take(file, "settings", width, height, 150, w =>
        {
            GameScene.Build(w);
            w.Add(new GameObject("Open").With<OpenSettings>(o => o.at = 60));
        }, seed: 7, language: language);

    [ShotFact]
    public void Settings_in_English() => Shoot("settings-volume-en-540x960.png", "en", 540, 960);

    [ShotFact]
    public void Settings_in_Russian() => Shoot("settings-volume-ru-540x960.png", "ru", 540, 960);

    [ShotFact]
    public void Settings_in_Russian_at_1000x700() => Shoot("settings-volume-ru-1000x700.png", "ru", 1000, 700);

    [ShotFact]
    public void Settings_in_English_at_1000x700() => Shoot("settings-volume-en-1000x700.png", "en", 1000, 700);
}
