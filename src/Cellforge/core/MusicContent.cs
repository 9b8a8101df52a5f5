namespace Cellforge;

/// <summary>
/// The music, composed in code from a key, a tempo and an instrument colour: a four-chord progression over 16 bars,
/// a pad and a bass under it, an arpeggio and (in play) a melody and a light beat on top. The build screen has a calm
/// loop of its own; play picks a loop by the location's biome, wrapping round, so any number of biomes has music.
/// </summary>
public static class MusicContent
{
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static MusicTrack? build;
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static MusicTrack[]? biomes;
    static readonly object gate = new();

    public static MusicTrack Build()
    {
        // The bank first, outside the lock: it may be on its way from the worker that also makes these loops.
        var bank = SoundBank.instance;
        lock (gate) return build ??= Compose("build", bank, root: 0, bpm: 100, lead: Lead.Marimba, beat: false, seed: 1);
    }

    /// <summary>The loop for biome (or location) <paramref name="index"/>; any index works.</summary>
    public static MusicTrack ForBiome(int index)
    {
        var all = Biomes();
        int i = index % all.Length;
        return all[i < 0 ? i + all.Length : i];
    }

    public static MusicTrack[] Biomes()
    {
        var bank = SoundBank.instance;
        lock (gate)
        {
            if (biomes is not null) return biomes;
            biomes = new[]
            {
                Compose("meadow", bank, root: 7, bpm: 112, lead: Lead.Pluck, beat: true, seed: 2),
                Compose("reef", bank, root: 2, bpm: 118, lead: Lead.Bell, beat: true, seed: 3),
                Compose("grove", bank, root: 5, bpm: 108, lead: Lead.Marimba, beat: true, seed: 4),
                Compose("glow", bank, root: 9, bpm: 124, lead: Lead.Pluck, beat: true, seed: 5),
            };
            return biomes;
        }
    }

    enum Lead { Marimba, Pluck, Bell }

    const int Bars = 16, StepsPerBar = 16;
    [KeptAcrossGames("a fixed table")]
    static readonly int[] Pentatonic = { 0, 2, 4, 7, 9 };
    // I V vi IV, as semitone roots over the key.
    [KeptAcrossGames("a fixed table")]
    static readonly int[] Progression = { 0, 7, 9, 5 };

    static float Pitch(int semitones) => MathF.Pow(2f, semitones / 12f);

    static MusicTrack Compose(string name, SoundBank bank, int root, float bpm, Lead lead, bool beat, int seed)
    {
        var notes = new List<MusicTrack.Note>();
        var rng = new RandStream(seed);
        var leadSound = lead switch { Lead.Pluck => bank.pluck, Lead.Bell => bank.bell, _ => bank.marimba };
        // Roots above F sit an octave down, so every key stays in the same comfortable range.
        int key = root > 5 ? root - 12 : root;
        for (int bar = 0; bar < Bars; bar++)
        {
            int s0 = bar * StepsPerBar;
            int chord = key + Progression[(bar / 2) % Progression.Length];
            bool minor = Progression[(bar / 2) % Progression.Length] == 9;
            int third = minor ? 3 : 4;
            if (bar % 2 == 0)
                foreach (int t in new[] { 0, third, 7 }) notes.Add(new(s0, bank.pad, Pitch(chord + t), 0.22f));
            // Bass on one and three (and a pickup in play).
            notes.Add(new(s0, bank.bass, Pitch(chord), 0.55f));
            notes.Add(new(s0 + 8, bank.bass, Pitch(chord + (beat ? 7 : 0)), 0.4f));
            if (beat && bar % 4 == 3) notes.Add(new(s0 + 14, bank.bass, Pitch(chord + 12), 0.3f));

            // Arpeggio over the chord: every eighth in play, every quarter on the build screen.
            int every = beat ? 2 : 4;
            int[] arp = { 0, third, 7, 12, 7, third, 12, 7 };
            for (int k = 0; k * every < StepsPerBar; k++)
            {
                float g = (k % 2 == 0 ? 0.3f : 0.22f) * (beat ? 1f : 1.2f);
                notes.Add(new(s0 + k * every, bank.marimba, Pitch(chord + 12 + arp[k % arp.Length]), g));
            }

            // A pentatonic melody in the second half, a phrase every two bars.
            if (bar >= Bars / 2)
            {
                for (int k = 0; k < 4; k++)
                {
                    if (rng.value < 0.3f) continue;
                    int deg = (int)(rng.value * Pentatonic.Length);
                    int step = s0 + k * 4 + (rng.value < 0.3f ? 2 : 0);
                    notes.Add(new(step, leadSound, Pitch(key + 12 + Pentatonic[deg] + (rng.value < 0.3f ? 12 : 0)), 0.32f,
                        layer: beat ? 2 : 0));
                }
            }

            if (!beat) continue;
            // The beat is the middle stem, the melody the top one: they come in as the crowd grows.
            notes.Add(new(s0, bank.kick, 1f, 0.32f, layer: 1));
            notes.Add(new(s0 + 8, bank.kick, 1f, 0.28f, layer: 1));
            for (int k = 2; k < StepsPerBar; k += 4) notes.Add(new(s0 + k, bank.hat, 1f, 0.25f, layer: 1));
            if (bar % 2 == 1) notes.Add(new(s0 + 12, bank.shaker, 1f, 0.4f, layer: 1));
        }
        return new MusicTrack(name, bpm, Bars * StepsPerBar, notes);
    }
}
