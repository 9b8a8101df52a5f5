using System.Collections;

namespace Cellforge.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal Behaviour owner = null!;
    internal IEnumerator routine = null!;
    internal double resumeAt;
    internal int resumeFrame;
    internal bool realtime;
    internal bool endOfFrame;
    internal bool done;
    internal int ownerSlot = -1;
    public bool isDone => done;
}

/// <summary>Resume after this many seconds of scaled time. Instances can be cached and yielded again.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Resume after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Resume at the end of the frame, after everything has updated and drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
