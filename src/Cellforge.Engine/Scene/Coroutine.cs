/*
 * Holds one routine's state as a handle that Behaviour.StartCoroutine returns and StopCoroutine
 * takes back.
 */
using System.Collections;

namespace Cellforge.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Null until assigned, despite the non-nullable type.
    /// </summary>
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
