namespace Cellforge.Engine;

/// <summary>
/// Plays prepared sounds and music through one <see cref="Mixer"/>, which the world's clock moves on each frame; what
/// it renders goes to the installed backend (the device) and to an offline <see cref="WavRecorder"/> if one is set.
/// With neither listening, time still moves on, so what plays when does not depend on who listens.
/// </summary>
public static class Audio
{
    public const float MinPitch = 0.125f, MaxPitch = 8f;
    const int BlockSize = 1024;

    static IAudioBackend backendValue = SilentAudio.instance;
    static bool mutedValue;
    static Mixer mixerValue = new();
    [KeptAcrossGames("a scratch buffer, filled before each read")]
    static readonly float[] block = new float[BlockSize];
    static double owed;

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics()
    {
        muted = false;
        mixerValue = new Mixer();
        owed = 0;
        recorder = null;
    }

    public static IAudioBackend backend => backendValue;

    /// <summary>Told of each sound the mixer started (the run report counts them by name).</summary>
    [field: KeptAcrossGames("the run report listens once per process, counting into the current report")]
    public static event Action<Sound>? played;

    /// <summary>The mixer every play goes through.</summary>
    public static Mixer mixer => mixerValue;

    /// <summary>Also receives every rendered sample (<c>--audio-out</c>).</summary>
    public static WavRecorder? recorder;

    /// <summary>While muted, <see cref="Play"/> does nothing; muting also stops what is playing.</summary>
    public static bool muted
    {
        get => mutedValue;
        set
        {
            if (value && !mutedValue)
            {
                backendValue.StopAll();
                mixerValue.StopEffects();
            }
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
    public static void Play(Sound? sound, float volume = 1f, float pitch = 1f) => TryPlay(sound, volume, pitch);

    /// <summary>As <see cref="Play"/>; false when nothing started (muted, silent, or refused by the mixer's caps).</summary>
    public static bool TryPlay(Sound? sound, float volume = 1f, float pitch = 1f)
    {
        if (mutedValue || sound is null || sound.sampleCount == 0) return false;
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        if (volume <= 0f) return false;
        pitch = float.IsFinite(pitch) && pitch > 0f ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;
        backendValue.Play(sound, volume, pitch);
        if (!mixerValue.Play(sound, volume, pitch)) return false;
        played?.Invoke(sound);
        return true;
    }

    public static void StopAll()
    {
        backendValue.StopAll();
        mixerValue.StopEffects();
    }

    /// <summary>
    /// Renders <paramref name="seconds"/> of audio (whole samples; the remainder is carried to the next call) and hands
    /// it to the listeners. The world calls this at the end of each frame with the frame's unscaled time.
    /// </summary>
    public static void Advance(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        // A frame longer than a quarter second (a stall, a debugger) is not made up for.
        owed += Math.Min(seconds, 0.25f) * Mixer.SampleRate;
        int count = (int)owed;
        owed -= count;
        if (count == 0) return;
        var rec = recorder;
        bool listening = rec is not null || backendValue.streams;
        if (!listening)
        {
            mixerValue.Skip(count);
            return;
        }
        while (count > 0)
        {
            int n = Math.Min(count, BlockSize);
            var span = block.AsSpan(0, n);
            mixerValue.Render(span);
            rec?.Write(span);
            backendValue.Stream(span);
            count -= n;
        }
    }
}
