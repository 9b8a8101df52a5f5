/*
 * Holds the settings of a lab run and fills them from the command line. TryParse starts from the
 * field defaults and walks the arguments as name and value pairs, handing each value to a small
 * parser that checks its form and range and stores it. The first bad argument stops the walk with
 * a message, and the options are then only partly filled and not meant for use. Usage and Help are
 * the texts shown to the user.
 */
using System.Globalization;

namespace Cellforge.Tools.BalanceLab;

/// <summary>The lab's command line.</summary>
public sealed class LabOptions
{
    public int seeds = 20;
    public int firstSeed = 1;
    public double minutes = 120;
    /// <summary>
    /// Negative means "not given", which newcomers turns into the value of seeds. The command line
    /// accepts only 0 and up, so -1 cannot be typed.
    /// </summary>
    public int newcomerSeeds = -1;
    public double newcomerMinutes = 15;
    public int jobs = Environment.ProcessorCount;
    public string output = "balance-lab";
    public string? game;
    public string? reports;
    public string archer = "Archer";
    public int timeoutSeconds = 3600;

    public const string Usage =
        "usage: BalanceLab [--seeds N] [--first-seed N] [--minutes M] [--newcomer-seeds N] [--newcomer-minutes M] [--jobs N] " +
        "[--out DIR] [--game PATH] [--reports DIR] [--archer NAME] [--timeout SECONDS] [--help]";

    /// <summary>
    /// The defaults in brackets are written by hand, so a changed field default has to be changed
    /// here too.
    /// </summary>
    public const string Help =
        Usage + "\n" +
        "  --seeds N             campaigns to play, one per seed (20)\n" +
        "  --first-seed N        the first seed; the others follow it (1)\n" +
        "  --minutes M           game minutes each campaign plays (120)\n" +
        "  --newcomer-seeds N    newcomer sessions for chapter 1 (as many as --seeds; 0: none)\n" +
        "  --newcomer-minutes M  game minutes each newcomer session plays (15)\n" +
        "  --jobs N              games run at once (one per core)\n" +
        "  --out DIR             where the CSV, the chart and the reports go (balance-lab)\n" +
        "  --game PATH           the built game (Cellforge.dll or its executable); default: build src/Cellforge in Release\n" +
        "  --reports DIR         play nothing: work the figures out again from the reports a run left in DIR\n" +
        "  --archer NAME         the enemy kind that shoots back: the kind whose id contains NAME (Archer)\n" +
        "  --timeout SECONDS     give up on a game that runs longer than this (3600)\n" +
        "  --help                show this text";

    /// <summary>
    /// Worked out on reading, so the order of the options does not matter: "--seeds 50" alone gives
    /// 50 newcomers, and adding "--newcomer-seeds 0" gives none.
    /// </summary>
    public int newcomers => newcomerSeeds < 0 ? seeds : newcomerSeeds;

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LabOptions options, out bool help, out string? error)
    {
        options = new LabOptions();
        help = false;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h")
            {
                help = true;
                // Parsing goes on after --help, so a bad argument later on the line is still
                // reported as an error.
                continue;
            }
            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{name}'";
                return false;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return false;
            }
            // The next argument is taken as the value whatever it looks like, which lets
            // "--first-seed -5" through. An option given twice keeps its last value.
            string value = args[++i];
            bool ok = name switch
            {
                "--seeds" => Int(value, 1, 10_000, out options.seeds),
                "--first-seed" => Int(value, int.MinValue, int.MaxValue - 10_000, out options.firstSeed),
                "--minutes" => Minutes(value, out options.minutes),
                "--newcomer-seeds" => Int(value, 0, 10_000, out options.newcomerSeeds),
                "--newcomer-minutes" => Minutes(value, out options.newcomerMinutes),
                "--jobs" => Int(value, 1, 1024, out options.jobs),
                "--timeout" => Int(value, 1, int.MaxValue, out options.timeoutSeconds),
                "--out" => Text(value, out options.output),
                "--game" => Text(value, out var game) && (options.game = game) is not null,
                "--reports" => Text(value, out var reports) && (options.reports = reports) is not null,
                "--archer" => Text(value, out options.archer),
                _ => Unknown(name, out error),
            };
            if (!ok)
            {
                // Unknown has already set its own message, which ??= keeps; for a known option the
                // message is made here.
                error ??= $"{name} has a bad value '{value}'";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Takes digits with an optional sign, so "1,000" and " 5" are refused. The out value is
    /// written even when the range check fails, and the false result is what tells the caller to
    /// discard it.
    /// </summary>
    static bool Int(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Neither a sign nor an exponent is accepted: "1.5" passes, "-1" and "1e3" do not. NaN fails
    /// the comparison with 0, and zero is refused as well.
    /// </summary>
    static bool Minutes(string text, out double value) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && value > 0 && value <= 100_000;

    static bool Text(string text, out string value)
    {
        value = text;
        return text.Length > 0;
    }

    static bool Unknown(string name, out string? error)
    {
        error = $"unknown option '{name}'";
        return false;
    }
}
