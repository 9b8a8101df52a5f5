using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>Collects log lines (and keeps them off the console) while alive.</summary>
sealed class LogCapture : IDisposable
{
    public readonly List<string> lines = new();
    readonly bool wasQuiet = Log.quiet;

    public LogCapture()
    {
        Log.onLine += lines.Add;
        Log.quiet = true;
    }

    public int warnings => lines.Count(l => l.StartsWith("warning:", StringComparison.Ordinal));

    public void Dispose()
    {
        Log.onLine -= lines.Add;
        Log.quiet = wasQuiet;
    }
}
