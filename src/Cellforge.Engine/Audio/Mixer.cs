namespace Cellforge.Engine;

/// <summary>
/// Mixes effect voices and a music track into mono samples, the same for the audio device and for an offline file:
/// a cap on voices of one sound (with a cooldown between starts) and in all, the quietest dropped first; effects and
/// music buses with their own volumes; the music ducked, held or switched with short fades; and a look-ahead limiter
/// on the master, so no crowd of hits ever clips. Its randomness is its own seeded stream, so a session's sound comes
/// out the same every time. Not thread-safe: one thread plays and renders.
/// </summary>
public sealed class Mixer
{
    public const int SampleRate = Sound.SampleRate;
    public const int MaxVoices = 24;
    public const int MaxPerSound = 4;
    public const int MusicVoices = 24;
    public const float CooldownSeconds = 0.04f;
    /// <summary>-1 dBFS: the master never goes above it.</summary>
    public const float Ceiling = 0.891251f;
    /// <summary>-6 dB under fanfares and ads.</summary>
    public const float DuckGain = 0.5f;
    public const float FadeSeconds = 0.3f;
    public const float PitchSpread = 0.04f;
    public const float VolumeSpreadDb = 1.5f;
    const int LookAhead = 64;

    public const int MusicLayers = 3;

    struct Voice
    {
        public Sound? sound;
        public double position;
        public float rate;
        public float gain;
        public int layer;
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    readonly Voice[] music = new Voice[MusicVoices];
    long[] lastStart = new long[64];
    readonly int cooldownSamples = (int)(CooldownSeconds * SampleRate);
    uint rng;
    long clock;
    float effectsTail, musicTail;
    const float TailDecay = 0.995f;

    // Limiter: a short delay line and the gain it is ahead of.
    readonly float[] delay = new float[LookAhead];
    int delayAt;
    float limiterGain = 1f;
    readonly float attack = 0.25f, release = 1f - MathF.Exp(-1f / (0.15f * SampleRate));

    // Music: the track playing, the one asked for, and where in it.
    MusicTrack? track, wanted;
    int nextNote;
    long stepAt;
    int step;
    double stepPhase;
    float switchGain = 1f, holdGain = 1f, duckGain = 1f;
    readonly float fadeStep = 1f / (FadeSeconds * SampleRate);

    public Mixer(uint seed = 0x9E3779B9u) => rng = seed == 0 ? 1u : seed;

    /// <summary>Gain of the effects bus, 0 to 1 (the settings' effects volume).</summary>
    public float effectsVolume = 1f;
    /// <summary>Gain of the music bus, 0 to 1 (the settings' music volume).</summary>
    public float musicVolume = 1f;
    /// <summary>Headroom of each bus before the limiter: a single loud effect passes it untouched.</summary>
    public float effectsLevel = 0.55f, musicLevel = 1.6f;
    /// <summary>Music at -6 dB while set (fanfares, ads).</summary>
    public bool musicDucked;
    /// <summary>Music fades out and its beat stands still while set (paused, unfocused).</summary>
    public bool musicHeld;
    /// <summary>
    /// How busy the game is, 0 to 1: the music's upper stems fade in as it rises (the beat from a quarter, the lead
    /// from a half) and out as it falls, over about a second.
    /// </summary>
    public float musicIntensity = 1f;
    readonly float[] layerGain = { 1f, 1f, 1f };
    readonly float layerStep = 1f / SampleRate;

