using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;
using Cellforge.Tests.Game.Whole;

namespace Cellforge.Tests.Game.Sound;

/// <summary>
/// The session's sound mixed offline with --audio-out: a five-minute autoplay plays the whole set and the music, never
/// clips, is not silent, and its replay writes the very same WAV; and sound never changes how the game plays.
/// </summary>
public sealed class AudioOutTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    static (double peakDb, double rmsDb) Measure(byte[] wav)
    {
        int peak = 0;
        double sum = 0;
        int n = (wav.Length - 44) / 2;
        for (int i = 0; i < n; i++)
        {
            int s = BitConverter.ToInt16(wav, 44 + 2 * i);
            peak = Math.Max(peak, Math.Abs(s));
            sum += (double)s * s;
        }
        return (20 * Math.Log10(peak / 32768.0), 10 * Math.Log10(sum / n / (32768.0 * 32768.0)));
    }

    [Fact]
    public void Five_minutes_of_autoplay_play_the_set_and_the_music_and_replay_to_the_same_bytes()
    {
        string rec = folder["s.rec"], wav = folder["s.wav"], again = folder["r.wav"];
        string report = folder["s.json"], replayed = folder["r.json"];
        var (code, err) = GameProcess.Run(300, "--headless", "--autoplay", "--frames", "18000", "--seed", "3",
            "--data-dir", folder["d"], "--record", rec, "--audio-out", wav, "--report", report);
        Assert.True(code == 0, err);
        (code, err) = GameProcess.Run(300, "--headless", "--replay", rec, "--audio-out", again, "--report", replayed);
        Assert.True(code == 0, err);

        var bytes = File.ReadAllBytes(wav);
        Assert.Equal(bytes, File.ReadAllBytes(again));
        Assert.InRange((bytes.Length - 44) / 2, 300 * Mixer.SampleRate - 2, 300 * Mixer.SampleRate + 2);
        var (peak, rms) = Measure(bytes);
        Assert.True(peak <= -0.99, $"peak {peak:0.00} dBFS");
        Assert.True(rms > -35, $"rms {rms:0.0} dBFS");

        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var sounds = json.RootElement.GetProperty("soundsPlayed").EnumerateObject().Select(p => p.Name).ToArray();
        Assert.True(sounds.Length >= 16, "only " + string.Join(", ", sounds));
        var music = json.RootElement.GetProperty("musicPlayed").EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Contains(MusicContent.Build().name, music);
        Assert.Contains(MusicContent.ForBiome(0).name, music);
    }

    [Fact]
    public void A_wav_that_cannot_be_written_is_one_warning_and_the_session_still_ends_well()
    {
        using var log = new LogCapture();
        Data.ResetCaches();
        // The path is a folder: the file cannot be made there.
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--frames", "30", "--data-dir", folder["d"], "--audio-out", folder.path]));
        Assert.Equal(1, log.warnings);
        Assert.Contains(log.lines, l => l.Contains("Could not write the audio"));
        Assert.True(Directory.Exists(folder.path));
    }

    [Fact]
    public void The_sound_switch_and_the_mixer_leave_the_game_playing_the_same()
    {
        string Play(bool sound)
        {
            GameStatics.Reset();
            Data.ResetCaches();
            using var host = HeadlessHost.Create(new HostOptions { headless = true, seed = 5 });
            Data.sound = sound;
            var report = RunReport.Begin();
            GameScene.Build(host.world);
            host.world.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
            // A listener makes the mixer render, as --audio-out does.
            Audio.recorder = new WavRecorder();
            try { host.Frames(3600); }
            finally { Audio.recorder = null; }
            report.Finish(host.world, Analytics.log.counts);
            Assert.Equal(sound, report.soundsPlayed.Count > 0);
            return $"{report.gameSeconds} {report.enemiesKilled} {report.coresCollected} {report.money} " +
                string.Join(",", report.killsBy) + " " + string.Join(",", report.upgradesClaimedBy);
        }
        try
        {
            Assert.Equal(Play(true), Play(false));
        }
        finally
        {
            GameStatics.Reset();
            Prefs.current = null;
        }
    }

    [Fact]
    public void Every_loop_is_16_to_32_bars_at_100_to_128_BPM_and_any_biome_index_has_one()
    {
        var loops = MusicContent.Biomes();
        Assert.Same(loops[1], MusicContent.ForBiome(1 + loops.Length * 3));
        Assert.Same(loops[^1], MusicContent.ForBiome(-1));
        Assert.All(loops, t => Assert.InRange(t.bpm, 100, 128));
        Assert.All(loops.Append(MusicContent.Build()), t => Assert.InRange(t.steps / 16, 16, 32));
    }
}

/// <summary>Each loop rendered through the mixer at the settings' default music volume.</summary>
public sealed class MusicLevelTests
{
    public static TheoryData<string> Tracks()
    {
        var data = new TheoryData<string> { MusicContent.Build().name };
        foreach (var t in MusicContent.Biomes()) data.Add(t.name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Music_sits_near_minus_20_dBFS_RMS_without_clipping(string name)
    {
        var track = MusicContent.Biomes().Append(MusicContent.Build()).Single(t => t.name == name);
        var mixer = new Mixer { musicVolume = 0.7f };
        mixer.PlayMusic(track);
        var buf = new float[(int)(track.seconds * Mixer.SampleRate)];
        mixer.Render(buf);
        double sum = 0;
        float peak = 0;
        foreach (var x in buf)
        {
            sum += x * (double)x;
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        double rms = 10 * Math.Log10(sum / buf.Length);
        Console.WriteLine($"{name}: {track.seconds:0.0} s, rms {rms:0.0} dBFS, peak {20 * Math.Log10(peak):0.0} dBFS");
        Assert.InRange(rms, -24, -16);
        Assert.True(peak <= Mixer.Ceiling);
    }
}
