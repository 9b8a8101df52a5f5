using Cellforge.Engine;

namespace Cellforge.Tests.Game.Organs;

using World = Cellforge.Engine.World;
using Game = Cellforge.Game;

/// <summary>
/// The fight's screenshots, taken in the real window against the test-built crowd: set CELLFORGE_SHOTS to a folder
/// and run this class. Without it (or without a display) the tests are skipped.
/// </summary>
public sealed class FightScreenshots
{
    /// <summary>Holds the choice screen open once it shows three offers; the autoplayer claims the ones before.</summary>
    sealed class HoldThreeOffers : Behaviour
    {
        /// <summary>Hold after the first claim instead, with the video variants showing.</summary>
        public bool afterClaim;

        protected override void Update()
        {
            var screen = Game.active.upgrade;
            var auto = World.Current.FindObjectOfType<AutoPlayer>();
            if (auto is null || !screen.canvas.enabled) return;
            int offered = 0;
            foreach (var b in screen.buttons) if (b.gameObject.activeSelf) offered++;
            if (offered == 3 && screen.next.gameObject.activeSelf == afterClaim) auto.claimOffers = false;
        }
    }

    static void Shoot(string file, int frames, bool holdThree, bool afterClaim = false, string? language = null) =>
        WindowShots.Take(file, "fight", 540, 960, frames, w =>
        {
            Data.Set("Size", 6);
            GameScene.Build(w);
            var auto = new GameObject("AutoPlayer").With<AutoPlayer>().GetComponent<AutoPlayer>()!;
            auto.body = new CellIndex[] { new(0, 0), new(1, 0), new(0, 1), new(-1, 0), new(0, -1), new(1, -1) };
            w.Add(auto.gameObject);
            w.Add(new GameObject("Crowd").With<Crowd>(c =>
            {
                c.size = 12;
                c.ring = 8f;
                // Held at blade's length, so the picture shows the weapons between the bodies.
                if (!holdThree) c.stopDistance = 2.7f;
            }));
            if (holdThree) w.Add(new GameObject("Hold").With<HoldThreeOffers>(h => h.afterClaim = afterClaim));
            w.Add(new GameObject("Immortal").With<KeepAlive>(k => k.lastLevelOnceArmed = !holdThree));
        }, seed: 7, language: language);

    /// <summary>
    /// The crowd's bows would end a long run; the pictures are about the fight, so the player lives. With
    /// <see cref="lastLevelOnceArmed"/>, kills and cores stop paying once a bow is on, so the fight goes on uninterrupted.
    /// </summary>
    sealed class KeepAlive : Behaviour
    {
        public bool lastLevelOnceArmed;

        protected override void Update()
        {
            var game = Game.active;
            var p = game.player;
            if (p is null || !p.enabled) return;
            p.immortal = true;
            if (!lastLevelOnceArmed || game.upgrade.canvas.enabled) return;
            foreach (var o in p.organs)
                if (o is Bow)
                {
                    var crowd = World.Current.FindObjectOfType<Crowd>();
                    if (crowd is not null) crowd.experience = 0;
                    // Cores already on the ground would still open a choice over the picture.
                    p.experience = 0;
                }
        }
    }

    [Fact]
    public void Choice_screen_with_three_offers() => Shoot("upgrade-choice.png", 2400, holdThree: true);

    [Fact]
    public void Choice_screen_with_three_offers_in_Russian() => Shoot("upgrade-choice-ru.png", 2400, holdThree: true, language: "ru");

    [Fact]
    public void Choice_screen_after_a_claim() => Shoot("upgrade-claimed.png", 2400, holdThree: true, afterClaim: true);

    [Fact]
    public void Play_with_a_sword_and_a_bow_in_a_crowd() => Shoot("fight.png", 1500, holdThree: false);
}
