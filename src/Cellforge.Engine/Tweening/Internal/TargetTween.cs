/*
 * Tweens one float on a receiver reached through an interface. Setup stores the receiver as a
 * plain object, Capture reads the start value through the interface that the property selects, and
 * Apply writes through the same one. The two switches must therefore stay in step when a property
 * is added.
 */
namespace Cellforge.Engine;

/// <summary>A float property of a lens, slider or alpha target, written without delegates.</summary>
internal sealed class TargetTween : Tween
{
    public enum Property : byte { FieldOfView, OrthoSize, SliderValue, Alpha }

    object receiver = null!;
    Property property;
    float to, start, end;

    public void Setup(object r, Property p, float endValue)
    {
        receiver = r;
        property = p;
        to = endValue;
        SetTarget(r);
    }

    internal override void Capture()
    {
        // The receiver must implement the interface its property needs; a mismatch passes Setup
        // and throws InvalidCastException here, when the tween starts.
        start = property switch
        {
            Property.FieldOfView => ((ILensTarget)receiver).fieldOfView,
            Property.OrthoSize => ((ILensTarget)receiver).orthographicSize,
            Property.SliderValue => ((ISliderTarget)receiver).value,
            _ => ((IAlphaTarget)receiver).alpha,
        };
        end = relative ? start + to : to;
    }

    internal override void Apply(float eased)
    {
        float v = Lerp(start, end, eased);
        switch (property)
        {
            case Property.FieldOfView: ((ILensTarget)receiver).fieldOfView = v; break;
            case Property.OrthoSize: ((ILensTarget)receiver).orthographicSize = v; break;
            case Property.SliderValue: ((ISliderTarget)receiver).value = v; break;
            default: ((IAlphaTarget)receiver).alpha = v; break;
        }
    }

    /// <summary>
    /// Absolute, because a speed-based tween divides it by the speed to get its duration: 60 down
    /// to 30 at 10 per second lasts 3 seconds.
    /// </summary>
    internal override double Distance() => Math.Abs(end - start);

    internal override void Clear() => receiver = null!;
}
