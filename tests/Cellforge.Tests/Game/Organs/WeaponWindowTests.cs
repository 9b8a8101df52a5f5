using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;
using Cellforge.Tests.Support;

namespace Cellforge.Tests.Game.Organs;

using Game = Cellforge.Game;

/// <summary>
/// The four new weapons firing into a crowd, drawn in the real window at two shapes: lightning, cannon and grenades,
/// the drone squadron, ink puddles and the aura on one body, with a ring of the world's real enemies standing round it. Without a
/// display it writes why and passes. With CELLFORGE_SHOTS naming a folder, the pictures are copied there.
/// </summary>
public sealed class WeaponWindowTests
{
    readonly ITestOutputHelper output;

    public WeaponWindowTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Draws a body and plays, then arms it with every new weapon and brings a crowd round it.</summary>
    sealed class Director : Behaviour
    {
        /// <summary>Frame at which the body is armed and the crowd brought in; the picture is taken a set time later.</summary>
        public const int ArmFrame = 240;
        bool drawn, armed;
        int frame;
        /// <summary>Instead of the fight, the choice screen offering these kinds.</summary>
        public UpgradeType[]? offer;

        protected override void Update()
        {
            var game = Game.active;
            var scheme = game.scheme;
            var player = game.player;
            frame++;
            if (!drawn && scheme.enabled && player is not null)
            {
                drawn = true;
                var cam = Camera.main!;
                var body = new[] { new CellIndex(0, 0), new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(1, 1), new(-1, -1) };
                foreach (var cell in body) scheme.Draw(cam.WorldToScreenPoint(player.grid.CellToWorld(cell)));
                // The crowd below is the whole fight, so no wave spills over the body and hides it.
                if (game.location is not null) game.location.enemyWaves = new[] { new EnemyWave() };
                scheme.Play();
                return;
            }
            if (armed || player is not { enabled: true } || !Control.stick || frame < ArmFrame) return;
            armed = true;
            if (offer is not null)
            {
                var screen = game.upgrade;
                screen.hasFirstWeapons = screen.hasAllWeapons = true;
                screen.availables.Clear();
                foreach (var b in screen.buttons)
                    if (Array.IndexOf(offer, b.type) >= 0) screen.availables.Add(b);
                screen.Show();
                return;
            }
            player.immortal = true;
            foreach (var kind in new[] { UpgradeType.Electro, UpgradeType.Cannon, UpgradeType.BlobLauncher })
                player.Upgrade(kind, false, null);
            foreach (var kind in new[] { UpgradeType.DroneLauncher, UpgradeType.Aura })
                player.Upgrade(kind, true, null);
            var location = game.location!;
            var kinds = new[] { EnemyTemplates.Small, EnemyTemplates.Big, EnemyTemplates.Small, EnemyTemplates.Mutant };
            var rng = new Random(7);
            var at = player.transform.position;
            for (int i = 0; i < 14; i++)
            {
                float a = rng.NextSingle() * MathF.Tau, r = 3.5f + rng.NextSingle() * 4.5f;
                var e = location.Spawn(kinds[i % kinds.Length], at + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r));
                if (e is null) continue;
                e.damage = 0;
                // Kills pay nothing, so no choice screen covers the fight.
                e.experience = 0;
                // Tough enough to stand in the fire for the picture.
                foreach (var c in e.cells) c.health = c.maxHealth = 60;
                e.PrepareHealth(0);
                // They hold a ring round the body rather than burying it, so each weapon's shot stays in sight.
                e.enabled = false;
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_new_weapon_fires_into_a_crowd(int width, int height)
    {
        // Six seconds of fire: the first drones are up, bolts and grenades fly, puddles lie round the body.
        int frames = Director.ArmFrame + 380;
        if (WindowScratch.NoDisplay(output, "the weapon window test")) return;
        using var scratch = new WindowScratch("cellforge-weapons-");
        var path = Path.Combine(scratch.folder, $"weapons-crowd-{width}x{height}.png");
        using var log = new LogCapture();
        try
        {
            GameStatics.Reset();
            int exit = WindowHost.Run(new HostOptions
            {
                frames = frames, screenshotPath = path, width = width, height = height, dataDir = scratch.folder, seed = 11,
            }, w =>
            {
                // Room for the seven-cell body, so it has free side slots for the new weapons.
                Data.Set("Size", 7);
                GameScene.Build(w);
                w.Add(new GameObject("Director").With<Director>());
            });
            Assert.Equal(0, exit);
        }
        finally
        {
            GameStatics.Reset();
        }
        if (Environment.GetEnvironmentVariable("CELLFORGE_SHOTS") is { Length: > 0 } folder)
            File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
        var image = PngImage.Load(path);
        Assert.Equal((width, height), (image.width, image.height));
        // A shader that fails to build still leaves a picture: the UI over a bare clear.
        Assert.Equal(0, log.Count("lit shader did not compile"));
    }

    [Theory]
    [InlineData("aura-drones-boom", new[] { UpgradeType.Aura, UpgradeType.DroneLauncher, UpgradeType.ExplosionRadius })]
    public void The_choice_screen_shows_the_new_cards_with_their_icons(string name, UpgradeType[] kinds)
    {
        if (WindowScratch.NoDisplay(output, "the weapon window test")) return;
        using var scratch = new WindowScratch("cellforge-weapons-");
        var path = Path.Combine(scratch.folder, $"upgrade-choice-{name}.png");
        using var log = new LogCapture();
        try
        {
            GameStatics.Reset();
            int exit = WindowHost.Run(new HostOptions
            {
                frames = Director.ArmFrame + 60, screenshotPath = path, width = 540, height = 960, dataDir = scratch.folder, seed = 11,
            }, w =>
            {
                // Room for the seven-cell body, so it has free side slots for the new weapons.
                Data.Set("Size", 7);
                GameScene.Build(w);
                w.Add(new GameObject("Director").With<Director>(d => d.offer = kinds));
            });
            Assert.Equal(0, exit);
        }
        finally
        {
            GameStatics.Reset();
        }
        if (Environment.GetEnvironmentVariable("CELLFORGE_SHOTS") is { Length: > 0 } folder)
            File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
        Assert.Equal(0, log.Count("lit shader did not compile"));
    }
}
