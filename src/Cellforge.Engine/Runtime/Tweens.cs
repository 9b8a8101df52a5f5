using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Game code's view of the current world's <see cref="TweensManager"/>.</summary>
public static class Tweens
{
    static TweensManager M => World.Current.tweens;

    /// <summary>The ease <see cref="Ease.Default"/> stands for.</summary>
    public static Ease defaultEase
    {
        get => TweensManager.defaultEase;
        set => TweensManager.defaultEase = value == Ease.Default ? Ease.OutQuad : value;
    }

    /// <summary>Builds each kind of tween up to <paramref name="perKind"/> now, so play below that builds none.</summary>
    public static void Reserve(int perKind) => M.Reserve(perKind);

    public static Tween To(Func<float> get, Action<float> set, float end, float duration) =>
        M.To(get, set, end, duration);

    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        M.To(get, set, end, duration);

    public static Tween To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        M.To(get, set, end, duration);

    /// <summary>Counts a float from <paramref name="from"/> to <paramref name="to"/>, handing each value over.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue) =>
        M.Value(from, to, duration, onValue);

    public static Sequence Sequence() => M.Sequence();

    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false) =>
        M.DelayedCall(delay, callback, unscaled);

    /// <summary>Kills the tweens of <paramref name="target"/> (completing them when asked); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => M.Kill(target, complete);

    public static int KillAll(bool complete = false) => M.KillAll(complete);

    public static int Pause(object target) => M.Pause(target);

    /// <summary>Resumes the paused tweens of <paramref name="target"/>.</summary>
    public static int Play(object target) => M.Play(target);

    public static bool IsTweening(object target) => M.IsTweening(target);

    public static int TotalPlaying => M.TotalPlaying;
    public static int Created => M.Created;
    public static int InUse => M.InUse;
    public static int Pooled => M.Pooled;
}
