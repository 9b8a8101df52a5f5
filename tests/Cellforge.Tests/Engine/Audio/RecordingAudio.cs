using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Audio;

/// <summary>An audio backend that remembers what it was asked to do.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<(Sound sound, float volume, float pitch)> plays = new();
    public int stops;
    public bool disposed;

    public void Play(Sound sound, float volume, float pitch) => plays.Add((sound, volume, pitch));
    public void StopAll() => stops++;
    public void Dispose() => disposed = true;
}
