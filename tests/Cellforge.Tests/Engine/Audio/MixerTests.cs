/*
 * Drives the mixer without a sound device: tests play sounds, pull samples with Render and measure
 * peaks, loudness or voice counts. The mixer's time moves on by the samples rendered or skipped,
 * so cooldowns and fades are reached by rendering enough blocks, not by waiting. Each test makes
 * its own Mixer, while the hit clip is shared and merely played. Two later tests leave the sound
 * output aside: one counts allocations and one checks the bytes of a saved WAV file. The last
 * class measures how the music's layers follow the intensity.
 */
using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Engine.Audio;

/// <summary>The mixer rendered offline: caps, cooldowns, the limiter, the music's fades, and its own randomness.</summary>
public class MixerTests
{
    const int Rate = Mixer.SampleRate;
    /// <summary>
    /// The noise has a fixed seed, so the clip is the same on each run; 0.9 is its peak, on which
    /// the single-effect test relies.
    /// </summary>
    static readonly Sound hit = new SoundBuilder(0.09f).Sweep(0, 0.09f, 900, 320, 0.7f, 0.001f, 6f)
        .Noise(0, 0.03f, 0.5f, 3000, 1200, NoiseBand.Band, 0.5f, 0.0005f, 6f, seed: 3).Build("hit", 0.9f);

    static Sound Loud(string name, float hz) => new SoundBuilder(0.5f).Sweep(0, 0.5f, hz, hz, 1f, 0.001f, 0.5f).Build(name, 1f);

    /// <summary>
    /// Renders in blocks as a game loop would, calling perBlock with the block number before each
    /// one, so plays land on block borders. At 44100 samples a second the default 735 samples are
    /// one frame of sixty a second. The last block is cut to what is left of the output.
    /// </summary>
    static float[] Render(Mixer mixer, float seconds, Action<Mixer, int>? perBlock = null, int block = 735)
    {
        var output = new float[(int)(seconds * Rate)];
        for (int at = 0, n = 0; at < output.Length; at += block, n++)
        {
            perBlock?.Invoke(mixer, n);
            mixer.Render(output.AsSpan(at, Math.Min(block, output.Length - at)));
        }
        return output;
    }

    static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    static double RmsDb(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * (double)x;
        // The tiny addend keeps the logarithm finite for silence, which comes out at -200 dB.
        return 10 * Math.Log10(sum / s.Length + 1e-20);
    }

    [Fact]
    public void Two_hundred_hits_in_a_second_stay_under_the_ceiling_and_start_at_most_once_per_cooldown()
    {
        var mixer = new Mixer { effectsLevel = 1f };
        int started = 0, maxSame = 0;
        // 200 plays spread over 60 frames: three or four a frame, as a crowd's hits arrive.
        var output = Render(mixer, 1f, (m, frame) =>
        {
            if (frame >= 60) return;
            // Four, three and three plays make ten in three frames, so 200 over the 60 frames.
            for (int i = 0; i < (frame % 3 == 0 ? 4 : 3) && frame * 10 / 3 + i < 200; i++)
                if (m.Play(hit, 1f, 1f)) started++;
            maxSame = Math.Max(maxSame, m.ActiveVoicesOf(hit));
        });
        Assert.True(Peak(output) <= Mixer.Ceiling, $"peak {Peak(output)}");
        // The one added to the upper bound is the start at time zero, before any cooldown has run.
        // The lower bound fits plays on frame borders: a cooldown of about 0.04 s is over by the
        // third frame, which gives 20 starts in 60 frames.
        Assert.InRange(started, 20, (int)(1f / Mixer.CooldownSeconds) + 1);
        Assert.InRange(maxSame, 1, Mixer.MaxPerSound);
        Assert.True(RmsDb(output) > -30, $"rms {RmsDb(output):0.0} dB: the hits are heard");
        // No run of samples pinned at the ceiling: the limiter bends the peaks instead of flattening them.
        int run = 0, longest = 0;
        foreach (var x in output)
        {
            // The small tolerance also counts samples that rounding left just below the ceiling.
            run = MathF.Abs(x) >= Mixer.Ceiling - 1e-5f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest < 3, $"{longest} samples in a row at the ceiling");
    }

