/*
 * Synthesises the game's sound effects and music instruments from fixed numbers and hands them out
 * as one shared bank. The private constructor runs one method per family of sounds; these stack
 * layers in a SoundBuilder and end with Build, which takes the clip's name and peak. Callers read
 * the bank through instance, which makes it on demand. Calling Prepare earlier moves that work,
 * and the music's, to a worker task. Both routes create the bank while holding gate, so one bank
 * is made however many threads ask.
 */
namespace Cellforge;

/// <summary>
/// Every effect the game plays, made in code once per process (sounds never change, so worlds share them): bubbly
/// pops, plucks, bells, wet plops and woody knocks, layered and enveloped.
/// </summary>
public sealed class SoundBank
{
    /// <summary>
    /// Filled once by the constructor and readonly, so a thread that got the bank from instance
    /// reads these references without a lock.
    /// </summary>
    public readonly Sound hit, bossHit, kill, bossKill, hurt, heartbeat, core, dna, magnet, heart, bomb, levelUp,
        upgrade, win, fail, revive, button, refused, coin, sword, bow, electro, cannon, drone, blob, aura;

    // Music instruments, each at middle C (the bass two octaves down): a note plays the clip at its pitch.
    public readonly Sound marimba, pluck, bell, pad, bass, kick, hat, shaker;

    /// <summary>
    /// Null until a bank is complete: it is written under gate, and only after the constructor has
    /// returned, so no reader meets a half-filled bank.
    /// </summary>
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static SoundBank? shared;
    /// <summary>
    /// Held whenever shared or preparing is written. Nothing may wait for preparing while holding
    /// it, because that task needs it too.
    /// </summary>
    static readonly object gate = new();
    /// <summary>
    /// Null when no task was started. It is not cleared when the task ends, which is also what
    /// stops a second Prepare from starting another.
    /// </summary>
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static Task? preparing;

    /// <summary>The one bank, built on first use (or waited for, if <see cref="Prepare"/> is still making it).</summary>
    public static SoundBank instance
    {
        get
        {
            // The usual path once the bank exists, with no lock taken. The volatile read pairs
            // with the write made under gate, so the sounds are visible along with the reference.
            var ready = Volatile.Read(ref shared);
            if (ready is not null) return ready;
            // This wait must stay outside the lock: the worker takes gate to build the bank, so
            // waiting while holding it would deadlock. It lasts for the whole task, music
            // included, and throws an AggregateException if the task failed.
            preparing?.Wait();
            // Builds the bank here when no task did. The test is repeated under the lock, so of
            // two threads arriving together the second gets the first one's bank.
            lock (gate) return shared ??= new SoundBank();
        }
    }

    /// <summary>
    /// Starts making the bank and the music on a worker thread, so it is ready by the time the scene asks for it: the
    /// clips take a few tens of milliseconds, which would otherwise come out of the time to the first frame.
    /// </summary>
    public static void Prepare()
    {
        lock (gate)
        {
            // A repeated call ends here, and so does one made after instance has built the bank;
            // in that case the music is not made ahead either.
            if (shared is not null || preparing is not null) return;
            // The task may start while this method still holds gate; it then blocks at its own
            // lock until Prepare returns.
            preparing = Task.Run(() =>
            {
                // The bank comes before the music. Music code that asks for instance now finds
                // shared set; with the order reversed it would wait for the very task it runs in.
                lock (gate) shared ??= new SoundBank();
                MusicContent.Biomes();
                MusicContent.Build();
            });
        }
    }

    /// <summary>
    /// Middle C in Hz, from which the pitched instruments are derived: the bass uses C4 / 4, about
    /// 65.4 Hz. Notes are played by repitching these clips, so a change here retunes all the music
    /// played on them.
    /// </summary>
    const float C4 = 261.63f;

