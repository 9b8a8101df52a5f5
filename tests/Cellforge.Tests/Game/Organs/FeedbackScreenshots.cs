using Cellforge.Engine;

namespace Cellforge.Tests.Game.Organs;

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

    static void Shoot(string file, int width, int height, int frames, int hurtAt = -1) =>
        WindowShots.Take(file, "feedback", width, height, frames, w =>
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
        }, seed: 7);

    [Theory]
    [InlineData("damage-numbers-540x960.png", 540, 960)]
    [InlineData("damage-numbers-1280x720.png", 1280, 720)]
    public void Damage_numbers_in_a_crowd(string file, int width, int height) => Shoot(file, width, height, 700);

    [Theory]
    [InlineData("hurt-flash-540x960.png", 540, 960)]
    [InlineData("hurt-flash-1280x720.png", 1280, 720)]
    public void Hurt_flash_at_low_health(string file, int width, int height) => Shoot(file, width, height, 700, hurtAt: 697);
}
