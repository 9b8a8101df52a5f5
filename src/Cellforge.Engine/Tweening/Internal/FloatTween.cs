/*
 * Drives a float from a start that is either read through the getter or given up front, as the
 * Setup overload decides; Capture resolves both endpoints before Apply and Distance use them.
 */
namespace Cellforge.Engine;

/// <summary>A float read and written through delegates (or counted from a fixed start).</summary>
internal sealed class FloatTween : Tween
{
    Func<float>? getter;
    Action<float>? setter;
    float to, from, start, end;
    bool fixedStart;

    public void Setup(Func<float>? get, Action<float>? set, float endValue)
    {
        getter = get;
        setter = set;
        to = endValue;
        // Cleared because a flag left from the other overload would make Capture ignore the
        // getter.
        fixedStart = false;
    }

    public void Setup(float startValue, float endValue, Action<float>? set)
    {
        getter = null;
        setter = set;
        from = startValue;
        to = endValue;
        fixedStart = true;
    }

    internal override void Capture()
    {
        start = fixedStart ? from : getter is null ? 0f : getter();
        // Start 2 with to 3 ends at 5 when relative, otherwise at 3.
        end = relative ? start + to : to;
    }

    internal override void Apply(float eased) => setter?.Invoke(Lerp(start, end, eased));

    internal override double Distance() => Math.Abs(end - start);

    internal override void Clear()
    {
        getter = null;
        setter = null;
    }
}