    /// <summary>
    /// Each tuple is unpacked by position, not by name, and every element is a Sound, so swapping
    /// two in a method's return would compile and silently exchange two effects. The order differs
    /// from the field declarations: coin comes third from Pickups.
    /// </summary>
    SoundBank()
    {
        (hit, bossHit, kill, bossKill, hurt, heartbeat) = Hits();
        (core, dna, coin, magnet, heart, bomb) = Pickups();
        (levelUp, upgrade, win, fail, revive, button, refused) = Moments();
        (sword, bow, electro, cannon, drone, blob, aura) = Weapons();
        (marimba, pluck, bell, pad, bass, kick, hat, shaker) = Instruments();
    }

    /// <summary>Blows landing, kills and the player hurt.</summary>
    static (Sound hit, Sound bossHit, Sound kill, Sound bossKill, Sound hurt, Sound heartbeat) Hits()
    {
        // The sweep fills the 0.09 s while the noise stops at 0.03 s, so only the onset is rough.
        // Noise and pluck layers here take fixed seeds, which keeps the bank the same on every
        // run.
        var hit = new SoundBuilder(0.09f)
            .Sweep(0, 0.09f, 900, 320, 0.7f, 0.001f, 6f)
            .Noise(0, 0.03f, 0.5f, 3000, 1200, NoiseBand.Band, 0.5f, 0.0005f, 6f, seed: 3)
            .Build("hit", 0.55f);
        var bossHit = new SoundBuilder(0.2f)
            .Sweep(0, 0.2f, 260, 90, 0.9f, 0.001f, 5f)
            .Noise(0, 0.06f, 0.6f, 1800, 400, NoiseBand.Band, 0.6f, 0.0005f, 5f, seed: 4)
            .Sweep(0, 0.12f, 520, 300, 0.25f, 0.001f, 6f, Waveform.Triangle)
            .Build("bossHit", 0.7f);
        // Two noise layers: a 0.012 s tick at the onset, then a rising one from 0.02 to 0.12 s
        // that outlasts the sweep's 0.09 s, so the clip needs its 0.13 s.
        var kill = new SoundBuilder(0.13f)
            .Sweep(0, 0.09f, 700, 150, 0.9f, 0.001f, 4f)
            .Noise(0, 0.012f, 0.5f, 4000, 2000, NoiseBand.Band, 0.4f, 0.0005f, 4f, seed: 5)
            .Noise(0.02f, 0.1f, 0.25f, 2500, 5000, NoiseBand.Band, 0.5f, 0.003f, 6f, seed: 6)
            .Build("kill", 0.6f);
        // Three bells a C major chord apart (1046.5, 1318.5, 1568 Hz) enter 0.12 s after one
        // another. Each is 0.1 s shorter than the last, so they end almost together, at 1.02, 1.04
        // and 1.06 s.
        var bossKill = new SoundBuilder(1.1f)
            .Sweep(0, 0.35f, 300, 55, 1f, 0.002f, 4f)
            .Noise(0, 0.4f, 0.6f, 900, 120, NoiseBand.Low, 0.3f, 0.002f, 5f, seed: 7)
            .Bell(0.12f, 0.9f, 1046.5f, 0.25f, 3.5f, 1.5f, 4f)
            .Bell(0.24f, 0.8f, 1318.5f, 0.22f, 3.5f, 1.5f, 4f)
            .Bell(0.36f, 0.7f, 1568f, 0.2f, 3.5f, 1.5f, 4f)
            .Build("bossKill", 0.8f);
        var hurt = new SoundBuilder(0.22f)
            .Sweep(0, 0.22f, 160, 55, 1f, 0.002f, 5f)
            .Noise(0, 0.08f, 0.6f, 500, 150, NoiseBand.Low, 0.3f, 0.001f, 5f, seed: 8)
            .Build("hurt", 0.75f);
        // Two thumps, at 0 to 0.14 s and 0.2 to 0.36 s, the second slightly lower and weaker; the
        // rest of the 0.42 s is left as a tail.
        var heartbeat = new SoundBuilder(0.42f)
            .Sweep(0, 0.14f, 90, 50, 1f, 0.004f, 5f)
            .Sweep(0.2f, 0.16f, 80, 45, 0.8f, 0.004f, 5f)
            .Build("heartbeat", 0.6f);
        return (hit, bossHit, kill, bossKill, hurt, heartbeat);
    }

