namespace Cellforge.Engine;

/// <summary>Applies nothing: a timer for delayed calls, or a stand-in when a tween's receiver is missing.</summary>
internal sealed class IntervalTween : Tween
{
    internal override void Capture() { }
    internal override void Apply(float eased) { }
}
