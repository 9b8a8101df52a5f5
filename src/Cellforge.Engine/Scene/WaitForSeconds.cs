namespace Cellforge.Engine;

/// <summary>Resume after this many seconds of scaled time. Instances can be cached and yielded again.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}
