using Raylib_cs;
using DeviceSound = Raylib_cs.Sound;

namespace Cellforge.Engine.Backend;

/// <summary>
/// Plays sounds on the default audio device. With no device it logs one line and stays silent. Each sound is uploaded
/// on its first play, with a few voices sharing its samples so quick repeats overlap instead of restarting.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    public const int VoicesPerSound = 4;

    sealed class Voices
    {
        public readonly DeviceSound[] voices = new DeviceSound[VoicesPerSound];
        public int next;
    }

    readonly Dictionary<Engine.Sound, Voices?> uploaded = new();
    bool ready;

    public RaylibAudio()
    {
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ready = false;
        }
        if (!ready) Log.Warning("No audio device could be opened; the game runs silent.");
    }

    /// <summary>False when no device opened: every play is then ignored.</summary>
    public bool isReady => ready;

    public void Play(Engine.Sound sound, float volume, float pitch)
    {
        if (!ready) return;
        if (!uploaded.TryGetValue(sound, out var set))
        {
            set = Upload(sound);
            uploaded.Add(sound, set); // a failed upload stays null so it is not retried every play
        }
        if (set is null) return;

        // A free voice if there is one, else the one started longest ago.
        int pick = set.next;
        for (int i = 0; i < VoicesPerSound; i++)
        {
            int v = (set.next + i) % VoicesPerSound;
            if (!Raylib.IsSoundPlaying(set.voices[v])) { pick = v; break; }
        }
        set.next = (pick + 1) % VoicesPerSound;
        var voice = set.voices[pick];
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    static Voices? Upload(Engine.Sound sound)
    {
        DeviceSound source;
        fixed (float* samples = sound.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)sound.sampleCount,
                SampleRate = Engine.Sound.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The device copies (and converts) the samples, so the pin only has to last for this call.
            source = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(source))
        {
            Log.Warning($"Could not prepare {sound} for the audio device; it will stay silent.");
            return null;
        }
        var set = new Voices();
        set.voices[0] = source;
        for (int i = 1; i < VoicesPerSound; i++) set.voices[i] = Raylib.LoadSoundAlias(source);
        return set;
    }

    public void StopAll()
    {
        if (!ready) return;
        foreach (var set in uploaded.Values)
        {
            if (set is null) continue;
            for (int i = 0; i < VoicesPerSound; i++) Raylib.StopSound(set.voices[i]);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var set in uploaded.Values)
        {
            if (set is null) continue;
            for (int i = 1; i < VoicesPerSound; i++) Raylib.UnloadSoundAlias(set.voices[i]);
            Raylib.UnloadSound(set.voices[0]);
        }
        uploaded.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