    /// <summary>Samples rendered so far.</summary>
    public long samplesRendered => clock;
    public MusicTrack? currentTrack => track;
    /// <summary>The track last asked for: it takes over from <see cref="currentTrack"/> after a fade.</summary>
    public MusicTrack? requestedTrack => wanted;
    public int activeVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < voices.Length; i++) if (voices[i].sound is not null) n++;
            return n;
        }
    }

    public int ActiveVoicesOf(Sound sound)
    {
        int n = 0;
        for (int i = 0; i < voices.Length; i++) if (ReferenceEquals(voices[i].sound, sound)) n++;
        return n;
    }

    /// <summary>
    /// Starts <paramref name="sound"/> with a little random pitch and volume. Refused (false) within the cooldown of
    /// its last start; at its cap, or with every voice busy, the quietest voice gives way.
    /// </summary>
    public bool Play(Sound sound, float volume, float pitch)
    {
        if (sound.sampleCount == 0 || !(volume > 0f)) return false;
        int id = sound.id;
        if (id >= lastStart.Length) GrowStarts(id);
        long last = lastStart[id];
        if (last != 0 && clock + 1 - last < cooldownSamples) return false;
        lastStart[id] = clock + 1;

        int same = 0, free = -1, quietest = -1, quietestSame = -1;
        float quiet = float.MaxValue, quietSame = float.MaxValue;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.sound is null)
            {
                if (free < 0) free = i;
                continue;
            }
            float loud = Loudness(in v);
            if (loud < quiet) { quiet = loud; quietest = i; }
            if (ReferenceEquals(v.sound, sound))
            {
                same++;
                if (loud < quietSame) { quietSame = loud; quietestSame = i; }
            }
        }
        int slot = same >= MaxPerSound ? quietestSame : free >= 0 ? free : quietest;
        if (voices[slot].sound is not null) effectsTail += Current(in voices[slot]);
        float spread = Next() * 2f - 1f;
        float db = (Next() * 2f - 1f) * VolumeSpreadDb;
        voices[slot] = new Voice
        {
            sound = sound,
            position = 0,
            rate = Math.Clamp(pitch * (1f + spread * PitchSpread), Audio.MinPitch, Audio.MaxPitch),
            gain = Math.Clamp(volume, 0f, 1f) * MathF.Pow(10f, db / 20f),
        };
        return true;
    }

    /// <summary>The sample a voice is at now: what a cut voice leaves behind, to be faded out rather than dropped.</summary>
    static float Current(in Voice v)
    {
        var data = v.sound!.samples;
        int at = Math.Min((int)v.position, data.Length - 1);
        return data[at] * v.gain;
    }

    /// <summary>What is left of a voice, roughly: its gain times the share of the clip still to play.</summary>
    static float Loudness(in Voice v) => v.gain * (1f - (float)(v.position / v.sound!.sampleCount));

    void GrowStarts(int id)
    {
        var bigger = new long[Math.Max(id + 1, lastStart.Length * 2)];
        lastStart.CopyTo(bigger, 0);
        lastStart = bigger;
    }

    float Next()
    {
        // xorshift32: cheap, seeded, and nobody else's stream.
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>Asks for <paramref name="next"/> (null: no music). A different track fades the playing one out first.</summary>
    public void PlayMusic(MusicTrack? next)
    {
        wanted = next;
        if (track is null && next is not null) StartTrack(next);
    }

    void StartTrack(MusicTrack? next)
    {
        track = next;
        nextNote = 0;
        step = 0;
        stepPhase = 0;
        stepAt = 0;
        switchGain = 1f;
        for (int i = 0; i < music.Length; i++)
            if (music[i].sound is not null) musicTail += Current(in music[i]);
        Array.Clear(music);
    }

    /// <summary>Cuts every effect voice (muting); music carries on under its own gains.</summary>
    public void StopEffects()
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].sound is not null) effectsTail += Current(in voices[i]);
        Array.Clear(voices);
    }

    /// <summary>Moves time on by <paramref name="count"/> samples without mixing: nothing listens, so voices just end.</summary>
    public void Skip(int count)
    {
        if (count <= 0) return;
        clock += count;
        effectsTail = musicTail = 0f;
        Array.Clear(voices);
        Array.Clear(music);
        AdvanceMusicSilently(count);
    }

    void AdvanceMusicSilently(int count)
    {
        if (wanted != track) StartTrack(wanted);
        if (track is null || musicHeld) return;
        double per = track.samplesPerStep;
        var notes = track.sortedNotes;
        stepPhase += count;
        while (stepPhase >= per)
        {
            stepPhase -= per;
            step++;
            if (step >= track.steps)
            {
                step = 0;
                nextNote = 0;
            }
        }
        // Notes of the steps passed in silence are skipped, not played late.
        bool midStep = stepPhase > 0;
        while (nextNote < notes.Length && (notes[nextNote].step < step || midStep && notes[nextNote].step == step)) nextNote++;
        stepAt = midStep ? 1 : 0;
    }

    /// <summary>Mixes the next <c>output.Length</c> samples into <paramref name="output"/> (overwritten).</summary>
    public void Render(Span<float> output)
    {
        float fx = effectsLevel * Math.Clamp(effectsVolume, 0f, 1f);
        float mu = musicLevel * Math.Clamp(musicVolume, 0f, 1f);
        for (int i = 0; i < output.Length; i++)
        {
            if (track is not null && !musicHeld) TriggerDueNotes();
            UpdateMusicGains();
            // A voice cut short leaves its last value decaying over a few milliseconds instead of a click.
            effectsTail *= TailDecay;
            musicTail *= TailDecay;
            float e = MixVoices(voices) + effectsTail;
            float m = track is null ? 0f : (MixVoices(music, layerGain) + musicTail) * switchGain * holdGain * duckGain;
            output[i] = Limit(e * fx + m * mu);
            clock++;
        }
    }

    void TriggerDueNotes()
    {
        var t = track!;
        if (stepAt == 0)
        {
            var notes = t.sortedNotes;
            while (nextNote < notes.Length && notes[nextNote].step < step) nextNote++;
            while (nextNote < notes.Length && notes[nextNote].step == step)
            {
                ref readonly var n = ref notes[nextNote];
                StartMusicVoice(n.instrument, n.pitch, n.gain, n.layer);
                nextNote++;
            }
        }
        stepAt++;
        stepPhase += 1;
        if (stepPhase < t.samplesPerStep) return;
        stepPhase -= t.samplesPerStep;
        stepAt = 0;
        step++;
        if (step >= t.steps)
        {
            step = 0;
            nextNote = 0;
        }
    }

    void StartMusicVoice(Sound sound, float pitch, float gain, int layer)
    {
        int slot = 0;
        float quiet = float.MaxValue;
        for (int i = 0; i < music.Length; i++)
        {
            if (music[i].sound is null) { slot = i; quiet = -1f; break; }
            float loud = Loudness(in music[i]);
            if (loud < quiet) { quiet = loud; slot = i; }
        }
        if (music[slot].sound is not null) musicTail += Current(in music[slot]);
        music[slot] = new Voice { sound = sound, position = 0, rate = pitch, gain = gain, layer = layer };
    }

    void UpdateMusicGains()
    {
        if (wanted != track)
        {
            switchGain -= fadeStep;
            if (switchGain <= 0f || track is null) StartTrack(wanted);
        }
        holdGain = musicHeld ? MathF.Max(0f, holdGain - fadeStep) : MathF.Min(1f, holdGain + fadeStep);
        float busy = float.IsFinite(musicIntensity) ? Math.Clamp(musicIntensity, 0f, 1f) : 1f;
        Ramp(ref layerGain[1], Math.Clamp((busy - 0.25f) * 4f, 0f, 1f), layerStep);
        Ramp(ref layerGain[2], Math.Clamp((busy - 0.5f) * 4f, 0f, 1f), layerStep);
        float duckTarget = musicDucked ? DuckGain : 1f;
        duckGain += duckGain > duckTarget ? -MathF.Min(fadeStep, duckGain - duckTarget) : MathF.Min(fadeStep, duckTarget - duckGain);
    }

    static void Ramp(ref float value, float target, float step) =>
        value += value > target ? -MathF.Min(step, value - target) : MathF.Min(step, target - value);

    static float MixVoices(Voice[] pool, float[]? layers = null)
    {
        float sum = 0f;
        for (int i = 0; i < pool.Length; i++)
        {
            ref var v = ref pool[i];
            var s = v.sound;
            if (s is null) continue;
            var data = s.samples;
            int at = (int)v.position;
            if (at >= data.Length - 1)
            {
                v.sound = null;
                continue;
            }
            float frac = (float)(v.position - at);
            float a = data[at];
            float g = layers is null ? v.gain : v.gain * layers[v.layer];
            sum += (a + (data[at + 1] - a) * frac) * g;
            v.position += v.rate;
        }
        return sum;
    }

    float Limit(float x)
    {
        if (!float.IsFinite(x)) x = 0f;
        float delayed = delay[delayAt];
        delay[delayAt] = x;
        delayAt = (delayAt + 1) % LookAhead;
        float peak = 0f;
        for (int i = 0; i < LookAhead; i++)
        {
            float a = MathF.Abs(delay[i]);
            if (a > peak) peak = a;
        }
        float target = peak > Ceiling ? Ceiling / peak : 1f;
        limiterGain += (target - limiterGain) * (target < limiterGain ? attack : release);
        // The look-ahead lets the gain arrive before the peak does; the clamp only catches rounding.
        return Math.Clamp(delayed * limiterGain, -Ceiling, Ceiling);
    }
}
