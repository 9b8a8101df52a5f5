using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Gameplay.Whole;

/// <summary>
/// Seeded runs and recorded sessions come out the same: separate processes on one seed write the same report, and a
/// recorded session, windowed or headless, replays headless to the report the session wrote.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly ITestOutputHelper output;
    readonly TextWriter stderr = Console.Error;
    readonly StringWriter errors = new();

    public ReplayTests(ITestOutputHelper output)
    {
        this.output = output;
        Console.SetError(errors);
    }

    public void Dispose()
    {
        Console.SetError(stderr);
        folder.Dispose();
    }

    string Report(string name, params string[] args)
    {
        var report = folder[name + ".json"];
        var (code, err) = GameProcess.Run(120, [.. args, "--report", report]);
        Assert.True(code == 0, $"exit {code}: {err}");
        return File.ReadAllText(report);
    }

    [Fact]
    public void Two_processes_on_one_seed_write_byte_identical_reports_and_another_seed_plays_differently()
    {
        string[] Play(string data, int seed) =>
            ["--headless", "--autoplay", "--frames", "18000", "--seed", seed.ToString(), "--data-dir", folder[data]];
        var first = Report("a", Play("a", 7));
        var second = Report("b", Play("b", 7));
        var other = Report("c", Play("c", 8));
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        Assert.Contains("\"runsStarted\"", first);
    }

    [Fact]
    public void A_headless_recording_replays_to_the_same_report_and_leaves_the_recorded_save_alone()
    {
        var data = folder["play"];
        var rec = folder["play.rec"];
        // A second session starts from the first one's save: the recording must carry it.
        Report("warmup", "--headless", "--autoplay", "--frames", "2400", "--seed", "3", "--data-dir", data);
        var saveBefore = File.ReadAllBytes(Path.Combine(data, PrefsStore.FileName));
        var played = Report("played", "--headless", "--autoplay", "--frames", "3600", "--seed", "3", "--data-dir", data,
            "--record", rec);
        var saveAfter = File.ReadAllBytes(Path.Combine(data, PrefsStore.FileName));
        var replayed = Report("replayed", "--headless", "--replay", rec);
        Assert.Equal(played, replayed);
        Assert.Equal(saveAfter, File.ReadAllBytes(Path.Combine(data, PrefsStore.FileName)));
        Assert.NotEqual(saveBefore, saveAfter);
    }

    [Fact]
    public void A_recorded_windowed_session_replays_headless_to_the_same_report()
    {
        if (!GameProcess.HasDisplay)
        {
            Assert.Skip("no display: run under xvfb-run to record a windowed session.");
        }
        var rec = folder["window.rec"];
        var played = Report("window", "--autoplay", "--frames", "900", "--seed", "11", "--data-dir", folder["w"],
            "--record", rec);
        var replayed = Report("window-replayed", "--headless", "--replay", rec);
        Assert.Equal(played, replayed);
        // The window's frame times vary; the replay stepped on them, not on a fixed 1/60 s.
        var deltas = File.ReadLines(rec).Where(l => l.StartsWith("f ")).Select(l => l.Split(' ')[1]).Distinct().Count();
        Assert.True(deltas > 10, $"only {deltas} distinct frame times recorded");
    }

    /// <summary>A short recording made in-process, and the lines of it.</summary>
    string[] Recording()
    {
        var rec = folder["short.rec"];
        Cellforge.Data.ResetCaches();
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--autoplay", "--frames", "240", "--data-dir", folder["short"],
            "--record", rec]));
        return File.ReadAllLines(rec);
    }

    static string[] Resealed(string[] lines)
    {
        var frames = lines.Where(l => l.StartsWith("f ")).ToArray();
        uint hash = 2166136261u;
        foreach (var l in frames)
            foreach (char c in l + "\n")
            {
                hash ^= c;
                hash *= 16777619u;
            }
        return [.. lines.Where(l => !l.StartsWith("end ")), $"end {frames.Length} {hash:x8}"];
    }

    public static TheoryData<string> Damage => new()
    {
        "empty", "random bytes", "other format", "newer version", "cut after the header", "cut mid frame",
        "no end line", "one digit changed", "frame count wrong", "text after the end", "bad seed",
        "damaged save", "bad dev flag", "NaN frame time", "negative frame time", "huge window", "unknown key", "bad flags",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_bad_or_cut_recording_is_refused_with_one_line(string damage)
    {
        var lines = Recording();
        errors.GetStringBuilder().Clear();
        var path = folder["bad.rec"];
        string[] Frame(int i, int part, string value)
        {
            var copy = (string[])lines.Clone();
            int at = Array.FindIndex(copy, l => l.StartsWith("f ")) + i;
            var parts = copy[at].Split(' ');
            if (part < parts.Length) parts[part] = value;
            else parts = [.. parts, value];
            copy[at] = string.Join(' ', parts);
            return Resealed(copy);
        }
        var text = string.Join('\n', lines) + "\n";
        switch (damage)
        {
            case "empty": File.WriteAllText(path, ""); break;
            case "random bytes":
                var bytes = new byte[5000];
                new Random(1).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "other format": File.WriteAllText(path, "{\"ints\":{}}\n"); break;
            case "newer version": File.WriteAllText(path, text.Replace("cellforge-input 1", "cellforge-input 2")); break;
            case "cut after the header": File.WriteAllLines(path, lines.Take(6)); break;
            case "cut mid frame": File.WriteAllText(path, text[..(text.Length / 2)]); break;
            case "no end line": File.WriteAllLines(path, lines.SkipLast(1)); break;
            case "one digit changed":
                int f = Array.FindIndex(lines, l => l.StartsWith("f ")) + 100;
                var changed = (string[])lines.Clone();
                changed[f] = changed[f].Replace(" 540 ", " 541 ");
                File.WriteAllLines(path, changed);
                break;
            case "frame count wrong": File.WriteAllLines(path, [.. lines.SkipLast(1), "end 3 00000000"]); break;
            case "text after the end": File.WriteAllText(path, text + "f 00000000 540 960\n"); break;
            case "bad seed": File.WriteAllLines(path, lines.Select(l => l.StartsWith("seed ") ? "seed lots" : l)); break;
            case "bad dev flag": File.WriteAllLines(path, lines.Select(l => l.StartsWith("dev ") ? "dev yes" : l)); break;
            case "damaged save": File.WriteAllLines(path, lines.Select(l => l.StartsWith("save ") ? "save %%%" : l)); break;
            case "NaN frame time": File.WriteAllLines(path, Frame(3, 1, "7fc00000")); break;
            case "negative frame time": File.WriteAllLines(path, Frame(3, 1, "bf800000")); break;
            case "huge window": File.WriteAllLines(path, Frame(3, 2, "99999999")); break;
            case "unknown key": File.WriteAllLines(path, Frame(3, 9, "100000:1")); break;
            case "bad flags": File.WriteAllLines(path, Frame(3, 8, "-1")); break;
        }
        Cellforge.Data.ResetCaches();
        int code = Cellforge.Program.Main(["--headless", "--replay", path]);
        Assert.Equal(CommandLine.BadRecordingExitCode, code);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Cellforge: cannot replay {path}:", line);
    }

    [Fact]
    public void A_resealed_recording_still_plays_so_the_refusals_above_are_about_the_damage()
    {
        var path = folder["ok.rec"];
        File.WriteAllLines(path, Resealed(Recording()));
        Cellforge.Data.ResetCaches();
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--replay", path]));
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing_and_the_frames_read_back_exactly()
    {
        var path = folder["alloc.rec"];
        var frame = new InputFrame();
        using (var recorder = InputRecorder.Create(path, new RecordingHeader { seed = -4, language = "ru" })!)
        {
            void Write(int i)
            {
                frame.pointerPosition = new System.Numerics.Vector2(i * 0.37f, -i);
                frame.SetButton(MouseButton.Left, i % 3 == 0);
                frame.SetKey(Key.W, i % 5 == 0);
                recorder.Write(frame, 540 + i % 2, 960);
                frame.ClearEdges();
            }
            // Past the writer's first flush, which makes its byte buffer once.
            for (int i = 0; i < 1200; i++) Write(i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1200; i < 2200; i++) Write(i);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var replay = InputReplay.Load(path, out var error);
        Assert.True(replay is not null, error);
        Assert.Equal(2200, replay!.frameCount);
        Assert.Equal(-4, replay.header.seed);
        Assert.Equal("ru", replay.header.language);
        var back = new InputFrame();
        for (int i = 0; i < 2200; i++)
        {
            Assert.True(replay.MoveNext(out _, out int w, out _));
            replay.Fill(back);
            Assert.Equal(540 + i % 2, w);
            Assert.Equal(new System.Numerics.Vector2(i * 0.37f, -i), back.pointerPosition);
            Assert.Equal(i % 3 == 0, back.GetButton(MouseButton.Left));
            Assert.Equal(i % 5 == 0, back.GetKey(Key.W));
        }
        Assert.False(replay.MoveNext(out _, out _, out _));
    }

    [Fact]
    public void A_replay_never_runs_on_a_folder_that_holds_a_save()
    {
        var rec = folder["short.rec"];
        Recording();
        var kept = folder["kept"];
        Directory.CreateDirectory(kept);
        File.WriteAllText(Path.Combine(kept, PrefsStore.FileName), "{\"ints\":{\"Money\":5}}");
        errors.GetStringBuilder().Clear();
        Cellforge.Data.ResetCaches();
        Assert.Equal(CommandLine.BadRecordingExitCode, Cellforge.Program.Main(["--headless", "--replay", rec, "--data-dir", kept]));
        Assert.Contains("must be empty", errors.ToString());
        Assert.Equal("{\"ints\":{\"Money\":5}}", File.ReadAllText(Path.Combine(kept, PrefsStore.FileName)));
    }
}
