namespace Cellforge.Engine;

/// <summary>Plays prepared sounds through the installed backend; silent until a host installs a device backend.</summary>
public static class Audio
{
    public const float MinPitch = 0.125f, MaxPitch = 8f;

    static IAudioBackend backendValue = SilentAudio.instance;
    static bool mutedValue;

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics() => muted = false;

    public static IAudioBackend backend => backendValue;

    /// <summary>While muted, <see cref="Play"/> does nothing; muting also stops what is playing.</summary>
    public static bool muted
    {
        get => mutedValue;
        set
        {
            if (value && !mutedValue) backendValue.StopAll();
            mutedValue = value;
        }
    }

    /// <summary>
    /// Installs <paramref name="newBackend"/> (null for silence) and disposes the previous one. The window host calls
    /// this with its device backend at start-up and with null on the way out.
    /// </summary>
    public static void UseBackend(IAudioBackend? newBackend)
    {
        var old = backendValue;
        backendValue = newBackend ?? SilentAudio.instance;
        if (!ReferenceEquals(old, backendValue)) old.Dispose();
    }

    /// <summary>Plays <paramref name="sound"/> once. Volume is clamped to [0, 1]; pitch scales the playback rate.</summary>
    public static void Play(Sound? sound, float volume = 1f, float pitch = 1f)
    {
        if (mutedValue || sound is null || sound.sampleCount == 0) return;
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        if (volume <= 0f) return;
        pitch = float.IsFinite(pitch) && pitch > 0f ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;
        backendValue.Play(sound, volume, pitch);
    }

    public static void StopAll() => backendValue.StopAll();
}
