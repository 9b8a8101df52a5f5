namespace Cellforge.Engine;

/// <summary>
/// A prepared clip: mono float samples at <see cref="SampleRate"/>, made once (see <see cref="Synth"/>) and played any
/// number of times through <see cref="Audio.Play"/>.
/// </summary>
public sealed partial class Sound
{
    public const int SampleRate = 44100;

    readonly float[] data;
    [KeptAcrossGames("only has to be unique in the process; starting again could repeat one a live object holds")]
    static int lastId;
    /// <summary>A small number of its own, so a mixer keeps per-sound state in an array rather than a table.</summary>
    internal readonly int id = Interlocked.Increment(ref lastId);

    /// <summary>Copies <paramref name="samples"/>, replacing NaN with silence and clamping to [-1, 1].</summary>
    public Sound(string name, ReadOnlySpan<float> samples)
    {
        this.name = name ?? "sound";
        data = samples.ToArray();
        int bad = 0;
        for (int i = 0; i < data.Length; i++)
        {
            float s = data[i];
            if (float.IsNaN(s)) { data[i] = 0f; bad++; }
            else if (s > 1f || s < -1f) data[i] = Math.Clamp(s, -1f, 1f);
        }
        if (bad > 0) Log.Warning($"Sound '{this.name}': {bad} NaN samples replaced with silence.");
    }

    public string name { get; }
    public ReadOnlySpan<float> samples => data;
    public int sampleCount => data.Length;
    public float duration => data.Length / (float)SampleRate;

    public override string ToString() => $"Sound({name}, {duration:0.###} s)";
}
