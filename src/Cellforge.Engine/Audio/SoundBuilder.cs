namespace Cellforge.Engine;

/// <summary>Which part of filtered noise <see cref="SoundBuilder.Noise"/> keeps.</summary>
public enum NoiseBand
{
    Low,
    Band,
    High,
}

/// <summary>
/// Builds one clip out of layers: enveloped sine or other sweeps, plucked strings, FM bells and filtered noise, each
/// starting at its own time. Every layer has a fast attack and an exponential decay, and the finished clip is scaled
/// to a common peak, so effects sit together in the mix whatever their layers add up to.
/// </summary>
public sealed class SoundBuilder
{
    readonly float[] buf;
    const float Sr = Sound.SampleRate;

    public SoundBuilder(float seconds) => buf = new float[Frames(seconds)];

    public float seconds => buf.Length / Sr;

    static int Frames(float seconds) =>
        float.IsFinite(seconds) && seconds > 0 ? (int)MathF.Min(seconds * Sr, Sr * 10f) : 0;

    (int start, int length) Span(float at, float duration)
    {
        int start = Math.Clamp(Frames(at), 0, buf.Length);
        return (start, Math.Min(Frames(duration), buf.Length - start));
    }

    /// <summary>
    /// Linear attack, exponential decay by <c>decay</c> e-folds over the layer, a 2 ms fade-out; stepped one sample at
    /// a time, the decay as a factor per sample.
    /// </summary>
    struct Envelope
    {
        readonly int length;
        readonly float attackSamples, perSample, fadeSamples;
        float decayed;
        int i;

        public Envelope(int length, float attack, float decay)
        {
            this.length = length;
            attackSamples = attack * Sr;
            perSample = length > 0 ? MathF.Exp(-decay / length) : 1f;
            fadeSamples = 0.002f * Sr;
            decayed = 1f;
            i = 0;
        }

        public float Next()
        {
            float a = attackSamples > 0 && i < attackSamples ? i / attackSamples : 1f;
            float tail = MathF.Max(0f, MathF.Min(1f, (length - 1 - i) / fadeSamples));
            float v = a * decayed * tail;
            decayed *= perSample;
            i++;
            return v;
        }
    }

    static float SafeHz(float hz) => float.IsFinite(hz) ? Math.Clamp(hz, 1f, Sr / 2f) : 440f;

    /// <summary>A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially, as pitch is heard).</summary>
    public SoundBuilder Sweep(float at, float duration, float fromHz, float toHz, float amplitude,
        float attack = 0.002f, float decay = 5f, Waveform wave = Waveform.Sine)
    {
        var (start, length) = Span(at, duration);
        float from = SafeHz(fromHz), ratio = SafeHz(toHz) / from;
        // The glide as a constant factor per sample: the same curve as a power of the ratio, without one per sample.
        double hz = from, perSample = length > 1 ? Math.Pow(ratio, 1.0 / (length - 1)) : 1.0;
        double phase = 0;
        var env = new Envelope(length, attack, decay);
        for (int i = 0; i < length; i++)
        {
            phase += hz / Sr;
            hz *= perSample;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = wave switch
            {
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Sawtooth => 2f * p - 1f,
                _ => MathF.Sin(p * MathF.Tau),
            };
            buf[start + i] += s * amplitude * env.Next();
        }
        return this;
    }

    /// <summary>
    /// A plucked string (Karplus–Strong): a burst of noise circulating in a delay line one period long, softened a
    /// little each pass. <paramref name="damping"/> near 1 rings long; lower is duller and shorter.
    /// </summary>
    public SoundBuilder Pluck(float at, float duration, float hz, float amplitude, float damping = 0.996f,
        float brightness = 0.5f, int seed = 1)
    {
        var (start, length) = Span(at, duration);
        int period = Math.Max(2, (int)MathF.Round(Sr / SafeHz(hz)));
        var line = new float[period];
        var rng = new RandStream(seed);
        float lp = 0f;
        brightness = Math.Clamp(brightness, 0f, 1f);
        for (int i = 0; i < period; i++)
        {
            float x = rng.value * 2f - 1f;
            lp += (x - lp) * (0.2f + 0.8f * brightness);
            line[i] = lp;
        }
        damping = Math.Clamp(damping, 0.5f, 0.9999f);
        int at0 = 0;
        var env = new Envelope(length, 0.001f, 1f);
        for (int i = 0; i < length; i++)
        {
            int next = at0 + 1 == period ? 0 : at0 + 1;
            float y = line[at0];
            line[at0] = damping * 0.5f * (y + line[next]);
            at0 = next;
            buf[start + i] += y * amplitude * env.Next();
        }
        return this;
    }

