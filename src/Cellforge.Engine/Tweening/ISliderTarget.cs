namespace Cellforge.Engine;

/// <summary>A slider whose value a tween can drive.</summary>
public interface ISliderTarget
{
    float value { get; set; }
}
