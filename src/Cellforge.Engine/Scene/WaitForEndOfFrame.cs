namespace Cellforge.Engine;

/// <summary>Resume at the end of the frame, after everything has updated and drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
