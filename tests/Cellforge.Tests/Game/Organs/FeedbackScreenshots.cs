using Cellforge.Engine;

namespace Cellforge.Tests.Gameplay.Organs;

using Game = Cellforge.Game;

/// <summary>
/// Pictures of the hit feedback in the real window against the test-built crowd: set CELLFORGE_SHOTS to a folder and
/// run this class. Without it (or without a display) the tests are skipped.
/// </summary>
public sealed class FeedbackScreenshots
{
    /// <summary>Keeps the player alive and unlevelled; with <see cref="hurtAt"/>, brings it down to low health and hurts it then.</summary>
    sealed class Hurt : Behaviour
    {
        public int hurtAt = -1;

        protected override void Update()
        {
            var p = Game.active.player;
            if (p is null || !p.enabled) return;
            p.immortal = true;
            // No choice screen or video over the picture: kills pay nothing.
            p.experience = 0;
            if (hurtAt < 0 || Time.frameCount < hurtAt) return;
            var bar = p.healthBar;
            if (bar.value > bar.max / 4 + 1) bar.Change(-(bar.value - bar.max / 4));
            if (Time.frameCount == hurtAt) HurtFlash.active?.Flash();
        }
    }

    void Shoot(string file, int width, int height, int frames, int hurtAt = -1)
    {
        string? dir = Environment.GetEnvironmentVariable("CELLFORGE_SHOTS");
        if (string.IsNullOrEmpty(dir) || !WindowHost.CanOpenWindow())
            Assert.Skip("set CELLFORGE_SHOTS (and have a display) to take the feedback screenshots");
        string data = Path.Combine(Path.GetTempPath(), "cellforge-shots-" + Guid.NewGuid().ToString("N"));
        int oldW = Screen.width, oldH = Screen.height;
        try
        {
            Data.ResetCaches();
            int code = WindowHost.Run(new HostOptions
            {
                frames = frames, screenshotPath = Path.Combine(dir, file), width = width, height = height, dataDir = data,
                seed = 7,
            }, w =>
            {
                Data.Set("Size", 6);
                GameScene.Build(w);
                var auto = new GameObject("AutoPlayer").With<AutoPlayer>().GetComponent<AutoPlayer>()!;
                auto.body = new CellIndex[] { new(0, 0), new(1, 0), new(0, 1), new(-1, 0), new(0, -1), new(1, -1) };
                w.Add(auto.gameObject);
                w.Add(new GameObject("Crowd").With<Crowd>(c =>
                {
                    c.size = 16;
                    c.ring = 7f;
                    c.stopDistance = 2.4f;
                    c.cellHealth = 6;
                    c.experience = 0;
                }));
                w.Add(new GameObject("Hurt").With<Hurt>(h => h.hurtAt = hurtAt));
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

    [Theory]
    [InlineData("damage-numbers-540x960.png", 540, 960)]
    [InlineData("damage-numbers-1280x720.png", 1280, 720)]
    public void Damage_numbers_in_a_crowd(string file, int width, int height) => Shoot(file, width, height, 700);

    [Theory]
    [InlineData("hurt-flash-540x960.png", 540, 960)]
    [InlineData("hurt-flash-1280x720.png", 1280, 720)]
    public void Hurt_flash_at_low_health(string file, int width, int height) => Shoot(file, width, height, 700, hurtAt: 697);
}
