namespace Cellforge.Engine;

/// <summary>What plays sounds: a device, or nothing at all.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Told of each sound started (the mixer plays it); a device that streams the mix ignores it.</summary>
    /// <param name="volume">0 to 1, already checked.</param>
    /// <param name="pitch">Playback-rate factor, already checked.</param>
    void Play(Sound sound, float volume, float pitch);

    void StopAll();

    /// <summary>Whether it wants the mixer's output through <see cref="Stream"/>.</summary>
    bool streams => false;

    /// <summary>The mixer's next samples, mono at <see cref="Sound.SampleRate"/>; called on the game's thread.</summary>
    void Stream(ReadOnlySpan<float> samples) { }
}
