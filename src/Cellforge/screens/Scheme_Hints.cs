/*
 * Runs the build screen's hand hints, which move the touch marker carrying the finger image.
 * Opened picks the entry point by location: the drawing demonstration directly, or a pulse at a
 * control that either leads into the demonstration or loops. Both drive the same marker transform,
 * so a touch, Show and Hide call KillHints before using it themselves.
 */
namespace Cellforge;

public partial class Scheme
{
    /// <summary>Pulses the hand at <paramref name="target"/>; then the drawing demonstration, or again for ever.</summary>
    public void Tutorial(Transform target, bool showFinger)
    {
        finger.enabled = true;
        var marker = point.transform;
        marker.localPosition = CanvasPointOf(target);
        marker.localRotation = Quaternion.Identity;
        marker.localScale = Vec3.Zero;
        var tilt = new Vec3(0, 0, 30);
        var seq = Tweens.Sequence().SetUnscaled()
            .Append(marker.TweenScale(1f, 0.25f).SetEase(Ease.OutBack))
            .Append(marker.TweenLocalRotation(tilt, 0.25f).SetEase(Ease.Linear))
            .Append(marker.TweenLocalRotation(Vec3.Zero, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .Append(marker.TweenLocalRotation(tilt, 0.25f).SetEase(Ease.Linear))
            .Append(marker.TweenLocalRotation(Vec3.Zero, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f);
        // With the demonstration to follow, the pulse plays once, 1.75 s in seven quarter-second
        // steps, and its last callback starts AnimateFinger.
        if (showFinger) seq.AppendCallback(animateFinger);
        else seq.SetLoops(-1, LoopType.Restart);
        animating1 = seq;
    }

    /// <summary>The looping drawing demonstration: the hand runs along <see cref="trajectory"/> with a trail.</summary>
    public void AnimateFinger()
    {
        if (trajectory.Length == 0 || complete) return;
        if (!ReferenceEquals(pathSource, trajectory))
        {
            pathSource = trajectory;
            // The marker already stands on the first point, so four points give a path of three; a
            // lone point is kept so the path isn't empty. The cache compares references, so edits
            // inside the same array go unnoticed.
            path = trajectory.Length > 1 ? trajectory[1..] : trajectory;
        }
        finger.enabled = true;
        var marker = point.transform;
        marker.localPosition = trajectory[0];
        marker.localRotation = Quaternion.Identity;
        marker.localScale = Vec3.Zero;
        animating = Tweens.Sequence().SetUnscaled()
            .AppendCallback(startTrail)
            .Append(marker.TweenScale(1f, 0.25f).SetEase(Ease.Linear))
            .Append(marker.TweenLocalPath(path, 1f, 10).SetEase(Ease.Linear))
            .Append(marker.TweenScale(0f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(stopTrail)
            .SetLoops(-1, LoopType.Restart);
    }

    void StartTrail()
    {
        // Each loop ends at the path's far end, so the marker returns to the start first.
        point.transform.localPosition = trajectory[0];
        trail.Clear();
        trail.enabled = true;
        FollowMarker();
        // Cleared again after the move, so the jump leaves no streak.
        trail.Clear();
    }

    void StopTrail() => trail.enabled = false;

    /// <summary>
    /// Stops the tweens only; finger, marker and trail stay as they were for the caller to reset.
    /// </summary>
    void KillHints()
    {
        animating.Kill();
        animating1.Kill();
    }

    /// <summary>Where a UI element's pivot is, in this canvas's units about its centre.</summary>
    Vec3 CanvasPointOf(Transform target)
    {
        var rt = target.gameObject.GetComponent<RectTransform>();
        // Without a RectTransform the hand falls back to the canvas centre.
        if (rt is null) return Vec3.Zero;
        var c = canvas.ScreenToCanvas(rt.LocalToScreen(Vector2.Zero));
        return new Vec3(c.X, c.Y, 0);
    }

    /// <summary>True while a hint runs (tests and the debug menu read it).</summary>
    public bool hinting => animating.isActive || animating1.isActive;
}
