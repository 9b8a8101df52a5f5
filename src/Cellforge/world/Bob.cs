namespace Cellforge;

/// <summary>Bobs a pickup's model gently up and down while it is active, so bonuses catch the eye on the ground.</summary>
public sealed class Bob : Behaviour
{
    public float height = 0.18f;
    public float period = 0.6f;
    float baseY;
    bool measured;

    protected override void OnEnable()
    {
        if (!measured)
        {
            baseY = transform.localPosition.Y;
            measured = true;
        }
        var p = transform.localPosition;
        transform.localPosition = new Vec3(p.X, baseY, p.Z);
        transform.TweenLocalPositionY(baseY + height, period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => Tweens.Kill(transform);
}
