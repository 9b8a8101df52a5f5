using Cellforge.Engine;

namespace Cellforge.Tests.Support;

/// <summary>Collects the log lines written while it is alive and keeps them off the test output.</summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<string> lines = new();
    readonly bool wasQuiet = Log.quiet;

    public LogCapture()
    {
        Log.onLine += lines.Add;
        Log.quiet = true;
    }

    public int warnings => lines.Count(l => l.StartsWith("warning:", StringComparison.Ordinal));

    /// <summary>How many lines contain <paramref name="fragment"/>.</summary>
    public int Count(string fragment) => lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.onLine -= lines.Add;
        Log.quiet = wasQuiet;
    }
}
