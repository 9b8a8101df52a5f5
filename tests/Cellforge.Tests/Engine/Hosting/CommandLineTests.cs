/*
 * Pins down the command line at two levels. CommandLine.TryParse turns arguments into HostOptions
 * or an error text, and CommandLine.Handle wraps that for the program's entry: it writes to the
 * two writers it is given and returns an exit code, or null when the program should go on. Most
 * tests cut a one-line string into arguments with Split, then compare the options or the start of
 * the message. Messages and option names are matched as text, so rewording them in CommandLine
 * means changing the cases here.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Hosting;

public class CommandLineTests
{
    /// <summary>
    /// Cuts at each single space and knows no quoting, so a case cannot hold a value with a space
    /// in it. Tests that need exact arguments pass an array instead.
    /// </summary>
    static string[] Split(string line) => line.Length == 0 ? [] : line.Split(' ');

    /// <summary>
    /// These defaults are what the cases further down expect for every option they leave out, such
    /// as a size of 540 by 960.
    /// </summary>
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        Assert.True(CommandLine.TryParse([], out var o, out bool help, out var error));
        Assert.Null(error);
        Assert.False(help);
        Assert.False(o.headless);
        Assert.Equal(0, o.frames);
        Assert.Null(o.dataDir);
        Assert.Null(o.screenshotPath);
        Assert.Equal(0, o.seed);
        Assert.Equal((540, 960), (o.width, o.height));
    }

    /// <summary>
    /// Besides plain values, the cases fix some finer rules. Both "--name value" and "--name=value"
    /// work, and only the first equals sign separates, so "--data-dir=dir=with=equals" keeps
    /// "dir=with=equals". A repeated option takes its last value, the size accepts x or X, and a
    /// seed may be negative or as large as int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("--headless", true, 0, null, null, 0, 540, 960)]
    [InlineData("--headless --frames 120", true, 120, null, null, 0, 540, 960)]
    [InlineData("--frames=0", false, 0, null, null, 0, 540, 960)]
    [InlineData("--data-dir /tmp/cf --seed -7", false, 0, "/tmp/cf", null, -7, 540, 960)]
    [InlineData("--seed=2147483647", false, 0, null, null, int.MaxValue, 540, 960)]
    [InlineData("--screenshot out/shot.png --frames 5", false, 5, null, "out/shot.png", 0, 540, 960)]
    [InlineData("--size 1080x1920", false, 0, null, null, 0, 1080, 1920)]
    [InlineData("--size=300X400", false, 0, null, null, 0, 300, 400)]
    [InlineData("--frames 1 --frames 9", false, 9, null, null, 0, 540, 960)]
    [InlineData("--data-dir=dir=with=equals", false, 0, "dir=with=equals", null, 0, 540, 960)]
    public void Good_options_fill_the_host_options(string line, bool headless, int frames, string? dataDir,
        string? screenshot, int seed, int width, int height)
    {
        // The parser's error doubles as the assertion message, so a good line that is refused
        // shows the reason in the test output.
        Assert.True(CommandLine.TryParse(Split(line), out var o, out _, out var error), error);
        Assert.Equal(headless, o.headless);
        Assert.Equal(frames, o.frames);
        Assert.Equal(dataDir, o.dataDir);
        Assert.Equal(screenshot, o.screenshotPath);
        Assert.Equal(seed, o.seed);
        Assert.Equal((width, height), (o.width, o.height));
    }

    [Fact]
    public void The_report_option_takes_a_path()
    {
        Assert.True(CommandLine.TryParse(Split("--headless --report out/run.json"), out var options, out _, out _));
        Assert.Equal("out/run.json", options.reportPath);
        Assert.True(CommandLine.TryParse(Split("--report=r.json"), out options, out _, out _));
        Assert.Equal("r.json", options.reportPath);
        // A fresh HostOptions has no report path, so null is what a run without the option sees.
        Assert.Null(new HostOptions().reportPath);
        Assert.Contains("--report PATH", CommandLine.Help);
    }

    [Fact]
    public void The_audio_out_option_takes_a_path_and_goes_with_a_replay()
    {
        Assert.True(CommandLine.TryParse(Split("--headless --replay s.rec --audio-out out/s.wav"), out var options, out _, out _));
        Assert.Equal("out/s.wav", options.audioOutPath);
        Assert.Null(new HostOptions().audioOutPath);
        Assert.Contains("--audio-out FILE", CommandLine.Usage);
        Assert.Contains("--audio-out FILE", CommandLine.Help);
    }

    [Fact]
    public void Record_and_replay_take_a_file_each_and_are_in_the_help()
    {
        Assert.True(CommandLine.TryParse(Split("--autoplay --record s.rec"), out var options, out _, out _));
        Assert.Equal("s.rec", options.recordPath);
        Assert.True(CommandLine.TryParse(Split("--headless --replay=s.rec"), out options, out _, out _));
        Assert.Equal("s.rec", options.replayPath);
        Assert.Contains("--record FILE", CommandLine.Help);
        Assert.Contains("--replay FILE", CommandLine.Usage);
    }

    [Fact]
    public void The_dev_option_is_a_switch_listed_in_the_usage()
    {
        // The default is checked first, so the true further down can only come from the switch.
        Assert.False(new HostOptions().dev);
        Assert.True(CommandLine.TryParse(Split("--headless --dev"), out var options, out _, out _));
        Assert.True(options.dev);
        Assert.False(CommandLine.TryParse(Split("--dev=1"), out _, out _, out var error));
        Assert.Equal("--dev takes no value", error);
        Assert.Contains("[--dev]", CommandLine.Usage);
        // The space after the name keeps a longer option that merely begins with --dev from
        // satisfying this check.
        Assert.Contains("--dev ", CommandLine.Help);
    }

    /// <summary>
    /// A following word that starts with two dashes is not taken as a value, so "--frames
    /// --headless" lacks one, while "-3" is taken and then refused as a number. An option with
    /// nothing after its equals sign gets a different message from one with no value at all.
    /// 99999999999 does not fit an int. The last two cases hold options that are good alone but
    /// clash as a pair.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames -3", "--frames needs a whole number")]
    [InlineData("--frames ten", "--frames needs a whole number")]
    [InlineData("--frames 1.5", "--frames needs a whole number")]
    [InlineData("--frames 99999999999", "--frames needs a whole number")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed 0x10", "--seed needs a whole number")]
    [InlineData("--size 540", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 0x960", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 540x-960", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size x960", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 99999x960", "--size needs WIDTHxHEIGHT")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--data-dir=", "--data-dir needs a folder path")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--report", "--report needs a value")]
    [InlineData("--report=", "--report needs a file path")]
    [InlineData("--record", "--record needs a value")]
    [InlineData("--audio-out", "--audio-out needs a value")]
    [InlineData("--audio-out=", "--audio-out needs a file path")]
    [InlineData("--replay=", "--replay needs a file path")]
    [InlineData("--record a.rec --replay b.rec", "--record and --replay cannot be used together")]
    [InlineData("--replay b.rec --autoplay", "--replay plays recorded input; it cannot be used with --autoplay")]
    public void Bad_options_are_refused_with_a_reason(string line, string reason)
    {
        Assert.False(CommandLine.TryParse(Split(line), out _, out _, out var error));
        Assert.StartsWith(reason, error);
    }

    /// <summary>
    /// Builds the cases at run time, since they depend on the temp folder and on a real file that
    /// must exist on disk before the paths are tried.
    /// </summary>
    public static TheoryData<string, string, string> PathsTheSystemCannotUse()
    {
        // The process id keeps test runs going on side by side from sharing the file. A path below
        // a plain file can never become a folder, which gives the "cannot be made" cases.
        string file = Path.Combine(Path.GetTempPath(), "cellforge-plain-file-" + Environment.ProcessId);
        File.WriteAllText(file, "not a folder");
        // Linux allows 255 bytes in a name and 4096 in a path. longName is one over the first
        // limit. longPath has 25 names of 200 with 24 slashes between them after "/tmp/", 5029 in
        // all, so it breaks only the second limit and each message can be tested by itself.
        string longName = new('n', 256), longPath = "/tmp/" + string.Join('/', Enumerable.Repeat(new string('p', 200), 25));
        return new()
        {
            // option, value, what the one line says
            { "--data-dir", longPath, "is longer than" },
            { "--data-dir", "/tmp/" + longName, "has a name longer than" },
            { "--data-dir", Path.Combine(file, "data"), "cannot be made" },
            { "--data-dir", file, "is a file, not a folder" },
            { "--record", Path.Combine(file, "a.rec"), "cannot be made" },
            { "--record", Path.GetTempPath(), "is a folder, not a file" },
            { "--report", longPath + "/r.json", "is longer than" },
            { "--screenshot", "/tmp/" + longName + ".png", "has a name longer than" },
            { "--replay", longPath + "/b.rec", "is longer than" },
        };
    }

    [Theory]
    [MemberData(nameof(PathsTheSystemCannotUse))]
    public void A_path_the_system_cannot_use_exits_2_with_one_line(string option, string value, string says)
    {
        // Assert.Skip ends the test here by throwing, so other systems report it as skipped rather
        // than passed.
        if (!OperatingSystem.IsLinux()) Assert.Skip("Linux path limits");
        var stderr = new StringWriter();
        // The value goes in as an array element of its own, because a temp path might contain a
        // space that Split would cut at.
        Assert.Equal(CommandLine.BadUsageExitCode, CommandLine.Handle([option, value], new StringWriter(), stderr, out _));
        // Assert.Single both proves that there is exactly one line and returns it for the checks
        // on its text.
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Cellforge: {option} ", line);
        Assert.Contains(says, line);
    }

    /// <summary>
    /// The last case pairs a good option with a size of 1x1, which has the right form but is still
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames nope")]
    [InlineData("--headless --size 1x1")]
    public void Main_gets_exit_code_2_and_one_usage_line_on_stderr(string line)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The literal 2 fixes the number that calling scripts see; comparing with the constant
        // would let it change unnoticed.
        Assert.Equal(2, CommandLine.Handle(Split(line), stdout, stderr, out _));
        Assert.Equal("", stdout.ToString());
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The usage has to sit on the same line as the reason, so CommandLine.Usage must itself
        // stay free of line breaks.
        Assert.Contains(CommandLine.Usage, lines[0]);
    }

    /// <summary>
    /// Asked-for help is a success: it goes to stdout with code 0 and leaves stderr empty, the
    /// reverse of a bad option. It also wins when another option comes before it.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help")]
    public void Help_prints_the_options_and_exits_0(string line)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, CommandLine.Handle(Split(line), stdout, stderr, out _));
        Assert.Contains("--data-dir DIR", stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void Good_options_let_main_go_on()
    {
        // Null means there is no exit code yet, so the caller starts the host with the options
        // handed out.
        Assert.Null(CommandLine.Handle(["--headless", "--frames", "3"], TextWriter.Null, TextWriter.Null, out var o));
        Assert.True(o.headless);
        Assert.Equal(3, o.frames);
    }
}
