namespace Cellforge.Engine;

/// <summary>
/// A looping piece of music as notes on a grid of sixteenth steps, each note a prepared instrument clip played at a
/// pitch. The mixer steps through it sample-exactly, so a track costs no memory beyond its notes and its few clips.
/// </summary>
public sealed class MusicTrack
{
    public readonly struct Note
    {
        public readonly int step;
        public readonly Sound instrument;
        /// <summary>Playback-rate factor of the instrument's clip (2 is an octave up).</summary>
        public readonly float pitch;
        public readonly float gain;
        /// <summary>Stem the note belongs to: 0 always plays, 1 and 2 fade in as the action grows (see <see cref="Mixer.musicIntensity"/>).</summary>
        public readonly int layer;

        public Note(int step, Sound instrument, float pitch, float gain, int layer = 0)
        {
            this.step = step;
            this.layer = Math.Clamp(layer, 0, Mixer.MusicLayers - 1);
            this.instrument = instrument;
            this.pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, Audio.MinPitch, Audio.MaxPitch) : 1f;
            this.gain = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;
        }
    }

    public readonly string name;
    public readonly float bpm;
    /// <summary>Length of the loop in sixteenth steps.</summary>
    public readonly int steps;
    readonly Note[] notes;

    /// <summary>Notes outside the loop are dropped; the rest are sorted by step.</summary>
    public MusicTrack(string name, float bpm, int steps, IEnumerable<Note> notes)
    {
        this.name = name;
        this.bpm = float.IsFinite(bpm) ? Math.Clamp(bpm, 40f, 240f) : 110f;
        this.steps = Math.Max(1, steps);
        int loop = this.steps;
        this.notes = notes.Where(n => n.step >= 0 && n.step < loop).OrderBy(n => n.step).ToArray();
    }

    public ReadOnlySpan<Note> sortedNotes => notes;
    public int noteCount => notes.Length;

    /// <summary>Samples per sixteenth step.</summary>
    public double samplesPerStep => Sound.SampleRate * 60.0 / bpm / 4.0;

    public double seconds => steps * samplesPerStep / Sound.SampleRate;

    public override string ToString() => $"MusicTrack({name}, {bpm:0} BPM, {steps / 16} bars)";
}
