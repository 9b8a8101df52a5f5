/*
 * Hits single cells from CreatureScene and watches their health, events, glow and scale.
 * TakeDamage is called directly, without physics, and the fixture's clock is stepped where a flash
 * or a breathing tween needs time to run. Prepare has to be called before a cell's breathing can
 * be observed.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

/// <summary>Hits on plain cells: health, death once, glow timing, breathing, and the damage reaching the bar.</summary>
public sealed class CellTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(3, 5, 0, true, 5)] // the bar loses the full hit, not the part the cell could absorb
    [InlineData(2, 1, 1, false, 1)]
    [InlineData(1, 1, 0, true, 1)]
    [InlineData(4, 0, 4, false, 0)]
    public void TakeDamage_lowers_health_and_reports_the_full_hit(int health, int damage, int left, bool dies, int reported)
    {
        var cell = CreatureScene.Cell(health, Vector3.Zero);
        var kills = new List<Cell>();
        var hits = new List<int>();
        cell.onKill += kills.Add;
        cell.onDamage += hits.Add;

        cell.TakeDamage(damage, Vector3.Zero);

        Assert.Equal(left, cell.health);
        Assert.Equal(dies, kills.Count == 1);
        // Exactly one report for each hit. For 3 health and 5 damage the cell stops at 0 but
        // reports 5, and a hit of 0 still reports 0.
        Assert.Equal(new[] { reported }, hits);
        Assert.Equal(left > 0, cell.alive);
    }

    [Fact]
    public void A_dead_cell_ignores_further_hits_and_dies_once()
    {
        var cell = CreatureScene.Cell(1, Vector3.Zero);
        int kills = 0, hits = 0;
        cell.onKill += _ => kills++;
        cell.onDamage += _ => hits++;

        cell.TakeDamage(1, Vector3.Zero);
        // Taken after the death burst, so a further burst from the later hits would change the
        // number.
        int particles = f.effect.kill.particleCount;
        cell.TakeDamage(1, Vector3.Zero);
        cell.TakeDamage(7, Vector3.Zero);

        Assert.Equal(1, kills);
        Assert.Equal(1, hits);
        Assert.Equal(particles, f.effect.kill.particleCount);
    }

    [Fact]
    public void A_hit_glows_for_a_short_flash_and_a_second_hit_extends_it()
    {
        var cell = CreatureScene.Cell(10, Vector3.Zero);
        var ball = cell.models[0];

        cell.TakeDamage(1, Vector3.Zero);
        Assert.Equal(1f, ball.glow);
        // A flash lasts 0.15 s. The checks fall at 0.1, 0.2 and 0.3 s; at 0.2 the first flash
        // alone would be over, so the glow there comes from the second hit.
        f.Seconds(0.1f);
        Assert.Equal(1f, ball.glow);
        cell.TakeDamage(1, Vector3.Zero); // at 0.1 s: the flash now ends at 0.25 s
        f.Seconds(0.1f);
        Assert.Equal(1f, ball.glow);
        f.Seconds(0.1f);
        Assert.Equal(0f, ball.glow);
        Assert.Equal(8, cell.health);
    }

    [Fact]
    public void A_cell_without_breathing_keeps_its_scale()
    {
        var cell = CreatureScene.Cell(1, Vector3.Zero, deltaScale: 0f);
        // The argument is added to the health, so 1 becomes 3.
        cell.Prepare(2);
        f.Seconds(1.5f);
        Assert.Equal(Vector3.One, cell.transform.localScale);
        Assert.Equal(3, cell.health);
    }

    [Fact]
    public void A_breathing_cell_swings_along_its_local_z_only()
    {
        var cell = CreatureScene.Cell(1, Vector3.Zero, deltaScale: 0.1f);
        cell.Prepare(0);
        // Prepare puts the cell at the low end of its swing straight away: 1 - 0.1 = 0.9 on z.
        Assert.Equal(new Vector3(1, 1, 0.9f), cell.transform.localScale);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            var s = cell.transform.localScale;
            Assert.Equal(1f, s.X);
            Assert.Equal(1f, s.Y);
            low = MathF.Min(low, s.Z);
            high = MathF.Max(high, s.Z);
        }
        // The swing has to come close to both ends, 0.9 and 1.1, without passing them by more than
        // rounding.
        Assert.InRange(low, 0.9f - 1e-4f, 0.92f);
        Assert.InRange(high, 1.08f, 1.1f + 1e-4f);
    }

    [Fact]
    public void Deactivating_a_cell_stops_its_breathing()
    {
        var cell = CreatureScene.Cell(1, Vector3.Zero, deltaScale: 0.1f);
        cell.Prepare(0);
        f.Seconds(0.3f);
        cell.gameObject.SetActive(false);
        // The tween is registered under the transform, so this asks for the same object the
        // breathing moves.
        Assert.False(Tweens.IsTweening(cell.transform));
    }
}
