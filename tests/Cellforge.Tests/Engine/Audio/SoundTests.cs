/*
 * Checks synthesised sounds by their samples alone, without an audio backend. The presets are
 * tested for length, level and soft ends, tones for their pitch, noise for repeating with its
 * seed, and raw input for being cleaned and copied. The preset table names each sound with its
 * duration limits, and Make turns the name into the sound.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Audio;

public class SoundTests
{
    public static TheoryData<string, float, float> Presets => new()
    {
        // preset, shortest and longest duration in seconds
        { "click", 0.01f, 0.06f },
        { "coin", 0.1f, 0.3f },
        { "buzz", 0.1f, 0.4f },
        { "thump", 0.1f, 0.3f },
        { "pop", 0.03f, 0.15f },
        { "explosion", 0.4f, 1.2f },
    };

    /// <summary>
    /// A name without its own arm gives the explosion, so a preset added only to the table fails
    /// the name check in the test.
    /// </summary>
    static Sound Make(string preset) => preset switch
    {
        "click" => Sound.Synth.Click(),
        "coin" => Sound.Synth.Coin(),
        "buzz" => Sound.Synth.Buzz(),
        "thump" => Sound.Synth.Thump(),
        "pop" => Sound.Synth.Pop(),
        _ => Sound.Synth.Explosion(),
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_are_short_audible_in_range_and_end_without_a_click(string preset, float shortest, float longest)
    {
        var sound = Make(preset);
        Assert.Equal(preset, sound.name);
        Assert.InRange(sound.duration, shortest, longest);
        float peak = 0;
        foreach (float s in sound.samples)
        {
            Assert.True(float.IsFinite(s));
            Assert.InRange(s, -1f, 1f);
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        // Being in range is not enough, since pure silence would pass that; the peak shows there
        // is something to hear.
        Assert.True(peak > 0.1f, $"peak {peak}");
        // A jump from or to silence is heard as a click. The first sample may be up to 0.05 from
        // zero, the last only 0.001.
        Assert.True(MathF.Abs(sound.samples[0]) < 0.05f, "starts with a click");
        Assert.True(MathF.Abs(sound.samples[^1]) < 0.001f, "ends with a click");
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 1000f)]
    [InlineData(Waveform.Sawtooth, 330f)]
    public void A_steady_tone_has_its_frequency(Waveform wave, float hz)
    {
        // Equal start and end frequencies keep the pitch steady, and one second makes the number
        // of periods equal the frequency.
        var tone = Sound.Synth.Tone("t", wave, hz, hz, 1f, amplitude: 0.5f, attack: 0f);
        Assert.Equal(Sound.SampleRate, tone.sampleCount);
        // Upward zero crossings count the periods; the fading tail costs at most one.
        int crossings = 0;
        var s = tone.samples;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        // At 440 Hz a count from 438 to 441 passes.
        Assert.InRange(crossings, hz - 2, hz + 1);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed()
    {
        // Two separate calls are compared sample by sample, so noise drawn from a generator shared
        // between calls would fail here.
        Assert.True(Sound.Synth.Explosion(seed: 3).samples.SequenceEqual(Sound.Synth.Explosion(seed: 3).samples));
        Assert.False(Sound.Synth.Explosion(seed: 3).samples.SequenceEqual(Sound.Synth.Explosion(seed: 4).samples));
    }

    [Fact]
    public void Bad_samples_are_cleaned_when_a_sound_is_made()
    {
        using var log = new LogCapture();
        float[] raw = [float.NaN, 2f, -3f, 0.5f, float.PositiveInfinity];
        var sound = new Sound("raw", raw);
        // NaN becomes 0 and the rest is clamped to -1..1, infinity included. Four of the five
        // samples are bad, yet they give one warning for the whole sound.
        Assert.Equal([0f, 1f, -1f, 0.5f, 1f], sound.samples.ToArray());
        Assert.Equal(1, log.warnings);
        raw[3] = 0.9f;
        Assert.Equal(0.5f, sound.samples[3]); // a copy: later edits of the source don't leak in
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_bad_duration_gives_an_empty_sound(float seconds)
    {
        // A duration that is zero, negative or NaN must give no samples instead of throwing or
        // reaching the array size.
        Assert.Equal(0, Sound.Synth.Noise("n", seconds).sampleCount);
        Assert.Equal(0, Sound.Synth.Tone("t", Waveform.Sine, 440, 440, seconds).sampleCount);
    }
}
