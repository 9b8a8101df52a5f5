namespace Cellforge.Engine;

/// <summary>
/// A reference to a tween that stays safe after the tween is recycled: once the tween finishes or is killed the
/// handle reads inactive and its controls do nothing, even when the pool has lent the same object out again.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    readonly Tween? tween;
    readonly int generation;

    public TweenHandle(Tween? tween)
    {
        this.tween = tween;
        generation = tween?.generation ?? 0;
    }

    public static implicit operator TweenHandle(Tween? tween) => new(tween);

    public bool isActive => tween is not null && tween.generation == generation && tween.isActive;
    public bool isPlaying => isActive && tween!.isPlaying;

    /// <summary>The tween while it is alive, otherwise null.</summary>
    public Tween? tweenOrNull => isActive ? tween : null;

    public void Kill(bool complete = false)
    {
        if (isActive) tween!.Kill(complete);
    }

    public void Complete() => Kill(true);

    public void Pause()
    {
        if (isActive) tween!.Pause();
    }

    public void Play()
    {
        if (isActive) tween!.Play();
    }

    public bool Equals(TweenHandle other) => tween == other.tween && generation == other.generation;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(tween, generation);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