    /// <summary>Cores, DNA, coins and the bonuses picked up.</summary>
    static (Sound core, Sound dna, Sound coin, Sound magnet, Sound heart, Sound bomb) Pickups()
    {
        var core = new SoundBuilder(0.18f)
            .Bell(0, 0.18f, 1318.5f, 0.8f, 3.5f, 1.2f, 6f)
            .Sweep(0, 0.05f, 2637f, 2637f, 0.12f, 0.001f, 6f)
            .Build("core", 0.45f);
        // The second bell is a fifth above the first (1568 / 1046.5 is about 1.5) and ends exactly
        // with the clip: 0.09 + 0.29 = 0.38 s. A later start needs a longer builder.
        var dna = new SoundBuilder(0.38f)
            .Bell(0, 0.22f, 1046.5f, 0.7f, 3.5f, 2f, 5f)
            .Bell(0.09f, 0.29f, 1568f, 0.7f, 3.5f, 2f, 5f)
            .Build("dna", 0.5f);
        var coin = new SoundBuilder(0.2f)
            .Bell(0, 0.1f, 1975.5f, 0.6f, 3.5f, 1f, 6f)
            .Bell(0.05f, 0.15f, 2637f, 0.6f, 3.5f, 1f, 6f)
            .Build("coin", 0.4f);
        // The three bonuses share one shape and differ in steps, root and gap, so each is told
        // apart by its run of notes.
        var magnet = Arpeggio("magnet", new[] { 0, 4, 7, 12 }, 784f, 0.05f, 0.55f);
        var heart = Arpeggio("heart", new[] { 0, 4, 7, 12, 16 }, 523.25f, 0.055f, 0.55f);
        var bomb = Arpeggio("bomb", new[] { 0, 7, 12, 19 }, 392f, 0.045f, 0.55f);
        return (core, dna, coin, magnet, heart, bomb);
    }

    /// <summary>Level-ups, wins, fails and the interface's presses.</summary>
    static (Sound levelUp, Sound upgrade, Sound win, Sound fail, Sound revive, Sound button, Sound refused) Moments()
    {
        var levelUp = LevelUpFanfare();
        // Two plucks a fifth apart over a triangle tone an octave below the first: 261.63 is half
        // of 523.25.
        var upgrade = new SoundBuilder(0.35f)
            .Pluck(0, 0.3f, 523.25f, 0.6f, 0.995f, 0.5f, seed: 9)
            .Pluck(0.06f, 0.29f, 783.99f, 0.6f, 0.995f, 0.5f, seed: 10)
            .Sweep(0, 0.3f, 261.63f, 261.63f, 0.35f, 0.01f, 4f, Waveform.Triangle)
            .Build("upgrade", 0.6f);
        var win = WinFanfare();
        var fail = FailPhrase();
        // The layers overlap and hand over: noise to 0.6 s, a two-octave rise (220 to 880 Hz) from
        // 0.1 s, and a bell from 0.45 s; the last two end with the clip at 0.7 s.
        var revive = new SoundBuilder(0.7f)
            .Noise(0, 0.6f, 0.7f, 300, 4000, NoiseBand.Band, 0.8f, 0.25f, 3f, seed: 11)
            .Sweep(0.1f, 0.6f, 220, 880, 0.4f, 0.2f, 3f)
            .Bell(0.45f, 0.25f, 1760f, 0.2f, 3.5f, 1.5f, 5f)
            .Build("revive", 0.7f);
        var button = new SoundBuilder(0.05f)
            .Sweep(0, 0.035f, 1800, 1100, 0.7f, 0.0005f, 7f)
            .Noise(0, 0.006f, 0.35f, 5000, 3000, NoiseBand.Band, 0.4f, 0.0003f, 4f, seed: 12)
            .Build("button", 0.4f);
        // Two low tones back to back, the second starting where the first ends (0.12 s) and lower,
        // so the sound falls.
        var refused = new SoundBuilder(0.26f)
            .Sweep(0, 0.12f, 180, 160, 0.6f, 0.004f, 3f, Waveform.Triangle)
            .Sweep(0.12f, 0.14f, 150, 130, 0.6f, 0.004f, 3f, Waveform.Triangle)
            .Build("refused", 0.45f);
        return (levelUp, upgrade, win, fail, revive, button, refused);
    }

