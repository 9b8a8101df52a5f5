using System.Globalization;
using System.Numerics;
using System.Text;

namespace Cellforge.Engine;

/// <summary>
/// The session settings a recording carries, so a replay starts from the same place: the world's seed, the options
/// that change play, and the save the session started from.
/// </summary>
public sealed class RecordingHeader
{
    public int seed;
    /// <summary>Ad failures given on the command line, or null.</summary>
    public string? adFail;
    /// <summary>The language override, or null.</summary>
    public string? language;
    /// <summary>Whether the developer tools (debug menu and keys) were on: their keys change play.</summary>
    public bool dev;
    /// <summary>The bytes of the save file the session started with; null when there was none.</summary>
    public byte[]? save;
}
