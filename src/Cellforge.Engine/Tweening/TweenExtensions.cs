using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Tweens started from the thing they move. Each one targets its receiver, so <see cref="Tweens.Kill"/> with the
/// transform (or lens, slider, group) stops it. Angles are in degrees; durations in seconds.
/// </summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Move(transform, TransformTween.Property.Position, end, duration, nameof(TweenPosition));

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Move(transform, TransformTween.Property.LocalPosition, end, duration, nameof(TweenLocalPosition));

    /// <summary>Moves along local x only; the other axes stay free for other tweens.</summary>
    public static Tween TweenLocalPositionX(this Transform transform, float end, float duration) =>
        Move(transform, TransformTween.Property.LocalX, new Vector3(end, 0, 0), duration, nameof(TweenLocalPositionX));

    public static Tween TweenLocalPositionY(this Transform transform, float end, float duration) =>
        Move(transform, TransformTween.Property.LocalY, new Vector3(end, 0, 0), duration, nameof(TweenLocalPositionY));

    public static Tween TweenLocalPositionZ(this Transform transform, float end, float duration) =>
        Move(transform, TransformTween.Property.LocalZ, new Vector3(end, 0, 0), duration, nameof(TweenLocalPositionZ));

    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Move(transform, TransformTween.Property.LocalScale, end, duration, nameof(TweenScale));

    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        Move(transform, TransformTween.Property.LocalScale, new Vector3(end), duration, nameof(TweenScale));

    /// <summary>Moves the local position by <paramref name="by"/>; several such moves on one transform add up.</summary>
    public static Tween TweenBlendableLocalMoveBy(this Transform transform, Vector3 by, float duration)
    {
        var t = Rent<BlendableMoveTween>(transform, static m => m.blendables, duration);
        if (t is null) return Missing(duration, nameof(TweenBlendableLocalMoveBy));
        t.Setup(transform, by);
        return t;
    }

    public static Tween TweenRotation(this Transform transform, Vector3 euler, float duration,
        RotateMode mode = RotateMode.Shortest) =>
        Rotate(transform, false, KindOf(mode), euler, Quaternion.Identity, default, duration, nameof(TweenRotation));

    public static Tween TweenRotation(this Transform transform, Quaternion end, float duration) =>
        Rotate(transform, false, RotationTween.Kind.Quaternion, default, end, default, duration, nameof(TweenRotation));

    public static Tween TweenLocalRotation(this Transform transform, Vector3 euler, float duration,
        RotateMode mode = RotateMode.Shortest) =>
        Rotate(transform, true, KindOf(mode), euler, Quaternion.Identity, default, duration, nameof(TweenLocalRotation));

    public static Tween TweenLocalRotation(this Transform transform, Quaternion end, float duration) =>
        Rotate(transform, true, RotationTween.Kind.Quaternion, default, end, default, duration,
            nameof(TweenLocalRotation));

    /// <summary>Turns the transform to face <paramref name="worldPoint"/> (taken when the tween starts), world up.</summary>
    public static Tween TweenLookAt(this Transform transform, Vector3 worldPoint, float duration) =>
        Rotate(transform, false, RotationTween.Kind.LookAt, default, Quaternion.Identity, worldPoint, duration,
            nameof(TweenLookAt));

    /// <summary>
    /// Swings the local scale out by <paramref name="punch"/> and back, <paramref name="vibrato"/> turning points in
    /// all, shrinking to rest; <paramref name="elasticity"/> (0 to 1) sets how far it swings past the start. Ends
    /// exactly at the start scale.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f)
    {
        var t = Rent<PunchTween>(transform, static m => m.punches, duration);
        if (t is null) return Missing(duration, nameof(PunchScale));
        t.Setup(transform, punch, vibrato, elasticity);
        return t;
    }

    /// <summary>
    /// Jolts the local rotation by up to <paramref name="strength"/> degrees per axis, <paramref name="vibrato"/>
    /// kicks in all; <paramref name="randomness"/> (0 to 180) varies their size. Ends exactly at the start rotation.
    /// </summary>
    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        var t = Rent<ShakeTween>(transform, static m => m.shakes, duration);
        if (t is null) return Missing(duration, nameof(ShakeRotation));
        t.Setup(transform, strength, vibrato, randomness, fadeOut);
        return t;
    }

    /// <summary>Shakes every axis by up to <paramref name="strength"/> degrees.</summary>
    public static Tween ShakeRotation(this Transform transform, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        ShakeRotation(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Moves the world position to <paramref name="end"/> in <paramref name="jumps"/> hops, each rising
    /// <paramref name="power"/> above the straight line.</summary>
    public static Tween TweenJump(this Transform transform, Vector3 end, float power, int jumps, float duration) =>
        Jump(transform, false, end, power, jumps, duration, nameof(TweenJump));

    public static Tween TweenLocalJump(this Transform transform, Vector3 end, float power, int jumps, float duration) =>
        Jump(transform, true, end, power, jumps, duration, nameof(TweenLocalJump));

    /// <summary>
    /// Moves the local position along a Catmull-Rom curve from where it is through <paramref name="points"/>, at an
    /// even speed along the curve; <paramref name="resolution"/> is the samples per segment used to measure it.
    /// </summary>
    public static Tween TweenLocalPath(this Transform transform, Vector3[] points, float duration, int resolution = 10)
    {
        var t = Rent<PathTween>(transform, static m => m.paths, duration);
        if (t is null) return Missing(duration, nameof(TweenLocalPath));
        t.Setup(transform, points, resolution);
        return t;
    }

    /// <summary>Field of view in degrees.</summary>
    public static Tween TweenFieldOfView(this ILensTarget lens, float end, float duration) =>
        Property(lens, TargetTween.Property.FieldOfView, end, duration, nameof(TweenFieldOfView));

    public static Tween TweenOrthoSize(this ILensTarget lens, float end, float duration) =>
        Property(lens, TargetTween.Property.OrthoSize, end, duration, nameof(TweenOrthoSize));

    public static Tween TweenValue(this ISliderTarget slider, float end, float duration) =>
        Property(slider, TargetTween.Property.SliderValue, end, duration, nameof(TweenValue));

    public static Tween TweenAlpha(this IAlphaTarget group, float end, float duration) =>
        Property(group, TargetTween.Property.Alpha, end, duration, nameof(TweenAlpha));

    static TweensManager Of(Transform t) => t.gameObject.scene?.Get<TweensManager>() ?? Current;

    // Every world registers its tweens with its scene graph.
    static TweensManager Current => SceneGraph.Current.Get<TweensManager>()!;

    static TweensManager Of(object o)
    {
        if (o is Component c)
        {
            try
            {
                var m = c.gameObject.scene?.Get<TweensManager>();
                if (m is not null) return m;
            }
            catch (InvalidOperationException)
            {
                // A component not attached to any object yet: fall back to the current world.
            }
        }
        return Current;
    }

    static RotationTween.Kind KindOf(RotateMode mode) =>
        mode == RotateMode.Euler ? RotationTween.Kind.EulerAngles : RotationTween.Kind.Shortest;

    static Tween Move(Transform transform, TransformTween.Property property, Vector3 end, float duration, string what)
    {
        var t = Rent<TransformTween>(transform, static m => m.transforms, duration);
        if (t is null) return Missing(duration, what);
        t.Setup(transform, property, end);
        return t;
    }

    static Tween Rotate(Transform transform, bool local, RotationTween.Kind kind, Vector3 euler, Quaternion rotation,
        Vector3 point, float duration, string what)
    {
        var t = Rent<RotationTween>(transform, static m => m.rotations, duration);
        if (t is null) return Missing(duration, what);
        t.Setup(transform, local, kind, euler, rotation, point);
        return t;
    }

    static Tween Jump(Transform transform, bool local, Vector3 end, float power, int jumps, float duration, string what)
    {
        var t = Rent<JumpTween>(transform, static m => m.jumps, duration);
        if (t is null) return Missing(duration, what);
        t.Setup(transform, local, end, power, jumps);
        return t;
    }

    static Tween Property(object receiver, TargetTween.Property property, float end, float duration, string what)
    {
        var t = Rent<TargetTween>(receiver, static m => m.properties, duration);
        if (t is null) return Missing(duration, what);
        t.Setup(receiver, property, end);
        return t;
    }

    /// <summary>A tween from the pool <paramref name="pool"/> picks in the receiver's world; null for no receiver.</summary>
    static T? Rent<T>(object? receiver, Func<TweensManager, TweenPool> pool, float duration) where T : Tween
    {
        if (receiver is null) return null;
        var m = receiver is Transform transform ? Of(transform) : Of(receiver);
        return m.Rent<T>(pool(m), duration);
    }

    /// <summary>A null receiver still gets a tween to chain on: one that only keeps time.</summary>
    static Tween Missing(float duration, string what)
    {
        Log.Warning($"{what}: no receiver given; the tween only keeps time.");
        var m = Current;
        return m.Rent<IntervalTween>(m.intervals, duration);
    }
}
