/*
 * Prefixes each message with its level, then passes the line to the onLine handlers and to
 * standard error.
 */
namespace Cellforge.Engine;

/// <summary>One-line log to standard error; tests can capture lines through <see cref="onLine"/>.</summary>
public static class Log
{
    [field: KeptAcrossGames("log captures; each removes its own handler")]
    public static event Action<string>? onLine;
    [KeptAcrossGames("set and put back by whoever quiets the log")]
    public static bool quiet;

    public static void Info(string message) => Write("info", message);
    public static void Warning(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);

    static void Write(string level, string message)
    {
        var line = $"{level}: {message}";
        // Runs before the quiet check, so captures get lines even with printing off; a handler
        // that throws skips the print.
        onLine?.Invoke(line);
        if (!quiet) Console.Error.WriteLine(line);
    }
}