    /// <summary>The organs at work.</summary>
    static (Sound sword, Sound bow, Sound electro, Sound cannon, Sound drone, Sound blob, Sound aura) Weapons()
    {
        var sword = new SoundBuilder(0.16f)
            .Noise(0, 0.16f, 1f, 900, 4500, NoiseBand.Band, 0.75f, 0.03f, 5f, seed: 13)
            .Build("sword", 0.4f);
        var bow = new SoundBuilder(0.3f)
            .Pluck(0, 0.3f, 196f, 0.9f, 0.992f, 0.8f, seed: 14)
            .Noise(0, 0.05f, 0.3f, 2000, 6000, NoiseBand.Band, 0.5f, 0.001f, 4f, seed: 15)
            .Build("bow", 0.45f);
        var electro = Zap();
        var cannon = new SoundBuilder(0.6f)
            .Sweep(0, 0.3f, 120, 40, 1f, 0.002f, 4f)
            .Noise(0, 0.6f, 0.9f, 1500, 150, NoiseBand.Low, 0.3f, 0.002f, 5f, seed: 16)
            .Build("cannon", 0.65f);
        var drone = new SoundBuilder(0.25f)
            .Sweep(0, 0.25f, 380, 760, 0.4f, 0.02f, 3f, Waveform.Triangle)
            .Noise(0, 0.25f, 0.4f, 1200, 2400, NoiseBand.Band, 0.85f, 0.02f, 3f, seed: 17)
            .Build("drone", 0.35f);
        // The sweep rises an octave, 260 to 520 Hz, where the blows and kills above fall in pitch.
        var blob = new SoundBuilder(0.14f)
            .Sweep(0, 0.1f, 260, 520, 0.8f, 0.002f, 5f)
            .Noise(0, 0.05f, 0.5f, 700, 300, NoiseBand.Low, 0.4f, 0.002f, 5f, seed: 18)
            .Build("blob", 0.5f);
        // A steady 110 Hz tone with one a fifth above it that drifts from 165 to 168 Hz, so the
        // two do not stay in a fixed ratio.
        var aura = new SoundBuilder(0.5f)
            .Sweep(0, 0.5f, 110, 110, 0.6f, 0.15f, 3f, Waveform.Triangle)
            .Sweep(0, 0.5f, 165, 168, 0.3f, 0.15f, 3f)
            .Build("aura", 0.3f);
        return (sword, bow, electro, cannon, drone, blob, aura);
    }

