/*
 * Calls Effect directly in a fixture world, then counts the sounds, haptic patterns and live
 * particles that result. xUnit builds the class anew for each test case, so the throttle windows
 * start out unused. Calls with no step between them share one instant of game time, which is how a
 * test meets a closed window; stepping the world lets the window run out. Further tests cover
 * colour conversion to bytes, overlapping explosions and a particle system's own settings.
 */
using System.Numerics;
using Cellforge.Engine;
using Color = Cellforge.Engine.Color;

namespace Cellforge.Tests.Game.Core;

using Sound = Cellforge.Engine.Sound;

/// <summary>Sounds, vibrations and bursts: the switches they honour and the throttles that run on scaled game time.</summary>
public sealed class EffectTests : IDisposable
{
    readonly CoreFixture f = new();
    readonly Effect effect;

    public EffectTests()
    {
        f.Step();
        effect = Effect.active;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Matches by reference, so another sound object with equal content would not count.
    /// </summary>
    int Plays(Sound? sound) => f.audio.plays.Count(p => ReferenceEquals(p.sound, sound));
    int vibrations => f.haptics.played.Count;

    [Fact]
    public void Ten_cells_dying_in_one_frame_burst_ten_times_but_pop_and_vibrate_once()
    {
        var color = new Color(1f, 0.2f, 0.2f);
        for (int i = 0; i < 10; i++) effect.Kill(new Vector3(i * 2f, 0, 5), color, 0.3f);

        Assert.Equal(200, effect.kill.particleCount);
        var particles = effect.kill.liveParticles;
        // Each Kill adds 20 particles in call order, so call i owns indices i * 20 to i * 20 + 19;
        // call 3 has 60 to 79, at x = 6.
        for (int i = 0; i < 10; i++)
            for (int k = 0; k < 20; k++)
            {
                Near(new Vector3(i * 2f, 0, 5), particles[i * 20 + k].position);
                Assert.Equal(0.3f, particles[i * 20 + k].startSize);
            }
        Assert.Equal(1, Plays(effect.popSound));
        Assert.Equal(new[] { HapticType.LightImpact }, f.haptics.played);
    }

    // Frames of 0.02 s keep every call clear of a window's edge: a 1/15 s window lets every fourth call through,
    // a 0.05 s window every third.
    const float Frame = 0.02f;

    /// <summary>
    /// The window is about 0.067 s. The fourth call, at 0.06 s, is refused and the fifth, at 0.08
    /// s, plays.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    public void The_money_sound_plays_at_most_once_per_fifteenth_of_a_second(int calls, int sounds)
    {
        for (int i = 0; i < calls; i++)
        {
            effect.Money();
            f.world.Step(Frame);
        }

        Assert.Equal(sounds, Plays(effect.moneySound));
    }

    /// <summary>
    /// Vibration reopens after 0.05 s, so calls 1, 4 (0.06 s) and 7 (0.12 s) vibrate, while the pop
    /// passes on calls 1 and 5. Seven calls give three vibrations but (7 + 3) / 4 = 2 pops in
    /// integer division.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 3)]
    public void The_pop_sound_and_vibration_follow_their_own_windows(int calls, int vibrationCount)
    {
        for (int i = 0; i < calls; i++)
        {
            effect.Kill(Vector3.Zero, Color.White, 0.2f);
            f.world.Step(Frame);
        }

        Assert.Equal(vibrationCount, vibrations);
        Assert.Equal((calls + 3) / 4, Plays(effect.popSound));
        Assert.Equal(calls * 20, effect.kill.particleCount);
    }

    [Theory]
    [InlineData(HapticType.MediumImpact)]
    [InlineData(HapticType.HeavyImpact)]
    public void Damage_vibrates_with_the_given_pattern(HapticType type)
    {
        effect.Damage(Vector3.Zero, Color.White, 0.2f, type);
        // Falls in the window opened by the call before, so its LightImpact is dropped, yet its 10
        // particles still appear.
        effect.Damage(Vector3.Zero, Color.White, 0.2f, HapticType.LightImpact);

        Assert.Equal(new[] { type }, f.haptics.played);
        Assert.Equal(20, effect.kill.particleCount);
    }

    [Fact]
    public void The_three_throttle_windows_are_independent()
    {
        // Click uses up the vibration window first; if the sounds shared that window, money and
        // pop would stay silent.
        effect.Click();
        effect.Money();
        effect.Kill(Vector3.Zero, Color.White, 0.2f);

        Assert.Equal(1, vibrations);
        Assert.Equal(1, Plays(effect.moneySound));
        Assert.Equal(1, Plays(effect.popSound));
        Assert.Equal(1, Plays(effect.clickSound));
    }

    [Fact]
    public void Clicks_refusals_and_bursts_are_never_throttled()
    {
        // Money and Kill close their windows before the loop, so the calls inside it must get
        // through regardless.
        effect.Money();
        effect.Kill(Vector3.Zero, Color.White, 0.2f);
        for (int i = 0; i < 5; i++)
        {
            effect.Click();
            effect.NoMoney();
            effect.ArrowHit(new Vector3(i, 0, 0));
            effect.ElectroHit(new Vector3(0, 0, i));
        }

        Assert.Equal(5, Plays(effect.clickSound));
        Assert.Equal(5, Plays(effect.noMoneySound));
        Assert.Equal(20, effect.kill.particleCount);
        Assert.Equal(50, effect.arrowHit.particleCount);
        Assert.Equal(50, effect.electroHit.particleCount);
        Assert.Equal(1, vibrations);
    }

    /// <summary>
    /// Turning sound off must not cut the whole effect short: the burst still appears, and the
    /// three calls, sharing a frame, still yield their one vibration.
    /// </summary>
    [Fact]
    public void With_sound_off_money_still_vibrates_and_plays_nothing()
    {
        Data.sound = false;

        effect.Money();
        effect.Click();
        effect.Kill(Vector3.Zero, Color.White, 0.2f);

        Assert.Empty(f.audio.plays);
        Assert.Equal(1, vibrations);
        Assert.Equal(20, effect.kill.particleCount);
    }

    [Fact]
    public void With_vibration_off_a_click_still_plays_its_sound()
    {
        Data.vibro = false;

        effect.Click();
        effect.Damage(Vector3.Zero, Color.White, 0.2f, HapticType.HeavyImpact);
        effect.Kill(Vector3.Zero, Color.White, 0.2f);
        effect.Money();

        Assert.Equal(1, Plays(effect.clickSound));
        Assert.Equal(1, Plays(effect.popSound));
        Assert.Equal(1, Plays(effect.moneySound));
        Assert.Equal(0, vibrations);
        Assert.Equal(30, effect.kill.particleCount);
    }

    [Fact]
    public void A_device_without_haptics_never_vibrates()
    {
        Haptics.device = new NoHaptics();

        effect.Click();

        Assert.Equal(1, Plays(effect.clickSound));
        Assert.Equal(0, vibrations);
    }

    /// <summary>
    /// Reports no support and throws from Play. The count read from f.haptics cannot see calls to
    /// this device, so the exception is what exposes a Play made without checking supported.
    /// </summary>
    sealed class NoHaptics : IHaptics
    {
        public bool supported => false;
        public bool isAndroid => false;
        public void Play(HapticType type) => throw new InvalidOperationException("no haptics here");
    }

    [Fact]
    public void While_time_stands_still_the_windows_do_not_elapse()
    {
        effect.Click();
        Time.timeScale = 0f;
        // A second of real time passes at scale 0, so game time stays at the first click and its
        // vibration window remains closed.
        f.Seconds(1f);

        effect.Click();
        // No money sound has played yet, so the first call gets through and the second is refused.
        effect.Money();
        effect.Money();
        Assert.Equal(1, vibrations);
        Assert.Equal(2, Plays(effect.clickSound));
        Assert.Equal(1, Plays(effect.moneySound));

        Time.timeScale = 1f;
        f.Step(CoreFixture.Frames(Effect.vibroTime) + 1);
        effect.Click();
        Assert.Equal(2, vibrations);
    }

    [Fact]
    public void A_burst_colour_is_passed_on_as_rounded_bytes()
    {
        // Green 0.5 scales to 127.5 and rounds to 128; red 1.2 and blue -0.1 are clamped to 255
        // and 0.
        effect.Damage(new Vector3(0, 1, 0), new Color(1.2f, 0.5f, -0.1f, 1f), 0.2f, HapticType.LightImpact);

        var c = effect.kill.liveParticles[0].color;
        Assert.Equal(new Color(255 / 255f, 128 / 255f, 0f, 1f), c);
    }

    /// <summary>
    /// For example, 0.75 * 255 = 191.25 gives 191. NaN needs its own case because it compares false
    /// with any bound, so a clamp built on comparisons can let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 128)]
    [InlineData(0.25f, 64)]
    [InlineData(0.75f, 191)]
    [InlineData(0.999f, 255)]
    [InlineData(1.2f, 255)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    public void A_channel_is_clamped_scaled_and_rounded_half_to_even(float value, int expected) =>
        Assert.Equal(expected, Effect.Channel(value));

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(128.5f, 128)]
    [InlineData(127.5f, 128)]
    public void A_channel_exactly_between_two_bytes_goes_to_the_even_one(float scaled, int expected)
    {
        // The product is single precision: find the channel value whose product with 255 lands on the tie.
        float v = scaled / 255f;
        // Tries up to 8 floats above the start, then up to 16 downwards, which reaches 8 below it.
        // The assert that follows keeps a near miss from passing as a tie.
        for (int i = 0; i < 8 && v * 255f != scaled; i++) v = MathF.BitIncrement(v);
        for (int i = 0; i < 16 && v * 255f != scaled; i++) v = MathF.BitDecrement(v);
        Assert.Equal(scaled, v * 255f);

        Assert.Equal(expected, Effect.Channel(v));
    }

    [Fact]
    public void Explosions_close_together_all_show_at_their_points()
    {
        // Blasts of several grenades and drones overlap; a later one must not wipe the earlier one's burst.
        effect.Explosion(new Vector3(-3, 0, 4));
        effect.Explosion(new Vector3(3, 0, 4));

        Assert.Equal(2 * effect.explosion.burstCount, effect.explosion.particleCount);
        // The main system sits at the latest point, so the earlier blast must live on as a playing
        // entry in blasts.
        Near(new Vector3(3, 0, 4), effect.explosion.transform.position);
        Assert.Contains(effect.blasts, b => b.playing && Vector3.Distance(b.transform.position, new Vector3(-3, 0, 4)) < 1e-4f);
        Assert.Contains(effect.blasts, b => b.playing && Vector3.Distance(b.transform.position, new Vector3(3, 0, 4)) < 1e-4f);
    }

    [Fact]
    public void Own_bursts_use_their_system_settings()
    {
        effect.ElectroHit(new Vector3(0, 0, 2));

        // ElectroHit takes just a point, so size and colour come from the system. The colour still
        // goes through ToBytes, hence the comparison with the converted value.
        var p = effect.electroHit.liveParticles[0];
        Assert.Equal(effect.electroHit.startSize, p.startSize);
        Assert.Equal(Effect.ToBytes(effect.electroHit.startColor), p.color);
        Near(new Vector3(0, 0, 2), effect.electroHit.transform.position);
    }
}
