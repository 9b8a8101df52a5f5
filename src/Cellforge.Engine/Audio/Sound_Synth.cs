namespace Cellforge.Engine;

public sealed partial class Sound
{
    /// <summary>Short effect sounds made in code, so the game ships no audio files. Each call builds a new clip.</summary>
    public static class Synth
    {
        /// <summary>
        /// A tone sweeping from <paramref name="startHz"/> to <paramref name="endHz"/> (exponentially, as the ear
        /// hears pitch) with a linear attack and an exponential decay to silence at the end.
        /// </summary>
        public static Sound Tone(string name, Waveform wave, float startHz, float endHz, float duration,
            float amplitude = 0.5f, float attack = 0.005f)
        {
            var buf = new float[Frames(duration)];
            AddTone(buf, 0, buf.Length, wave, startHz, endHz, amplitude, attack);
            return new Sound(name, buf);
        }

        /// <summary>A dry tick for buttons.</summary>
        public static Sound Click()
        {
            var buf = new float[Frames(0.03f)];
            AddTone(buf, 0, buf.Length, Waveform.Sine, 2400f, 1600f, 0.45f, 0.001f);
            AddNoise(buf, 0, Frames(0.004f), 0.25f, 0.0005f, seed: 11, smoothing: 0f);
            return new Sound("click", buf);
        }

        /// <summary>Two quick rising notes for money and DNA.</summary>
        public static Sound Coin()
        {
            var buf = new float[Frames(0.17f)];
            int split = Frames(0.05f);
            AddTone(buf, 0, split, Waveform.Square, 988f, 988f, 0.22f, 0.002f);
            AddTone(buf, split, buf.Length - split, Waveform.Square, 1319f, 1319f, 0.22f, 0.002f);
            return new Sound("coin", buf);
        }

        /// <summary>A low, rough refusal.</summary>
        public static Sound Buzz()
        {
            var buf = new float[Frames(0.22f)];
            AddTone(buf, 0, buf.Length, Waveform.Sawtooth, 120f, 100f, 0.3f, 0.004f, decay: 2f);
            AddTone(buf, 0, buf.Length, Waveform.Square, 61f, 50f, 0.15f, 0.004f, decay: 2f);
            return new Sound("buzz", buf);
        }

        /// <summary>A soft body hit: a falling sine.</summary>
        public static Sound Thump()
        {
            var buf = new float[Frames(0.18f)];
            AddTone(buf, 0, buf.Length, Waveform.Sine, 150f, 45f, 0.8f, 0.002f);
            AddNoise(buf, 0, Frames(0.02f), 0.2f, 0.001f, seed: 5, smoothing: 0.8f);
            return new Sound("thump", buf);
        }

        /// <summary>A small bubble bursting, for cells that die.</summary>
        public static Sound Pop()
        {
            var buf = new float[Frames(0.07f)];
            AddTone(buf, 0, buf.Length, Waveform.Sine, 380f, 1100f, 0.5f, 0.001f);
            return new Sound("pop", buf);
        }

        /// <summary>Rumbling noise that darkens as it fades.</summary>
        public static Sound Explosion(float duration = 0.7f, int seed = 1)
        {
            var buf = new float[Frames(duration)];
            AddNoise(buf, 0, buf.Length, 0.9f, 0.003f, seed, smoothing: 0.93f);
            AddTone(buf, 0, buf.Length, Waveform.Sine, 70f, 30f, 0.5f, 0.003f);
            return new Sound("explosion", buf);
        }

        /// <summary>White noise (or, with smoothing towards 1, darker noise) under the same envelope as tones.</summary>
        public static Sound Noise(string name, float duration, float amplitude = 0.5f, float smoothing = 0f, int seed = 1)
        {
            var buf = new float[Frames(duration)];
            AddNoise(buf, 0, buf.Length, amplitude, 0.002f, seed, smoothing);
            return new Sound(name, buf);
        }

        static int Frames(float seconds) =>
            float.IsFinite(seconds) && seconds > 0 ? (int)MathF.Min(seconds * SampleRate, SampleRate * 10f) : 0;

        static void AddTone(float[] buf, int start, int length, Waveform wave, float startHz, float endHz,
            float amplitude, float attack, float decay = 6.9f)
        {
            startHz = SafeHz(startHz);
            endHz = SafeHz(endHz);
            double phase = 0;
            float ratio = endHz / startHz;
            for (int i = 0; i < length; i++)
            {
                float t = length > 1 ? i / (float)(length - 1) : 0f;
                float hz = startHz * MathF.Pow(ratio, t);
                phase += hz / SampleRate;
                phase -= Math.Floor(phase);
                buf[start + i] += Oscillate(wave, (float)phase) * amplitude * Envelope(i, length, attack, decay);
            }
        }

        static void AddNoise(float[] buf, int start, int length, float amplitude, float attack, int seed, float smoothing)
        {
            var rng = new RandStream(seed);
            smoothing = Math.Clamp(smoothing, 0f, 0.999f);
            // A one-pole low-pass: louder input makes up for the level it takes away.
            float gain = 1f + smoothing * 3f;
            float y = 0f;
            for (int i = 0; i < length; i++)
            {
                float x = rng.value * 2f - 1f;
                y = smoothing * y + (1f - smoothing) * x;
                buf[start + i] += y * gain * amplitude * Envelope(i, length, attack, 6.9f);
            }
        }

        static float Oscillate(Waveform wave, float phase) => wave switch
        {
            Waveform.Square => phase < 0.5f ? 1f : -1f,
            Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
            Waveform.Sawtooth => 2f * phase - 1f,
            _ => MathF.Sin(phase * MathF.Tau),
        };

        /// <summary>Linear attack, exponential decay (about -60 dB at the end with the default rate), a short fade-out.</summary>
        static float Envelope(int i, int length, float attack, float decay)
        {
            float t = i / (float)SampleRate;
            float total = length / (float)SampleRate;
            float a = attack > 0 && t < attack ? t / attack : 1f;
            float d = MathF.Exp(-decay * (total > 0 ? t / total : 0f));
            // The last 2 ms ramp to zero so a clip never ends on a click.
            float tail = MathF.Min(1f, (length - 1 - i) / (0.002f * SampleRate));
            return a * d * MathF.Max(0f, tail);
        }

        static float SafeHz(float hz) => float.IsFinite(hz) ? Math.Clamp(hz, 1f, SampleRate / 2f) : 440f;
    }
}