    /// <summary>The music's instruments.</summary>
    static (Sound marimba, Sound pluck, Sound bell, Sound pad, Sound bass, Sound kick, Sound hat, Sound shaker) Instruments()
    {
        var marimba = new SoundBuilder(0.9f)
            .Bell(0, 0.9f, C4, 0.8f, 4f, 1.2f, 6f)
            .Sweep(0, 0.9f, C4, C4, 0.4f, 0.003f, 5f)
            .Build("marimba", 0.6f);
        var pluck = new SoundBuilder(0.8f).Pluck(0, 0.8f, C4, 1f, 0.994f, 0.45f, seed: 19).Build("pluck", 0.6f);
        // Sounds at C4 * 2, an octave above the marimba and pluck, so a bell note at the same
        // playback pitch is heard an octave higher. The clip is named bellNote, unlike its field.
        var bell = new SoundBuilder(1f).Bell(0, 1f, C4 * 2f, 0.8f, 3.5f, 1.8f, 5f).Build("bellNote", 0.5f);
        var pad = Pad();
        // The triangle layer doubles the 65.4 Hz root an octave up, at about 130.8 Hz and a
        // quarter of its level.
        var bass = new SoundBuilder(0.7f)
            .Sweep(0, 0.7f, C4 / 4f, C4 / 4f, 1f, 0.005f, 3f)
            .Sweep(0, 0.7f, C4 / 2f, C4 / 2f, 0.25f, 0.005f, 4f, Waveform.Triangle)
            .Build("bass", 0.7f);
        var kick = new SoundBuilder(0.25f)
            .Sweep(0, 0.25f, 150, 45, 1f, 0.001f, 5f)
            .Noise(0, 0.006f, 0.3f, 3000, 2000, NoiseBand.Band, 0.4f, 0.0003f, 4f, seed: 20)
            .Build("kick", 0.7f);
        var hat = new SoundBuilder(0.05f).Noise(0, 0.05f, 1f, 7000, 7000, NoiseBand.Band, 0.5f, 0.001f, 7f, seed: 21)
            .Build("hat", 0.25f);
        var shaker = new SoundBuilder(0.09f).Noise(0, 0.09f, 1f, 5000, 6500, NoiseBand.Band, 0.5f, 0.02f, 5f, seed: 22)
            .Build("shaker", 0.2f);
        return (marimba, pluck, bell, pad, bass, kick, hat, shaker);
    }

    /// <summary>A quick rising run of bell ticks, for the bonuses.</summary>
    static Sound Arpeggio(string name, int[] semitones, float rootHz, float gap, float peak)
    {
        // The last tick starts at gap * (count - 1) and lasts 0.25 s, so this length leaves one
        // gap spare. For magnet: 0.05 * 4 + 0.25 = 0.45 s, with the last tick ending at 0.4 s.
        var b = new SoundBuilder(gap * semitones.Length + 0.25f);
        // A semitone is a factor of 2^(1/12), so steps of 0, 4, 7 and 12 from 784 Hz give about
        // 784, 988, 1175 and 1568 Hz.
        for (int i = 0; i < semitones.Length; i++)
            b.Bell(gap * i, 0.25f, rootHz * MathF.Pow(2f, semitones[i] / 12f), 0.6f, 3.5f, 1.4f, 6f);
        return b.Build(name, peak);
    }

    /// <summary>
    /// A four-note major run, each note a pluck and a bell together, followed by high bells and
    /// faint noise as a shimmer.
    /// </summary>
    static Sound LevelUpFanfare()
    {
        var b = new SoundBuilder(1.2f);
        int[] steps = { 0, 4, 7, 12 };
        for (int i = 0; i < steps.Length; i++)
        {
            float hz = 523.25f * MathF.Pow(2f, steps[i] / 12f);
            // The seed moves with the note, 30 to 33, so the plucks do not share one noise; the
            // shimmer's 35 stays clear of them.
            b.Pluck(0.07f * i, 0.5f, hz, 0.6f, 0.995f, 0.6f, seed: 30 + i);
            b.Bell(0.07f * i, 0.4f, hz, 0.35f, 3.5f, 1.2f, 5f);
        }
        // The bells enter after the last note has started at 0.21 s. The first runs 0.3 + 0.9 =
        // 1.2 s, the full builder length.
        b.Bell(0.3f, 0.9f, 2093f, 0.2f, 3.5f, 2f, 4f).Bell(0.38f, 0.8f, 2637f, 0.15f, 3.5f, 2f, 4f)
            .Noise(0.28f, 0.8f, 0.03f, 6000, 7000, NoiseBand.Band, 0.6f, 0.05f, 4f, seed: 35);
        return b.Build("levelUp", 0.65f);
    }

