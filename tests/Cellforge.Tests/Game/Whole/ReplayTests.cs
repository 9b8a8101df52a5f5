/*
 * Runs the game twice over the same input and compares the reports, then damages, cuts or
 * misdirects recordings and checks the exit code and the message. Sessions go two ways: Report
 * starts a separate game process through GameProcess and returns the report it wrote, while
 * Recording and the refusal tests call Program.Main inside the test process. In-process runs share
 * static state, so Data.ResetCaches comes before each of them, and their standard error lands in
 * the errors writer. Resealed rebuilds the closing checksum after an edit, so that a test can
 * choose whether the checksum or the edited value itself is what the loader has to catch.
 */
using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Game.Whole;

/// <summary>
/// Seeded runs and recorded sessions come out the same: separate processes on one seed write the same report, and a
/// recorded session, windowed or headless, replays headless to the report the session wrote.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder and the captured errors start
    /// empty for each row of a theory as well.
    /// </summary>
    readonly TempFolder folder = new();
    readonly ITestOutputHelper output;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real writer and not
    /// the one set there. Dispose depends on that to put it back.
    /// </summary>
    readonly TextWriter stderr = Console.Error;
    readonly StringWriter errors = new();

    public ReplayTests(ITestOutputHelper output)
    {
        this.output = output;
        // Standard error belongs to the whole process. It catches what an in-process Main writes;
        // child processes return theirs through GameProcess.Run instead.
        Console.SetError(errors);
    }

    public void Dispose()
    {
        Console.SetError(stderr);
        folder.Dispose();
    }

    /// <summary>
    /// Runs the game in a child process with the given options plus a report path made from the
    /// name, and returns the report's text. The name must differ between calls within a test, or a
    /// later run would write over an earlier report. A run longer than 120 seconds comes back as
    /// exit code -1 with "timed out" in the message, which fails the assertion here.
    /// </summary>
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
        // Each run gets a data folder of its own, so the seed is the only input that can differ.
        // With a shared folder the second run would start from the save the first one left.
        string[] Play(string data, int seed) =>
            ["--headless", "--autoplay", "--frames", "18000", "--seed", seed.ToString(), "--data-dir", folder[data]];
        var first = Report("a", Play("a", 7));
        var second = Report("b", Play("b", 7));
        var other = Report("c", Play("c", 8));
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
        // Two reports without content would also be equal, so this checks that the compared text
        // holds run data.
        Assert.Contains("\"runsStarted\"", first);
    }

    /// <summary>
    /// The replay is given no data folder, so the starting save has to come out of the recording.
    /// The bytes of the save file are read before and after the recorded session, and once more
    /// after the replay, to show which run touched it.
    /// </summary>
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
        // Must be read before the replay starts, as it is the state the replay may not change.
        var saveAfter = File.ReadAllBytes(Path.Combine(data, PrefsStore.FileName));
        var replayed = Report("replayed", "--headless", "--replay", rec);
        Assert.Equal(played, replayed);
        Assert.Equal(saveAfter, File.ReadAllBytes(Path.Combine(data, PrefsStore.FileName)));
        // Shows that the recorded session did write its save. If it had not, the file would no
        // longer hold a different starting state from the one the recording must carry, and the
        // replay could match by reading the file.
        Assert.NotEqual(saveBefore, saveAfter);
    }

    [Fact]
    public void A_recorded_windowed_session_replays_headless_to_the_same_report()
    {
        if (!GameProcess.HasDisplay)
        {
            // Assert.Skip throws, so nothing below it runs without a display.
            Assert.Skip("no display: run under xvfb-run to record a windowed session.");
        }
        var rec = folder["window.rec"];
        var played = Report("window", "--autoplay", "--frames", "900", "--seed", "11", "--data-dir", folder["w"],
            "--record", rec);
        var replayed = Report("window-replayed", "--headless", "--replay", rec);
        Assert.Equal(played, replayed);
        // The window's frame times vary; the replay stepped on them, not on a fixed 1/60 s.
        var deltas = File.ReadLines(rec).Where(l => l.StartsWith("f ")).Select(l => l.Split(' ')[1]).Distinct().Count();
        // A fixed step would give one distinct value. The second field of a frame line is its
        // frame time, so more than ten different ones show that real, uneven times were recorded.
        Assert.True(deltas > 10, $"only {deltas} distinct frame times recorded");
    }

    [Fact]
    public void A_windowed_replay_opens_at_the_recorded_size_whatever_size_is_asked_for()
    {
        if (!GameProcess.HasDisplay)
        {
            Assert.Skip("no display: run under xvfb-run to record a windowed session.");
        }
        var rec = folder["wide.rec"];
        var played = Report("wide", "--autoplay", "--size", "1000x700", "--frames", "300", "--seed", "5",
            "--data-dir", folder["wide"], "--record", rec);
        // The replay asks for 540x960 on purpose, against the recorded 1000x700, and the
        // screenshot shows which of the two the window took.
        var shot = folder["wide.png"];
        // Pointer positions are the recorded window's pixels: a replay in another shape would steer elsewhere.
        var replayed = Report("wide-replayed", "--replay", rec, "--size", "540x960", "--frames", "300", "--screenshot", shot);
        Assert.Equal(played, replayed);
        var png = File.ReadAllBytes(shot);
        // Reads a big-endian 32-bit number. In a PNG the width starts at byte 16 and the height at
        // byte 20, after the 8-byte signature and the 8 bytes of length and type that open the
        // first chunk. A width of 1000 is stored as 0, 0, 3, 232, and 3 * 256 + 232 = 1000.
        int Word(int at) => (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
        Assert.Equal((1000, 700), (Word(16), Word(20)));
    }

    /// <summary>A short recording made in-process, and the lines of it.</summary>
    string[] Recording()
    {
        var rec = folder["short.rec"];
        // Main runs in this process, so data cached by an earlier run or test could leak into this
        // one. Any new in-process call of Main needs the same reset before it.
        Cellforge.Data.ResetCaches();
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--autoplay", "--frames", "240", "--data-dir", folder["short"],
            "--record", rec]));
        return File.ReadAllLines(rec);
    }

    /// <summary>
    /// The recording with a new end line that matches what it now holds, and no sum lines: the damage a test makes is
    /// then all there is to find. The old version sums the frames only.
    /// </summary>
    static string[] Resealed(string[] lines)
    {
        // Decided from the first line, so a caller that wants the old version's sum must change
        // that line before calling.
        bool headerSummed = lines[0] != $"{InputRecording.Magic} {InputRecording.FramesOnlyVersion}";
        var kept = lines.Where(l => !l.StartsWith("end ") && !l.StartsWith("sum ")).ToArray();
        int frames = kept.Count(l => l.StartsWith("f "));
        // This is 32-bit FNV-1a, and it has to agree with the recorder's own sum. Each line is
        // hashed with a "\n" after it, whatever line ending the file gets, and the multiplication
        // wraps around at 32 bits. It works on chars, which equals hashing bytes only while the
        // lines are ASCII.
        uint hash = 2166136261u;
        foreach (var l in kept.Where(l => headerSummed || l.StartsWith("f ")))
            foreach (char c in l + "\n")
            {
                hash ^= c;
                hash *= 16777619u;
            }
        return [.. kept, $"end {frames} {hash:x8}"];
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below, which has no default. A name without
    /// one would leave nothing at the path, and the test would then be about a missing file.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "empty", "random bytes", "other format", "newer version", "cut after the header", "cut mid frame before any sum line",
        "no end line and no sum line", "one digit changed", "a sum line changed", "frame count wrong", "text after the end",
        "text after a blank line after the end", "a megabyte after the end", "bad seed", "edited seed", "edited ad failures",
        "edited language", "edited embedded save", "damaged save", "bad dev flag", "NaN frame time", "negative frame time",
        "huge window", "unknown key", "bad flags", "a pipe", "a link to /dev/zero", "a link to /dev/urandom", "a folder",
        "a link to a folder", "a link to nothing", "a sparse file over the cap",
        "unknown pad button", "pad part cut short", "older than the oldest version",
    };

    /// <summary>
    /// Each row makes a good recording, writes a damaged form of it to bad.rec and replays that.
    /// Cases that go through Resealed have a matching end line, so the bad value itself must be
    /// refused; the others leave the old sums in place, so an edit that still parses can only be
    /// caught by them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_bad_or_cut_recording_is_refused_with_one_line(string damage)
    {
        var lines = Recording();
        // The recording session ran in this process too; clearing here leaves only the replay's
        // lines for the count at the end.
        errors.GetStringBuilder().Clear();
        var path = folder["bad.rec"];
        // Changes one space-separated part of the frame line i places after the first one and
        // reseals the result. Part 0 is the "f", 1 the frame time, 2 the window width. A part
        // number beyond the end of the line appends the value instead, which is why the pad cases
        // pass 99.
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
            case "newer version": File.WriteAllText(path, text.Replace($"{InputRecording.Magic} {InputRecording.Version}", $"{InputRecording.Magic} {InputRecording.Version + 1}")); break;
            case "cut after the header": File.WriteAllLines(path, lines.Take(6)); break;
            case "cut mid frame before any sum line":
                // Keeps what precedes the first sum line, then adds 12 characters of the line that
                // followed it, with no line break. No sum vouches for any frame, so there is
                // nothing that could be played.
                var head = string.Join('\n', lines.TakeWhile(l => !l.StartsWith("sum "))) + "\n";
                File.WriteAllText(path, head + lines[Array.FindIndex(lines, l => l.StartsWith("sum ")) + 1][..12]);
                break;
            // Resealed drops the sum lines and puts the end line last, so skipping that one leaves
            // whole frames with no checksum of any kind.
            case "no end line and no sum line": File.WriteAllLines(path, Resealed(lines).SkipLast(1)); break;
            case "a sum line changed":
                // Swaps the last digit for one that surely differs: a 0 becomes 1, anything else
                // becomes 0.
                File.WriteAllLines(path, lines.Select(l => l.StartsWith("sum ") ? l[..^1] + (l[^1] == '0' ? '1' : '0') : l));
                break;
            case "text after a blank line after the end": File.WriteAllText(path, text + "\n\nmore\n"); break;
            case "a megabyte after the end": File.WriteAllText(path, text + "\n" + new string('x', 1 << 20)); break;
            case "edited seed": File.WriteAllLines(path, lines.Select(l => l.StartsWith("seed ") ? "seed 12345" : l)); break;
            case "edited ad failures": File.WriteAllLines(path, lines.Select(l => l.StartsWith("adfail ") ? "adfail rewarded" : l)); break;
            case "edited language": File.WriteAllLines(path, lines.Select(l => l.StartsWith("lang ") ? "lang ru" : l)); break;
            case "edited embedded save":
                // Well-formed Base64 holding well-formed JSON, so only the sums give it away. The
                // "damaged save" case is the opposite, text that is not Base64 at all.
                var other = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("{\"ints\": {\"Money\": 99999}}"));
                File.WriteAllLines(path, lines.Select(l => l.StartsWith("save ") ? "save " + other : l));
                break;
            case "a pipe":
                if (!OperatingSystem.IsLinux()) Assert.Skip("pipes by path are a Unix thing");
                // Opening a named pipe for reading normally waits until someone opens it for
                // writing, and nobody does here. The check for a regular file has to come before
                // such an open.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!)
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link to a folder": Directory.CreateSymbolicLink(path, folder.path); break;
            case "a link to nothing": File.CreateSymbolicLink(path, folder["nowhere"]); break;
            case "a sparse file over the cap":
                using (var sparse = File.Create(path))
                {
                    sparse.Write(System.Text.Encoding.UTF8.GetBytes(text));
                    // Extends the file to one byte over the cap without writing the bytes between.
                    // It begins with a whole, valid recording.
                    sparse.SetLength(InputRecording.MaxFileBytes + 1);
                }
                break;
            case "one digit changed":
                int f = Array.FindIndex(lines, l => l.StartsWith("f ")) + 100;
                var changed = (string[])lines.Clone();
                // 541 is as good a width as 540, so the frame still parses and only the sums can
                // show the change.
                changed[f] = changed[f].Replace(" 540 ", " 541 ");
                File.WriteAllLines(path, changed);
                break;
            case "frame count wrong": File.WriteAllLines(path, [.. lines.SkipLast(1), "end 3 00000000"]); break;
            case "text after the end": File.WriteAllText(path, text + "f 00000000 540 960\n"); break;
            case "bad seed": File.WriteAllLines(path, lines.Select(l => l.StartsWith("seed ") ? "seed lots" : l)); break;
            case "bad dev flag": File.WriteAllLines(path, lines.Select(l => l.StartsWith("dev ") ? "dev yes" : l)); break;
            case "damaged save": File.WriteAllLines(path, lines.Select(l => l.StartsWith("save ") ? "save %%%" : l)); break;
            // Frame times are written as the hex bits of a float: 7fc00000 is NaN, and bf800000 in
            // the next case is -1.
            case "NaN frame time": File.WriteAllLines(path, Frame(3, 1, "7fc00000")); break;
            case "negative frame time": File.WriteAllLines(path, Frame(3, 1, "bf800000")); break;
            case "huge window": File.WriteAllLines(path, Frame(3, 2, "99999999")); break;
            case "unknown key": File.WriteAllLines(path, Frame(3, 9, "100000:1")); break;
            case "bad flags": File.WriteAllLines(path, Frame(3, 8, "-1")); break;
            case "unknown pad button": File.WriteAllLines(path, Frame(3, 99, "p:1:65536:0:0:00000000:00000000")); break;
            // Has five values after the "p", one fewer than the pad part in the case above.
            case "pad part cut short": File.WriteAllLines(path, Frame(3, 99, "p:1:1:1:0:3f800000")); break;
            case "older than the oldest version":
                File.WriteAllText(path, text.Replace($"cellforge-input {InputRecording.Version}", "cellforge-input 0"));
                break;
        }
        Cellforge.Data.ResetCaches();
        // A refusal comes at once; a pipe opened or a device read to its end would never come back.
        int code = -1;
        // The thread lets the test give up on a replay that hangs, and as a background thread it
        // cannot keep the test process alive afterwards. The code starts at -1 so that a run which
        // never returned a result cannot look like a success.
        var run = new Thread(() => code = Cellforge.Program.Main(["--headless", "--replay", path])) { IsBackground = true };
        run.Start();
        Assert.True(run.Join(TimeSpan.FromSeconds(30)), $"the replay of {damage} did not come back");
        Assert.Equal(CommandLine.BadRecordingExitCode, code);
        // Assert.Single enforces the one-line rule: a stack trace or a second message would fail
        // even with the right exit code.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Cellforge: cannot replay {path}:", line);
    }

    /// <summary>
    /// The counterpart of the refusals: a file that is cut still plays if a sum line vouches for
    /// its beginning. The cut rows expect a single log message about it and a replay that stops at
    /// the frame count of the last sum line kept.
    /// </summary>
    [Theory]
    [InlineData("white space after the end", false)]
    [InlineData("the old version, whose sum covers the frames only", false)]
    [InlineData("cut mid frame by a kill", true)]
    [InlineData("cut after a sum line", true)]
    public void A_recording_that_is_whole_or_cut_after_a_sum_line_plays(string how, bool cut)
    {
        var lines = Recording();
        Assert.Contains(lines, l => l.StartsWith("sum "));
        errors.GetStringBuilder().Clear();
        var path = folder["ok.rec"];
        // Finds the last sum line more than ten lines before the end line, so that the cuts below
        // have whole frame lines to work with. With the end at index 250, a sum at 245 is passed
        // over because 240 > 245 is false, while one at 180 qualifies.
        int lastSum = Array.FindLastIndex(lines, l => l.StartsWith("sum ") && Array.FindIndex(lines, x => x.StartsWith("end ")) - 10 > Array.IndexOf(lines, l));
        switch (how)
        {
            case "white space after the end": File.WriteAllText(path, string.Join('\n', lines) + "\n\n  \t\n\n"); break;
            case "the old version, whose sum covers the frames only":
                lines[0] = $"{InputRecording.Magic} {InputRecording.FramesOnlyVersion}";
                File.WriteAllLines(path, Resealed(lines));
                break;
            // Keeps three whole lines after the sum line and 15 characters of the fourth. Those
            // three frames are intact, but no sum covers them, so the replay must leave them out.
            case "cut mid frame by a kill": File.WriteAllText(path, string.Join('\n', lines.Take(lastSum + 4)) + "\n" + lines[lastSum + 4][..15]); break;
            case "cut after a sum line": File.WriteAllLines(path, lines.Take(lastSum + 1)); break;
        }
        Cellforge.Data.ResetCaches();
        // Opened after the recording was made, so only messages from the replay are counted.
        using var log = new LogCapture();
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--replay", path]));
        Assert.Equal(cut ? 1 : 0, log.Count("the recording is cut short"));
        if (cut)
        {
            var replay = InputReplay.Load(path, out _, out var note);
            Assert.NotNull(note);
            // The second field of a sum line is the number of frames up to it.
            Assert.Equal(int.Parse(lines[lastSum].Split(' ')[1]), replay!.frameCount);
        }
    }

    [Theory]
    [InlineData("a pipe", CommandLine.BadRecordingExitCode)]
    [InlineData("a link to /dev/zero", CommandLine.BadRecordingExitCode)]
    [InlineData("a link to nothing", CommandLine.BadRecordingExitCode)]
    // Told by the option parser, before anything starts.
    [InlineData("a folder", CommandLine.BadUsageExitCode)]
    public void Recording_onto_something_that_is_no_file_is_refused_with_one_line(string what, int exitCode)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("pipes and devices by path are a Unix thing");
        var path = folder["out.rec"];
        switch (what)
        {
            case "a pipe":
                // Opening a pipe for writing normally waits for a reader, and there is none, so a
                // recorder that simply opened its path would hang until the Join below gives up.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!)
                    mkfifo.WaitForExit();
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "a link to nothing": File.CreateSymbolicLink(path, folder["nowhere"]); break;
        }
        using var log = new LogCapture();
        int code = -1;
        Cellforge.Data.ResetCaches();
        var run = new Thread(() => code = Cellforge.Program.Main(["--headless", "--frames", "5", "--data-dir", folder["d"], "--record", path])) { IsBackground = true };
        run.Start();
        Assert.True(run.Join(TimeSpan.FromSeconds(30)), $"recording onto {what} did not come back");
        Assert.Equal(exitCode, code);
        // Depending on how far the start got, the refusal may come through the log or on standard
        // error. Adding the two counts demands one message in total, wherever it appears.
        int lines = log.Count("Cannot record the input to") + errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        Assert.Equal(1, lines);
    }

    [Fact]
    public void A_recording_killed_mid_session_replays_up_to_its_last_flushed_frame()
    {
        var rec = folder["killed.rec"];
        // The frame count is far more than the session can reach before it is killed, so the game
        // cannot end by itself and write an end line.
        var start = GameProcess.Start("--headless", "--autoplay", "--frames", "10000000", "--data-dir", folder["killed"], "--record", rec);
        using (var game = System.Diagnostics.Process.Start(start)!)
        {
            // Both streams have to be drained, or the child would block once a pipe filled up and
            // its recording would stop growing.
            _ = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            _ = game.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            int sums = 0;
            // Looks every 100 ms, at most 600 times, so for about a minute plus the time the reads
            // take. Five sum lines mean the session is well under way.
            for (int wait = 0; wait < 600 && sums < 5; wait++)
            {
                Thread.Sleep(100);
                // The game is writing this file while it is read. A read that fails keeps the
                // previous count and the loop tries again.
                try { sums = File.Exists(rec) ? File.ReadLines(rec).Count(l => l.StartsWith("sum ")) : 0; }
                catch (IOException) { }
            }
            Assert.True(sums >= 5, $"the recording showed {sums} sum lines in a minute");
            // Kill sends SIGKILL on Unix: no handler runs, nothing more is flushed.
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        var lines = File.ReadAllLines(rec);
        // Confirms that the kill came in mid-session; with an end line this would be a test of an
        // ordinary whole recording.
        Assert.DoesNotContain(lines, l => l.StartsWith("end "));
        var replay = InputReplay.Load(rec, out var error, out var note);
        Assert.True(replay is not null, error);
        Assert.NotNull(note);
        // Frames written after the last sum line are not played, even where their lines are whole.
        Assert.Equal(int.Parse(lines.Last(l => l.StartsWith("sum ")).Split(' ')[1]), replay!.frameCount);
        Cellforge.Data.ResetCaches();
        errors.GetStringBuilder().Clear();
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--replay", rec]));
    }

    /// <summary>
    /// The control for Resealed: if its hash or frame count were wrong, the resealed cases above
    /// would be refused for their end line, and would pass without testing the damage they name.
    /// </summary>
    [Fact]
    public void A_resealed_recording_still_plays_so_the_refusals_above_are_about_the_damage()
    {
        var path = folder["ok.rec"];
        File.WriteAllLines(path, Resealed(Recording()));
        Cellforge.Data.ResetCaches();
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--replay", path]));
    }

    /// <summary>
    /// Writes frames whose pointer, button, key and width follow from the index, so the reading
    /// loop can work out the expected values again without storing them.
    /// </summary>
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
                // The same frame object is reused for all writes, so one-frame edges have to be
                // cleared before the next index sets its buttons and keys.
                frame.ClearEdges();
            }
            // Past the writer's first flush, which makes its byte buffer once.
            for (int i = 0; i < 1200; i++) Write(i);
            // The counter covers the current thread only, so the writes must stay on it. The 1000
            // writes measured here must add exactly zero bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1200; i < 2200; i++) Write(i);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Loading comes after the using block because disposing the recorder is what finishes the
        // file.
        var replay = InputReplay.Load(path, out var error);
        Assert.True(replay is not null, error);
        Assert.Equal(2200, replay!.frameCount);
        Assert.Equal(-4, replay.header.seed);
        Assert.Equal("ru", replay.header.language);
        var back = new InputFrame();
        for (int i = 0; i < 2200; i++)
        {
            Assert.True(replay.MoveNext(out _, out int w, out _));
            // MoveNext steps to the next frame and gives its window size; Fill then copies that
            // frame's input, so the order matters.
            replay.Fill(back);
            Assert.Equal(540 + i % 2, w);
            // Compared exactly, without a tolerance: a float that lost a bit on its way through
            // the text would fail here.
            Assert.Equal(new System.Numerics.Vector2(i * 0.37f, -i), back.pointerPosition);
            Assert.Equal(i % 3 == 0, back.GetButton(MouseButton.Left));
            Assert.Equal(i % 5 == 0, back.GetKey(Key.W));
        }
        Assert.False(replay.MoveNext(out _, out _, out _));
    }

    /// <summary>
    /// Points the replay at a data folder with a save in it. The recording itself is good, so the
    /// refusal can only be about the folder, and the save must still have the same text afterwards.
    /// </summary>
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
