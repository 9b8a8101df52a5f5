using System.Runtime.CompilerServices;
using Cellforge.Engine;

namespace Cellforge.Tests.Support;

/// <summary>A theory that reports itself skipped where no window can open.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!WindowHost.CanOpenWindow()) Skip = "no display (DISPLAY/WAYLAND_DISPLAY unset)";
    }
}