    static Sound WinFanfare()
    {
        var b = new SoundBuilder(1.9f);
        // G C E G ... C' held, with a chord under the last note.
        (float at, int semi, float len)[] notes = { (0, -5, 0.2f), (0.16f, 0, 0.2f), (0.32f, 4, 0.2f), (0.48f, 7, 0.3f),
            (0.72f, 4, 0.18f), (0.88f, 12, 1f) };
        // Offsets count from 523.25 Hz: -5 gives about 392 Hz and 12 gives 1046.5 Hz.
        foreach (var (at, semi, len) in notes)
        {
            float hz = 523.25f * MathF.Pow(2f, semi / 12f);
            b.Pluck(at, len + 0.3f, hz, 0.6f, 0.996f, 0.6f, seed: 40 + semi + 10);
            b.Bell(at, len + 0.2f, hz, 0.3f, 3.5f, 1.2f, 4f);
        }
        // The chord (about 262, 330 and 392 Hz) starts with the last note at 0.88 s and runs to
        // 1.88 s, just inside the 1.9 s clip. Moving that note means moving this start and the
        // noise's below.
        foreach (int semi in new[] { 0, 4, 7 })
            b.Sweep(0.88f, 1f, 261.63f * MathF.Pow(2f, semi / 12f), 261.63f * MathF.Pow(2f, semi / 12f), 0.18f, 0.05f, 2.5f,
                Waveform.Triangle);
        b.Noise(0.88f, 0.9f, 0.05f, 5000, 6500, NoiseBand.Band, 0.6f, 0.1f, 3f, seed: 45);
        return b.Build("win", 0.7f);
    }

    static Sound FailPhrase()
    {
        var b = new SoundBuilder(1.5f);
        // A soft descending minor line: E D C A, the last one long.
        (float at, int semi, float len)[] notes = { (0, 4, 0.3f), (0.25f, 2, 0.3f), (0.5f, 0, 0.3f), (0.75f, -3, 0.75f) };
        // Offsets count from 392 Hz, so the four notes sound at about 494, 440, 392 and 330 Hz,
        // each with a quieter triangle an octave below.
        foreach (var (at, semi, len) in notes)
        {
            float hz = 392f * MathF.Pow(2f, semi / 12f);
            b.Bell(at, len + 0.2f, hz, 0.5f, 2f, 1f, 4f);
            b.Sweep(at, len + 0.2f, hz / 2f, hz / 2f, 0.25f, 0.01f, 4f, Waveform.Triangle);
        }
        return b.Build("fail", 0.6f);
    }

    static Sound Zap()
    {
        var b = new SoundBuilder(0.2f);
        b.Bell(0, 0.2f, 420f, 0.6f, 1.41f, 8f, 5f);
        b.Noise(0, 0.2f, 0.5f, 4000, 2000, NoiseBand.Band, 0.4f, 0.001f, 4f, seed: 23);
        return b.Build("electro", 0.4f);
    }

    static Sound Pad()
    {
        // Long enough to hold two bars even played an octave up (a higher note plays the clip faster).
        var b = new SoundBuilder(8f);
        // Three copies at about 260.8, 261.6 and 262.4 Hz beat slowly against each other, which
        // keeps the held note moving; equal pitches would only be louder.
        foreach (float detune in new[] { 0.997f, 1f, 1.003f })
            b.Sweep(0, 8f, C4 * detune, C4 * detune, 0.4f, 0.35f, 2.5f, Waveform.Triangle);
        b.Sweep(0, 8f, C4 * 2f, C4 * 2f, 0.12f, 0.4f, 3f);
        return b.Build("pad", 0.5f);
    }
}
