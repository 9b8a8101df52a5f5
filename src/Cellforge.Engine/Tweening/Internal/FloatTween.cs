namespace Cellforge.Engine;

/// <summary>A float read and written through delegates (or counted from a fixed start).</summary>
internal sealed class FloatTween : DelegateTween<float>
{
    float from;
    // Reset by Clear, which every tween passes through before it is rented again.
    bool fixedStart;

    public void Setup(float startValue, float endValue, Action<float>? set)
    {
        Setup(null, set, endValue);
        from = startValue;
        fixedStart = true;
    }

    // A fixed start has no getter, so it stands where nothing can be read.
    protected override float unread => fixedStart ? from : 0f;

    protected override float Add(float a, float b) => a + b;

    internal override void Apply(float eased) => setter?.Invoke(Lerp(start, end, eased));

    internal override double Distance() => Math.Abs(end - start);

    internal override void Clear()
    {
        base.Clear();
        fixedStart = false;
    }
}