    /// <summary>An FM bell: a sine carrier bent by a modulator at <paramref name="ratio"/> times its pitch, the bend fading.</summary>
    public SoundBuilder Bell(float at, float duration, float hz, float amplitude, float ratio = 3.5f, float index = 2.5f,
        float decay = 5f)
    {
        var (start, length) = Span(at, duration);
        hz = SafeHz(hz);
        double cp = 0, mp = 0;
        var env = new Envelope(length, 0.001f, decay);
        float idx = index, idxStep = length > 0 ? MathF.Exp(-4f / length) : 1f;
        for (int i = 0; i < length; i++)
        {
            idx *= idxStep;
            mp += hz * ratio / Sr;
            cp += hz / Sr;
            float s = MathF.Sin((float)(cp * Math.Tau) + idx * MathF.Sin((float)(mp * Math.Tau)));
            buf[start + i] += s * amplitude * env.Next();
        }
        return this;
    }

    /// <summary>
    /// Noise through a resonant filter whose corner glides from <paramref name="fromHz"/> to <paramref name="toHz"/>:
    /// a swish (band, sweeping), a crackle (high), a boom's tail (low).
    /// </summary>
    public SoundBuilder Noise(float at, float duration, float amplitude, float fromHz, float toHz, NoiseBand band,
        float resonance = 0.7f, float attack = 0.002f, float decay = 5f, int seed = 1)
    {
        var (start, length) = Span(at, duration);
        var rng = new RandStream(seed);
        float from = SafeHz(fromHz), ratio = SafeHz(toHz) / from;
        float q = Math.Clamp(1f - resonance, 0.05f, 1.5f) * 1.4f;
        // Two filters in a row for the low and band parts, so what lies outside the band really falls away (one
        // filter leaves a hiss up to the top of the range that reads as a wall of noise in a crowd).
        float low = 0f, bandOut = 0f, low2 = 0f, band2 = 0f;
        var env = new Envelope(length, attack, decay);
        double fc = from, fcStep = length > 1 ? Math.Pow(ratio, 1.0 / (length - 1)) : 1.0;
        float f = 0f;
        for (int i = 0; i < length; i++)
        {
            // The corner moves slowly next to the sample rate: its coefficient is worked out every 8 samples.
            if ((i & 7) == 0) f = 2f * MathF.Sin(MathF.PI * (float)Math.Min(fc, Sr / 6.0) / Sr);
            fc *= fcStep;
            float x = rng.value * 2f - 1f;
            low += f * bandOut;
            float high = x - low - q * bandOut;
            bandOut += f * high;
            float y;
            if (band == NoiseBand.High) y = high;
            else
            {
                float x2 = band == NoiseBand.Low ? low : bandOut;
                low2 += f * band2;
                float high2 = x2 - low2 - q * band2;
                band2 += f * high2;
                y = band == NoiseBand.Low ? low2 : band2;
            }
            buf[start + i] += y * amplitude * env.Next();
        }
        return this;
    }

    /// <summary>Adds another clip's samples from <paramref name="at"/> seconds on, scaled.</summary>
    public SoundBuilder Layer(float at, Sound other, float gain)
    {
        var (start, _) = Span(at, other.duration);
        var src = other.samples;
        int n = Math.Min(src.Length, buf.Length - start);
        for (int i = 0; i < n; i++) buf[start + i] += src[i] * gain;
        return this;
    }

    /// <summary>The clip, scaled so its loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public Sound Build(string name, float peak = 0.9f)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        if (max > 0f && float.IsFinite(max))
        {
            float k = Math.Clamp(peak, 0f, 1f) / max;
            for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        }
        return new Sound(name, buf);
    }
}