    [Fact]
    public void Voices_are_capped_per_sound_and_in_all_and_the_quietest_gives_way()
    {
        var mixer = new Mixer();
        var sounds = Enumerable.Range(0, 40).Select(i => Loud("tone" + i, 200 + 10 * i)).ToArray();
        // Gains fall from 0.59 for the first sound to 0.2 for the last. All 40 plays must be
        // accepted, so a newcomer gets a voice even when it is quieter than those playing.
        foreach (var s in sounds) Assert.True(mixer.Play(s, 0.2f + 0.01f * (sounds.Length - 1 - Array.IndexOf(sounds, s)), 1f));
        Assert.Equal(Mixer.MaxVoices, mixer.activeVoices);
        // The loudest started first are still there; the quietest were dropped for the newest.
        Assert.Equal(1, mixer.ActiveVoicesOf(sounds[0]));
        Assert.Equal(1, mixer.ActiveVoicesOf(sounds[^1]));

        var one = new Mixer();
        var tone = Loud("tone", 440);
        // A block of 0.05 s outlasts the cooldown, so each play is accepted, yet the tone lasts
        // 0.5 s, so the voices pile up until the cap per sound holds them.
        var block = new float[(int)(0.05f * Rate)];
        for (int i = 0; i < 10; i++)
        {
            Assert.True(one.Play(tone, 1f, 1f));
            one.Render(block);
        }
        Assert.Equal(Mixer.MaxPerSound, one.ActiveVoicesOf(tone));
    }

    /// <summary>
    /// The gaps of 0.035 and 0.045 s bracket the cooldown, so it can change only within that range
    /// before a row fails.
    /// </summary>
    [Theory]
    [InlineData(0.02f, false)]
    [InlineData(0.035f, false)]
    [InlineData(0.045f, true)]
    [InlineData(0.2f, true)]
    public void A_sound_restarts_only_after_its_cooldown(float gap, bool accepted)
    {
        var mixer = new Mixer();
        Assert.True(mixer.Play(hit, 1f, 1f));
        mixer.Render(new float[(int)(gap * Rate)]);
        Assert.Equal(accepted, mixer.Play(hit, 1f, 1f));
    }

    [Fact]
    public void A_single_effect_passes_the_limiter_untouched()
    {
        var mixer = new Mixer { effectsLevel = 1f };
        mixer.Play(hit, 0.5f, 1f);
        var output = Render(mixer, 0.2f);
        // ±1.5 dB of variation around half of the clip's peak, after the limiter's short look-ahead.
        Assert.InRange(Peak(output), 0.45f * 0.84f, 0.45f * 1.19f);
    }

    [Fact]
    public void Every_sound_at_full_gain_at_once_is_held_to_minus_one_dBFS()
    {
        var mixer = new Mixer { effectsLevel = 1f };
        // New Sound objects keep the per-sound cap and the cooldown out of play, and with five
        // pitches shared among the voices many waves add up in step, which loads the limiter hard.
        for (int i = 0; i < Mixer.MaxVoices; i++) mixer.Play(Loud("l" + i, 110 * (1 + i % 5)), 1f, 1f);
        var output = Render(mixer, 0.5f);
        Assert.True(Peak(output) <= Mixer.Ceiling);
        Assert.True(Peak(output) > 0.8f, "the limiter holds the level, it does not mute");
    }

    [Fact]
    public void The_same_plays_render_the_same_samples_and_another_seed_varies_them()
    {
        float[] Session(uint seed)
        {
            var mixer = new Mixer(seed);
            return Render(mixer, 0.5f, (m, frame) =>
            {
                // Every third frame is 0.05 s apart, past the cooldown, so the plays are accepted
                // and each can draw its own variation.
                if (frame % 3 == 0) m.Play(hit, 0.8f, 1f);
            });
        }
        Assert.Equal(Session(7), Session(7));
        Assert.NotEqual(Session(7), Session(8));
    }

    /// <summary>
    /// Builds a new track on each call, which lets the takeover test tell two equal-sounding tracks
    /// apart by reference.
    /// </summary>
    static MusicTrack Beat()
    {
        var pluck = new SoundBuilder(0.4f).Pluck(0, 0.4f, 261.63f, 1f).Build("pluck", 0.9f);
        var notes = Enumerable.Range(0, 64).Select(i => new MusicTrack.Note(i, pluck, i % 4 == 0 ? 1f : 1.5f, 0.8f));
        return new MusicTrack("test", 120, 64, notes);
    }

    [Fact]
    public void Music_ducks_six_dB_and_fades_out_when_held()
    {
        // Below the limiter, so the duck is measured alone.
        var mixer = new Mixer { musicLevel = 0.3f };
        mixer.PlayMusic(Beat());
        var open = Render(mixer, 2f);
        mixer.musicDucked = true;
        // This half second is thrown away so that the slide to the ducked level does not blur the
        // measurement.
        Render(mixer, 0.5f);
        var ducked = Render(mixer, 2f);
        // Halving the amplitude is 6.02 dB; the range leaves a decibel either way.
        Assert.InRange(RmsDb(open) - RmsDb(ducked), 5.0, 7.0);

        mixer.musicDucked = false;
        mixer.musicHeld = true;
        // Rendering slightly past the fade lets the next second be compared with exact zero.
        var fading = Render(mixer, Mixer.FadeSeconds + 0.01f);
        var held = Render(mixer, 1f);
        Assert.True(Peak(fading.AsSpan(0, 200)) > 0.01f, "it fades rather than stops");
        Assert.Equal(0f, Peak(held));
        mixer.musicHeld = false;
        Assert.True(Peak(Render(mixer, 1f)) > 0.01f, "and comes back where it stood");
    }

