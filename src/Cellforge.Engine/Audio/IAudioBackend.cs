namespace Cellforge.Engine;

/// <summary>What plays sounds: a device, or nothing at all.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts <paramref name="sound"/> now; overlapping plays of one sound may share a few voices.</summary>
    /// <param name="volume">0 to 1, already checked.</param>
    /// <param name="pitch">Playback-rate factor, already checked.</param>
    void Play(Sound sound, float volume, float pitch);

    void StopAll();
}
