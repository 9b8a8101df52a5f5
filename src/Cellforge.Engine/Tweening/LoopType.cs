namespace Cellforge.Engine;

/// <summary>How a looping tween starts its next cycle: from the start again, or by playing back the way it came.</summary>
public enum LoopType
{
    Restart,
    Yoyo,
}
