using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Storage;

/// <summary>Collects log lines while alive and keeps them off the test output.</summary>
public sealed class LogCapture : IDisposable
{
    readonly bool wasQuiet;
    public readonly List<string> lines = new();

    public LogCapture()
    {
        wasQuiet = Log.quiet;
        Log.quiet = true;
        Log.onLine += lines.Add;
    }

    public int warnings => lines.Count(l => l.StartsWith("warning:", StringComparison.Ordinal));

    public void Dispose()
    {
        Log.onLine -= lines.Add;
        Log.quiet = wasQuiet;
    }
}
