namespace Cellforge.Engine;

/// <summary>Plays nothing: the headless host, tests, and machines without an audio device.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public static readonly SilentAudio instance = new();

    public void Play(Sound sound, float volume, float pitch) { }
    public void StopAll() { }
    public void Dispose() { }
}
