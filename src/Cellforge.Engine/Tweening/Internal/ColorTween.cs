/*
 * Blends a colour from start to end per channel; the inherited Capture sets both, so it must run
 * before Apply or Distance.
 */
namespace Cellforge.Engine;

/// <summary>A colour read and written through delegates, channel by channel.</summary>
internal sealed class ColorTween : DelegateTween<Color>
{
    protected override Color unread => Color.White;

    /// <summary>
    /// Gives a relative tween its end; sums aren't clamped here, so 0.8 plus 0.5 passes on 1.3.
    /// </summary>
    protected override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    internal override void Apply(float eased)
    {
        if (setter is null) return;
        // At exactly 1 the stored end is written, so no rounding from the blend remains.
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
}
