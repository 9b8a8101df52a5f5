/*
 * Checks what the player sees and feels when a cell is hit, by calling TakeDamage on enemy cells
 * from CreatureScene or on the drawn player's cells. Enemy hits are read back from the shared
 * DamageNumbers labels and the cell model's glow; player hits from HurtFlash, the LowHealthPulse
 * on the health bar and the camera's rotation. Tests of the player must call Draw, Prepare and
 * Play in that order before the hit. The comfort switches on Data are set before the hit they are
 * meant to affect.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

/// <summary>
/// What a hit shows in the real scene: an enemy cell's number and flash, the player's red edge and low-health beat,
/// and the comfort switches that turn each down.
/// </summary>
public sealed class HitFeedbackTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    static DamageNumbers Numbers => DamageNumbers.active!;

    /// <summary>The label last put up, with its face.</summary>
    static (Canvas slot, Text face) Shown()
    {
        // Takes the first enabled slot whose text is practically opaque. The caller must therefore
        // wait until the number has popped in but not yet faded, and should have a single number
        // up for the answer to be clear.
        var n = Numbers;
        for (int i = 0; i < n.slots.Length; i++)
            if (n.slots[i].enabled && n.faces[i].color.a >= 0.99f) return (n.slots[i], n.faces[i]);
        throw new Xunit.Sdk.XunitException("no number is up");
    }

    [Theory]
    [InlineData(10, 1, DamageNumbers.normalSize, false)]
    [InlineData(10, 6, DamageNumbers.bigSize, false)]
    [InlineData(10, 10, DamageNumbers.killSize, true)]
    [InlineData(10, 25, DamageNumbers.killSize, true)]
    public void A_hit_on_an_enemy_cell_shows_its_damage_larger_for_a_big_or_killing_hit(int health, int damage,
        float size, bool gold)
    {
        // With 10 health, 1 is a normal hit, 6 a big one, and both 10 and 25 kill. The overkill
        // still shows 25, the damage dealt, not the 10 that were left.
        var cell = CreatureScene.Cell(health, new Vector3(0, 0, 3));
        cell.TakeDamage(damage, cell.transform.position);
        // Waits past the pop, so the font size has settled at its final value before it is
        // compared.
        f.Seconds(2 * DamageNumbers.popTime + 0.05f);

        var (slot, face) = Shown();
        Assert.Equal(damage.ToString(), face.text);
        Assert.Equal(size, face.fontSize, 3);
        // Gold is told from the other colour by its low blue.
        Assert.Equal(gold, face.color.b < 0.5f);
        Assert.True(slot.transform.position.Y > cell.transform.position.Y, "it floats above the cell");

        // A full lifetime on top of the time already passed, so the number must be gone:
        // uncounted, and with its canvas switched off.
        f.Seconds(DamageNumbers.lifetime);
        Assert.Equal(0, Numbers.count);
        Assert.DoesNotContain(Numbers.slots, s => s.enabled);
    }

    [Fact]
    public void A_crowd_of_hits_reuses_the_labels_and_the_texts()
    {
        var cells = new List<Cell>();
        // Twenty more hits than there are slots, all before any frame, so no label has expired and
        // the last ones must take over used slots. The 1000 health keeps a hit of 7 from killing.
        for (int i = 0; i < FeedbackContent.numberSlots + 20; i++) cells.Add(CreatureScene.Cell(1000, new Vector3(i, 0, 3)));
        foreach (var c in cells) c.TakeDamage(7, c.transform.position);
        Assert.Equal(FeedbackContent.numberSlots, Numbers.count);
        // Reference checks: the first and last label share one cached text for 7.
        Assert.Same(DamageNumbers.Digits(7), Numbers.faces[0].text);
        Assert.Same(DamageNumbers.Digits(7), Numbers.faces[^1].text);
        // The number is capped at four digits, so 123456 reads 9999.
        Assert.Equal("9999", DamageNumbers.Digits(123456));
    }

    [Fact]
    public void Player_cells_and_switched_off_numbers_show_none()
    {
        f.Draw((0, 0), (1, 0));
        f.Prepare();
        f.Play();
        f.player.cells[0].TakeDamage(3, f.player.transform.position);
        Assert.Equal(0, Numbers.count);

        Data.damageNumbers = false;
        // An enemy cell, which would show a number if the switch were on.
        var cell = CreatureScene.Cell(10, new Vector3(0, 0, 3));
        cell.TakeDamage(3, cell.transform.position);
        Assert.Equal(0, Numbers.count);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, Cell.softGlow)]
    public void An_enemy_cell_flashes_white_when_hit_softer_with_flashes_turned_down(bool flashes, float glow)
    {
        Data.flashes = flashes;
        var cell = CreatureScene.Cell(10, new Vector3(0, 0, 3));
        cell.TakeDamage(1, cell.transform.position);
        // Read before any frame runs, so the hit itself must set the glow; the fade begins from
        // there.
        Assert.Equal(glow, cell.models[0].glow, 3);
        f.Seconds(Cell.glowTime + 0.05f);
        Assert.Equal(0f, cell.models[0].glow);
    }

    [Theory]
    [InlineData(true, HurtFlash.peak)]
    [InlineData(false, HurtFlash.softPeak)]
    public void A_hurt_flashes_the_edge_which_fades_even_while_paused(bool flashes, float peak)
    {
        Data.flashes = flashes;
        f.Draw((0, 0), (1, 0));
        f.Prepare();
        f.Play();
        var edge = HurtFlash.active!;
        Assert.False(edge.canvas.enabled);

        f.player.cells[0].TakeDamage(1, f.player.transform.position);
        Assert.True(edge.canvas.enabled);
        Assert.Equal(peak, edge.alpha, 3);

        // With game time stopped the fade can finish only if it runs on real time.
        Time.timeScale = 0f;
        f.Seconds(HurtFlash.duration + 0.05f);
        Assert.False(edge.canvas.enabled);
        Assert.Equal(0f, edge.alpha);
    }

    [Fact]
    public void The_players_bar_beats_red_at_low_health_and_stops_when_healed()
    {
        f.Draw((0, 0), (1, 0), (0, 1));
        f.Prepare();
        f.Play();
        f.player.immortal = false;
        var pulse = f.player.healthBar.GetComponent<LowHealthPulse>()!;
        var bar = f.player.healthBar;
        f.Step();
        Assert.False(pulse.low);
        Assert.Equal(Palette.HealthFill, pulse.fill.color);

        // Brings the bar to a quarter of its maximum with integer division: a full bar of 12
        // changes by -(12 - 3) = -9 and ends at 3.
        bar.Change(-(bar.value - bar.max / 4));
        // Collects the distinct greens over 30 frames. More than three prove that the colour moves
        // instead of taking one fixed tint, and each must lie below the green of the healthy fill.
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            seen.Add(MathF.Round(pulse.fill.color.g, 2));
        }
        Assert.True(pulse.low);
        Assert.True(seen.Count > 3, "the colour beats");
        Assert.All(seen, g => Assert.True(g < Palette.HealthFill.g));

        // Adding the whole maximum fills the bar from any value, as the surplus is clamped away.
        bar.Change(bar.max);
        f.Step();
        Assert.False(pulse.low);
        Assert.Equal(Palette.HealthFill, pulse.fill.color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shake_switch_keeps_the_camera_still_when_hurt(bool shake)
    {
        Data.shake = shake;
        f.Draw((0, 0), (1, 0));
        f.Prepare();
        f.Play();
        var cam = f.view.cam.transform;
        var before = cam.rotation;
        f.player.cells[0].TakeDamage(1, f.player.transform.position);
        f.Step(3);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.999999 stands for a turn of about 0.16 degrees. Anything smaller counts as still,
        // which leaves room for rounding.
        Assert.Equal(shake, Quaternion.Dot(before, cam.rotation) < 0.999999f);
    }
}