    /// <summary>
    /// The sizes cover one frame, an uneven length and more than three seconds with an odd
    /// remainder, so the skipped position also lands between notes.
    /// </summary>
    [Theory]
    [InlineData(735)]
    [InlineData(1000)]
    [InlineData(44100 * 3 + 17)]
    public void Music_moved_on_in_silence_plays_on_from_where_it_stands(int skipped)
    {
        var mixer = new Mixer();
        mixer.PlayMusic(Beat());
        for (int i = 0; i < 5; i++) mixer.Skip(skipped);
        var heard = Render(mixer, 2f);
        // Every beat of the loop still comes: the half-second windows each hold a note.
        for (int w = 0; w < 4; w++)
            Assert.True(Peak(heard.AsSpan(w * Rate / 2, Rate / 2)) > 0.05f, $"window {w} is silent");
    }

    [Fact]
    public void A_new_track_takes_over_after_the_fade()
    {
        var mixer = new Mixer();
        var first = Beat();
        var second = Beat();
        mixer.PlayMusic(first);
        Render(mixer, 0.5f);
        mixer.PlayMusic(second);
        // Half a fade in, the old track is still the current one; the full fade rendered next
        // takes the total to one and a half, past the change.
        Render(mixer, Mixer.FadeSeconds / 2);
        Assert.Same(first, mixer.currentTrack);
        Render(mixer, Mixer.FadeSeconds);
        Assert.Same(second, mixer.currentTrack);
    }

    [Fact]
    public void Rendering_and_playing_allocate_nothing()
    {
        var mixer = new Mixer();
        mixer.PlayMusic(Beat());
        var block = new float[735];
        // One play and one block run before counting, so whatever is set up on first use is not
        // charged to the loop.
        mixer.Play(hit, 1f, 1f);
        mixer.Render(block);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Blocks are shorter than the cooldown, so the loop measures refused plays as well as
            // accepted ones.
            mixer.Play(hit, 0.5f, 1.1f);
            mixer.Render(block);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_wav_file_holds_the_rendered_samples()
    {
        var rec = new WavRecorder();
        rec.Write(new[] { 0f, 0.5f, -0.5f, 1f, -1f, float.NaN, 2f });
        using var folder = new TempFolder();
        var path = Path.Combine(folder.path, "out.wav");
        Assert.True(rec.Save(path));
        var bytes = File.ReadAllBytes(path);
        // A 44-byte header, then seven samples of two bytes each.
        Assert.Equal(44 + 14, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(Mixer.SampleRate, BitConverter.ToInt32(bytes, 24));
        var samples = Enumerable.Range(0, 7).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)).ToArray();
        // Samples scale by 32767, so 0.5 gives 16383.5, rounded to 16384, and -1 gives -32767, not
        // -32768. NaN is written as silence and 2 is clamped to full scale.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 0, 32767 }, samples);
    }
}

/// <summary>The music's stems: the upper ones follow the game's intensity in and out.</summary>
public class MusicLayerTests
{
    [Fact]
    public void Upper_stems_fade_in_with_intensity_and_out_again()
    {
        var click = new SoundBuilder(0.1f).Sweep(0, 0.1f, 500, 500, 1f, 0.001f, 2f).Build("c", 0.5f);
        // Even notes go to layer 0 and odd ones to layer 2, eight each and all the same click, so
        // the upper stem at full level doubles the energy.
        var notes = Enumerable.Range(0, 16).Select(i => new MusicTrack.Note(i, click, 1f, 1f, layer: i % 2 == 0 ? 0 : 2));
        var track = new MusicTrack("stems", 120, 16, notes);
        // Moves the mixer on and returns the sum of squared samples. The calls whose result is
        // dropped run out the 1.5 s in which the stems fade, so the 2 s windows measure a settled
        // level.
        double Energy(Mixer m, float seconds)
        {
            var buf = new float[(int)(seconds * Mixer.SampleRate)];
            m.Render(buf);
            return buf.Sum(x => (double)x * x);
        }
        var mixer = new Mixer { musicLevel = 0.3f, musicIntensity = 0f };
        mixer.PlayMusic(track);
        Energy(mixer, 1.5f);
        double bed = Energy(mixer, 2f);
        mixer.musicIntensity = 1f;
        Energy(mixer, 1.5f);
        double full = Energy(mixer, 2f);
        mixer.musicIntensity = 0f;
        Energy(mixer, 1.5f);
        double back = Energy(mixer, 2f);
        Assert.InRange(full / bed, 1.8, 2.2);
        Assert.InRange(back / bed, 0.95, 1.05);
    }
}
