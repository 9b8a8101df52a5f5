/*
 * Blends a colour between two endpoints that Capture computes from the delegates and value stored
 * by Setup, so Capture must run before Apply or Distance.
 */
namespace Cellforge.Engine;

/// <summary>A colour read and written through delegates, channel by channel.</summary>
internal sealed class ColorTween : Tween
{
    Func<Color>? getter;
    Action<Color>? setter;
    Color to, start, end;

    public void Setup(Func<Color>? get, Action<Color>? set, Color endValue)
    {
        getter = get;
        setter = set;
        to = endValue;
    }

    internal override void Capture()
    {
        start = getter is null ? Color.White : getter();
        // When relative, the target is an offset, alpha included: red 0.25 with 0.5 ends at 0.75.
        end = relative ? new Color(start.r + to.r, start.g + to.g, start.b + to.b, start.a + to.a) : to;
    }

    internal override void Apply(float eased)
    {
        if (setter is null) return;
        // At exactly 1 the end colour is passed unblended, so Lerp rounding cannot shift the final
        // value.
        setter(eased == 1f
            ? end
            : new Color(Lerp(start.r, end.r, eased), Lerp(start.g, end.g, eased), Lerp(start.b, end.b, eased),
                Lerp(start.a, end.a, eased)));
    }

    internal override double Distance()
    {
        float dr = end.r - start.r, dg = end.g - start.g, db = end.b - start.b, da = end.a - start.a;
        return Math.Sqrt(dr * dr + dg * dg + db * db + da * da);
    }

    internal override void Clear()
    {
        getter = null;
        setter = null;
    }
}
