namespace Cellforge.Engine;

/// <summary>Oscillator shapes for <see cref="Sound.Synth.Tone"/>.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Sawtooth,
}
