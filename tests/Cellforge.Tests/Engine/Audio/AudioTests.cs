/*
 * Checks the static audio front end by what reaches a recording backend: the values sent, the
 * calls dropped, and the disposal of a backend that is replaced. The backend and the mute flag are
 * shared by the whole process, so the constructor installs a new recorder for each test case and
 * Dispose puts both back.
 */
using Cellforge.Engine;
using EngineAudio = Cellforge.Engine.Audio;

namespace Cellforge.Tests.Engine.Audio;

public class AudioTests : IDisposable
{
    readonly RecordingAudio device = new();
    readonly Sound beep = Sound.Synth.Tone("beep", Waveform.Sine, 440, 440, 0.1f);

    public AudioTests() => EngineAudio.UseBackend(device);

    public void Dispose()
    {
        EngineAudio.muted = false;
        EngineAudio.UseBackend(null);
    }

    /// <summary>
    /// Volume is capped at 1, so 3 is sent as 1. A positive pitch is held between 0.125 and 8, so
    /// 0.01 becomes 0.125; zero, negative and NaN pitches become the neutral 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.25f, 1.5f, 0.25f, 1.5f)]
    [InlineData(3f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0f, 0.5f, 1f)]
    [InlineData(0.5f, -2f, 0.5f, 1f)]
    [InlineData(0.5f, float.NaN, 0.5f, 1f)]
    [InlineData(0.5f, 100f, 0.5f, 8f)]
    [InlineData(0.5f, 0.01f, 0.5f, 0.125f)]
    public void Play_hands_the_backend_a_safe_volume_and_pitch(float volume, float pitch, float sentVolume, float sentPitch)
    {
        EngineAudio.Play(beep, volume, pitch);
        var play = Assert.Single(device.plays);
        Assert.Same(beep, play.sound);
        Assert.Equal(sentVolume, play.volume);
        Assert.Equal(sentPitch, play.pitch);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Silent_volumes_play_nothing(float volume)
    {
        EngineAudio.Play(beep, volume);
        Assert.Empty(device.plays);
    }

    [Fact]
    public void Muted_null_and_empty_sounds_play_nothing()
    {
        EngineAudio.Play(null);
        EngineAudio.Play(new Sound("empty", ReadOnlySpan<float>.Empty));
        EngineAudio.muted = true;
        EngineAudio.Play(beep);
        // One check covers the null sound, the sound without samples and the muted call, as the
        // recorder would have kept whichever got through.
        Assert.Empty(device.plays);
        Assert.Equal(1, device.stops); // muting cuts what is playing
        EngineAudio.muted = false;
        EngineAudio.Play(beep);
        Assert.Single(device.plays);
    }

    [Fact]
    public void Replacing_the_backend_disposes_the_old_one_and_null_means_silence()
    {
        var next = new RecordingAudio();
        EngineAudio.UseBackend(next);
        Assert.True(device.disposed);
        EngineAudio.Play(beep);
        Assert.Single(next.plays);

        EngineAudio.UseBackend(null);
        Assert.True(next.disposed);
        Assert.IsType<SilentAudio>(EngineAudio.backend);
        EngineAudio.Play(beep);
        // Still the one play from before: a replaced backend must get no further calls.
        Assert.Single(next.plays);
    }

    [Fact]
    public void Playing_allocates_nothing()
    {
        // The silent backend keeps the recorder's growing list out of the measurement.
        EngineAudio.UseBackend(null);
        // A first call before counting keeps one-time set-up costs out of the difference.
        EngineAudio.Play(beep);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) EngineAudio.Play(beep, 0.5f, 1.2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_device_backend_never_crashes_with_or_without_a_device()
    {
        using var log = new LogCapture();
        var audio = new Cellforge.Engine.Backend.RaylibAudio();
        EngineAudio.UseBackend(audio);
        for (int i = 0; i < 6; i++) EngineAudio.Play(beep, 0.1f, 1f + i * 0.1f);
        EngineAudio.StopAll();
        EngineAudio.UseBackend(null);
        // Without a usable device the six plays and the stop may log one warning between them, not
        // one per call.
        Assert.True(audio.isReady || log.warnings == 1);
    }
}
