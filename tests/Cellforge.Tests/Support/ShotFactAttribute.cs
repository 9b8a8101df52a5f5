using System.Runtime.CompilerServices;
using Cellforge.Engine;

namespace Cellforge.Tests.Support;

/// <summary>Runs only where screenshots are asked for (CELLFORGE_SHOTS names a folder) and a window can open; else skipped.</summary>
public sealed class ShotFactAttribute : FactAttribute
{
    public ShotFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CELLFORGE_SHOTS")) || !WindowHost.CanOpenWindow())
            Skip = "set CELLFORGE_SHOTS to a folder (and have a display) to take the screenshots";
    }
}
