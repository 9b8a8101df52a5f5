/*
 * Hooks lines.Add onto Log.onLine and turns Log.quiet on; Dispose undoes both, restoring the
 * earlier quiet value.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

/// <summary>Collects the log lines written while it is alive.</summary>
sealed class LogCapture : IDisposable
{
    public readonly List<string> lines = new();
    readonly bool wasQuiet = Log.quiet;

    public LogCapture()
    {
        Log.onLine += lines.Add;
        Log.quiet = true;
    }

    public int Count(string fragment) => lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        // This removes the earlier subscription because delegates with the same target and method
        // compare equal.
        Log.onLine -= lines.Add;
        Log.quiet = wasQuiet;
    }
}
