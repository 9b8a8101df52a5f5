/*
 * Turns the argument list into a filled HostOptions, or into an exit code and a line of text for
 * Main. Handle calls TryParse, which walks the words once and offers each to three option groups
 * in turn until one claims it. All of them share the index i by reference, so a group that
 * consumes a following word moves the walk past it. A value is stored as soon as its own check
 * passes, and rules between options are checked only after the last word. The environment's knobs
 * are read last, and only when the game is going to run.
 */
using System.Globalization;

namespace Cellforge.Engine;

/// <summary>The game's command-line options, parsed into <see cref="HostOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>Exit code after an unknown option or a bad value.</summary>
    public const int BadUsageExitCode = 2;
    /// <summary>Exit code when a recording cannot be written or a replay file is refused.</summary>
    public const int BadRecordingExitCode = 6;
    /// <summary>
    /// Both bounds are inclusive and apply to width and height separately: 16x16384 passes, 15x600
    /// does not.
    /// </summary>
    public const int MinWindowSide = 16, MaxWindowSide = 16384;
    /// <summary>A year of game time: more is surely a typo.</summary>
    public const double MaxGameMinutes = 525600;
    /// <summary>The autoplayer's profiles besides the usual one.</summary>
    [KeptAcrossGames("a fixed table")]
    public static readonly string[] AutoplayProfiles = ["newcomer"];

    /// <summary>
    /// Handle prints this behind the error on the same line, so it has to stay free of line breaks.
    /// </summary>
    public const string Usage =
        "usage: Cellforge [--headless] [--frames N] [--game-minutes M] [--data-dir DIR] [--screenshot PATH] [--seed N] [--size WxH] [--lang CODE] [--autoplay [newcomer]] [--report PATH] [--audio-out FILE] [--record FILE] [--replay FILE] [--ad-fail LIST] [--ad-preview KIND] [--dev] [--help]";

    /// <summary>
    /// Plain text that nothing ties to the parsing: a new option needs its case in one of the three
    /// groups, a mention in Usage and a line here.
    /// </summary>
    public const string Help =
        Usage + "\n" +
        "  --headless         run without a window or GPU, on a fixed clock\n" +
        "  --frames N         quit after N frames (0: run until closed)\n" +
        "  --game-minutes M   quit after M minutes of game time, paused time not counted (0: no limit)\n" +
        "  --data-dir DIR     keep saves in DIR instead of the user's application-data folder\n" +
        "  --screenshot PATH  save a PNG of the last frame to PATH, then quit (window only)\n" +
        "  --seed N           seed of the world's random numbers\n" +
        "  --size WxH         window size in pixels, e.g. 540x960\n" +
        "  --lang CODE        show the texts in this language (en, ru, ...) instead of the system's\n" +
        "  --autoplay         let the built-in player draw a creature and steer it\n" +
        "  --autoplay newcomer  the same player steering straight for cores, never dodging\n" +
        "  --ad-fail LIST     make the ad stand-in fail: load, display, midway (comma-separated), all or none\n" +
        "  --ad-preview KIND  debug: show a placeholder rewarded or interstitial ad once one has loaded\n" +
        "  --report PATH      write a JSON summary of the session to PATH on quit\n" +
        "  --audio-out FILE   mix the session's sound into a WAV file (offline, on the game's clock)\n" +
        "  --record FILE      write the session's input, frame by frame, to FILE (send it with a bug)\n" +
        "  --replay FILE      play the input recorded in FILE, from the save it started with, then quit;\n" +
        "                     the recording's seed, --lang and --ad-fail replace the ones given here\n" +
        "  --dev              developer tools: the debug menu, its keys and the debug read-outs (on in Debug builds)\n" +
        "  --help             show this text";

    /// <summary>
    /// Parses <paramref name="args"/>. Both <c>--frames 10</c> and <c>--frames=10</c> work; a repeated option keeps
    /// its last value. On failure <paramref name="error"/> says what was wrong, in a few words.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out bool help, out string? error)
    {
        // Filled while parsing goes on, so after a failure it holds the options accepted before
        // the bad one. Callers may rely on it only when the result is true.
        options = new HostOptions();
        help = false;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            // A null element becomes an empty word, which no group knows, and ends as an
            // unexpected argument.
            string arg = args[i] ?? "";
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so --report=a=b gives the value a=b. For --frames=10 the
            // '=' is at 8, giving --frames and 10. Requiring more than 2 leaves --=x whole, as
            // there is no name before the sign, and it is then refused as unknown. Single-dash
            // words are not split either, so -h=1 is unknown too.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // Null passes the word to the next group, while true or false ends the chain, so later
            // groups never run for a claimed option. Each group clears the error on entry, so what
            // remains comes from the group that answered.
            bool? done = Switch(args, ref i, name, inline, options, ref help, out error) ??
                         Setting(args, ref i, name, inline, options, out error) ??
                         FileOption(args, ref i, name, inline, options, out error);
            // Quotes the whole word, with any inline value, as the user typed it.
            if (done is null) return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'", out error);
            if (done == false) return false;
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (options.recordPath is not null && options.replayPath is not null)
            return Fail("--record and --replay cannot be used together", out error);
        if (options.replayPath is not null && options.autoplay)
            return Fail("--replay plays recorded input; it cannot be used with --autoplay", out error);
        return true;
    }

    // Each of the three below takes the options it knows: true when parsed, false on a bad one, null when not its own.

    /// <summary>The options without a value (only <c>--autoplay</c> may take a profile).</summary>
    static bool? Switch(IReadOnlyList<string> args, ref int i, string name, string? inline, HostOptions options, ref bool help, out string? error)
    {
        error = null;
        switch (name)
        {
            // Help does not end the parsing: the words after it are still checked, and a bad one
            // wins over the help. An inline value is refused even when empty, as in --help=.
            case "--help" or "-h":
                if (inline is not null) return Fail($"{name} takes no value", out error);
                help = true;
                return true;
            case "--headless":
                if (inline is not null) return Fail($"{name} takes no value", out error);
                options.headless = true;
                return true;
            case "--autoplay":
                // The profile is optional: a following word is taken only when it names one.
                string? profile = inline;
                // The match is exact, case included. In --autoplay --dev the second word stays for
                // the loop, and in --autoplay fast the word fast is later refused as an unexpected
                // argument.
                if (profile is null && i + 1 < args.Count && Array.IndexOf(AutoplayProfiles, args[i + 1]) >= 0) profile = args[++i];
                // Only an inline value can fail here, since a following word was taken only after
                // it matched. The empty one in --autoplay= fails as well.
                if (profile is not null && Array.IndexOf(AutoplayProfiles, profile) < 0)
                    return Fail($"--autoplay takes no value or one of {string.Join(", ", AutoplayProfiles)}, not '{profile}'", out error);
                options.autoplay = true;
                // Null stands for the usual player. Assigned each time, so a later plain
                // --autoplay drops a profile given earlier.
                options.autoplayProfile = profile;
                return true;
            case "--dev":
                if (inline is not null) return Fail($"{name} takes no value", out error);
                options.dev = true;
                return true;
            default:
                return null;
        }
    }

    /// <summary>The options with a number or a word.</summary>
    static bool? Setting(IReadOnlyList<string> args, ref int i, string name, string? inline, HostOptions options, out string? error)
    {
        error = null;
        switch (name)
        {
            case "--game-minutes":
                if (!Value(args, ref i, name, inline, out var minutes, out error)) return false;
                // The style allows digits and a decimal point but no sign or exponent, which keeps
                // ordinary negatives out; the invariant culture makes 1.5 read alike on every
                // system. The finite check is needed because the parser accepts the word NaN, and
                // NaN > MaxGameMinutes is false.
                if (!double.TryParse(minutes, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out options.gameMinutes) ||
                    !double.IsFinite(options.gameMinutes) || options.gameMinutes > MaxGameMinutes)
                    return Fail($"--game-minutes needs a number from 0 to {MaxGameMinutes}, not '{minutes}'", out error);
                return true;
            case "--frames":
                if (!Value(args, ref i, name, inline, out var frames, out error)) return false;
                // Digits only: -1, +5 and a number beyond int's range such as 2147483648 all fail.
                if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out options.frames))
                    return Fail($"--frames needs a whole number of 0 or more, not '{frames}'", out error);
                return true;
            case "--seed":
                if (!Value(args, ref i, name, inline, out var seed, out error)) return false;
                // Negative seeds are allowed, and --seed -5 works as two words because Value stops
                // only at a double dash.
                if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out options.seed))
                    return Fail($"--seed needs a whole number, not '{seed}'", out error);
                return true;
            case "--size":
                if (!Value(args, ref i, name, inline, out var size, out error)) return false;
                if (!TryParseSize(size, out options.width, out options.height))
                    return Fail($"--size needs WIDTHxHEIGHT between {MinWindowSide} and {MaxWindowSide}, not '{size}'", out error);
                return true;
            case "--ad-fail":
                if (!Value(args, ref i, name, inline, out var fail, out error)) return false;
                if (!AdSettings.IsFailureList(fail))
                    return Fail($"--ad-fail needs {AdSettings.FailureWords}, not '{fail}'", out error);
                options.adFail = fail;
                return true;
            case "--ad-preview":
                if (!Value(args, ref i, name, inline, out var preview, out error)) return false;
                if (preview is not ("rewarded" or "interstitial"))
                    return Fail($"--ad-preview needs rewarded or interstitial, not '{preview}'", out error);
                options.adPreview = preview;
                return true;
            case "--lang":
                if (!Value(args, ref i, name, inline, out var lang, out error)) return false;
                // Only the shape of the code is checked, not whether texts exist in that language.
                if (!LanguageCode(lang)) return Fail($"--lang needs a language code such as en or ru, not '{lang}'", out error);
                options.language = lang;
                return true;
            default:
                return null;
        }
    }

    /// <summary>The options naming a file or a folder.</summary>
    static bool? FileOption(IReadOnlyList<string> args, ref int i, string name, string? inline, HostOptions options, out string? error)
    {
        error = null;
        switch (name)
        {
            case "--data-dir":
                if (!Value(args, ref i, name, inline, out var dir, out error)) return false;
                // Comes before PathProblem so that an empty path gets this plain message instead
                // of the text of an exception.
                if (!UsablePath(dir)) return Fail($"--data-dir needs a folder path, not '{dir}'", out error);
                if (PathProblem(dir, folder: true) is string badDir) return Fail($"--data-dir {badDir}", out error);
                // The path is kept as typed; the full path made by PathProblem serves the checks
                // alone.
                options.dataDir = dir;
                return true;
            case "--screenshot":
                if (!Value(args, ref i, name, inline, out var shot, out error)) return false;
                if (!UsablePath(shot)) return Fail($"--screenshot needs a file path, not '{shot}'", out error);
                if (PathProblem(shot, folder: false) is string badShot) return Fail($"--screenshot {badShot}", out error);
                options.screenshotPath = shot;
                return true;
            case "--report":
                if (!Value(args, ref i, name, inline, out var report, out error)) return false;
                if (!UsablePath(report)) return Fail($"--report needs a file path, not '{report}'", out error);
                if (PathProblem(report, folder: false) is string badReport) return Fail($"--report {badReport}", out error);
                options.reportPath = report;
                return true;
            case "--audio-out":
                if (!Value(args, ref i, name, inline, out var wav, out error)) return false;
                if (!UsablePath(wav)) return Fail($"--audio-out needs a file path, not '{wav}'", out error);
                options.audioOutPath = wav;
                return true;
            case "--record" or "--replay":
                if (!Value(args, ref i, name, inline, out var file, out error)) return false;
                if (!UsablePath(file)) return Fail($"{name} needs a file path, not '{file}'", out error);
                // What lies at a replay's path is the replay loader's to judge (exit 6); only limits count here.
                if (PathProblem(file, folder: false, written: name == "--record") is string badFile) return Fail($"{name} {badFile}", out error);
                // Two separate fields, so that TryParse can see when both options were given.
                if (name == "--record") options.recordPath = file;
                else options.replayPath = file;
                return true;
            default:
                return null;
        }
    }

    /// <summary>
    /// Parses for Main: null means go on with <paramref name="options"/>, the environment's knobs read into it;
    /// otherwise the process should exit with the returned code (0 after printing the help,
    /// <see cref="BadUsageExitCode"/> after one usage line on <paramref name="stderr"/>).
    /// </summary>
    public static int? Handle(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, out HostOptions options,
        Func<string, string?>? env = null)
    {
        if (!TryParse(args, out options, out bool help, out var error))
        {
            stderr.WriteLine($"Cellforge: {error}; {Usage}");
            return BadUsageExitCode;
        }
        if (help)
        {
            // Reached only when the whole line parsed: --help --frames abc prints the usage line
            // and returns 2 instead.
            stdout.WriteLine(Help);
            return 0;
        }
        // A bad knob only logs a warning and keeps its default, so it cannot change the exit code.
        // Passing env lets a caller supply variables without touching the process's own.
        options.knobs = EnvironmentKnobs.Read(env ?? Environment.GetEnvironmentVariable);
        return null;
    }

    /// <summary>
    /// Finds an option's value: the inline part if there is one, otherwise the next word. False
    /// means there was none, and the error is already set.
    /// </summary>
    static bool Value(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string? error)
    {
        error = null;
        if (inline is not null)
        {
            // May be empty, as in --frames=; refusing that is left to the option's own check.
            value = inline;
            return true;
        }
        // A following word that starts with a double dash counts as the next option, so --report
        // --dev reports a missing value. A value that really starts that way has to be given
        // inline, as --report=--dev.
        if (i + 1 >= args.Count || (args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        // Moves the caller's index onto the value, so the loop's own increment goes on to the word
        // after it.
        value = args[++i] ?? "";
        return true;
    }

    /// <summary>
    /// For 540x960 the x is at 3, leaving 540 and 960. A second x, as in 540x960x2, stays in the
    /// height and makes it fail, as does an empty height.
    /// </summary>
    static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        // Covers both a missing x (-1) and a missing width (0).
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= MinWindowSide and <= MaxWindowSide && height is >= MinWindowSide and <= MaxWindowSide;
    }

    // Two or three letters, then optional region or script parts: en, ru, pt-BR, zh_Hant.
    static bool LanguageCode(string code)
    {
        // Split returns at least one part, so parts[0] exists even for an empty code, whose length
        // 0 then fails. A trailing separator, as in en-, leaves an empty second part that fails
        // the same way.
        var parts = code.Split('-', '_');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return false;
        for (int i = 1; i < parts.Length; i++)
            if (parts[i].Length is < 2 or > 8 || !parts[i].All(char.IsAsciiLetterOrDigit)) return false;
        return true;
    }

    /// <summary>
    /// Spaces inside a path are fine; only a wholly blank one or one with a NUL is refused.
    /// </summary>
    static bool UsablePath(string path) => !string.IsNullOrWhiteSpace(path) && path.IndexOf('\0') < 0;

    // What the systems' calls take, in bytes without the final NUL: PATH_MAX and NAME_MAX on Linux and macOS.
    static int MaxPathBytes => OperatingSystem.IsWindows() ? 32766 : OperatingSystem.IsMacOS() ? 1023 : 4095;
    /// <summary>
    /// Applies to each part between separators and counts UTF-8 bytes, not letters: a name of 128
    /// Cyrillic letters takes 256 bytes and is refused.
    /// </summary>
    const int MaxNameBytes = 255;

    /// <summary>
    /// Why the system could not use <paramref name="path"/> (too long, a name too long, under a plain file, or a
    /// folder where a file is wanted), or null. Nothing is created here; the game makes missing folders itself.
    /// </summary>
    static string? PathProblem(string path, bool folder, bool written = true)
    {
        string full;
        try
        {
            // Relative paths are resolved against the current folder first, so the limits are
            // measured on the whole path.
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // The texts returned here are fragments that callers put after the option's name. The
            // final full stop goes because the message continues behind it.
            return $"is not a usable path ({e.Message.TrimEnd('.')})";
        }
        if (System.Text.Encoding.UTF8.GetByteCount(full) > MaxPathBytes) return $"is longer than the {MaxPathBytes} bytes this system takes";
        foreach (var name in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
                return $"has a name longer than the {MaxNameBytes} bytes this system takes";
        // For a path that is only read, nothing on the disk is examined, so a missing replay file
        // passes here.
        if (!written) return null;
        if (!folder && Directory.Exists(full)) return $"'{path}' is a folder, not a file";
        if (folder && File.Exists(full)) return $"'{path}' is a file, not a folder";
        // The nearest part that exists must be a folder, or the rest can never be made.
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            // The link test catches a link whose target is gone: its name is taken, so no folder
            // can be made there.
            if (File.Exists(dir) || new FileInfo(dir).LinkTarget is not null)
                return $"'{path}' cannot be made: {dir} is not a folder";
        }
        return null;
    }

    /// <summary>
    /// Sets the error and gives false in one expression. In the groups that false means "mine, but
    /// bad", which stops the parsing, unlike null.
    /// </summary>
    static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
