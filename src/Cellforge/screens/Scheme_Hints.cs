namespace Cellforge;

public partial class Scheme
{
    /// <summary>Pulses the hand at <paramref name="target"/>; then the drawing demonstration, or again for ever.</summary>
    public void Tutorial(Transform target, bool showFinger)
    {
        finger.enabled = true;
        hintTarget = target;
        var marker = point.transform;
        marker.localPosition = CanvasPointOf(target);
        marker.localRotation = Quaternion.Identity;
        HangFinger(AboveIfCovering(marker.localPosition, play.transform));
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
            path = trajectory.Length > 1 ? trajectory[1..] : trajectory;
        }
        finger.enabled = true;
        hintTarget = null;
        HangFinger(false);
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

    /// <summary>What the pulsing hand points at; none for the drawing demonstration.</summary>
    Transform? hintTarget;

    /// <summary>
    /// A hand pointing at something that has gone from the screen, or at a tab that has been opened, has done its
    /// job: it goes, and does not come back until the screen opens again.
    /// </summary>
    void FollowHints()
    {
        var target = hintTarget;
        if (target is null || !animating1.isActive) return;
        bool gone = target.gameObject.destroyed || !target.gameObject.activeInHierarchy;
        if (!gone)
        {
            for (var t = target; t is not null && !gone; t = t.parent)
                gone = t.gameObject.GetComponent<Tab>() is { selected: true };
        }
        if (!gone) return;
        KillHints();
        hintTarget = null;
        finger.enabled = false;
        point.transform.localScale = Vec3.One;
        point.transform.localRotation = Quaternion.Identity;
    }

    // The hand hangs below its fingertip; turned over, it reaches up from it instead.
    void HangFinger(bool above) =>
        finger.transform.localRotation = above ? Quaternion.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI) : Quaternion.Identity;

    /// <summary>Whether the hand, hanging from a tip at <paramref name="tip"/> (canvas units), would cover <paramref name="control"/>.</summary>
    bool AboveIfCovering(Vec3 tip, Transform control)
    {
        var frt = finger.rectTransform;
        var crt = control.gameObject.GetComponent<RectTransform>();
        if (frt is null || crt is null || !control.gameObject.activeInHierarchy) return false;
        var size = frt.sizeDelta;
        var pivot = frt.pivot;
        float left = tip.X - pivot.X * size.X, right = left + size.X;
        float bottom = tip.Y - pivot.Y * size.Y, topEdge = bottom + size.Y;
        var r = crt.GetScreenRect();
        var a = canvas.ScreenToCanvas(new Vector2(r.xMin, r.yMin));
        var b = canvas.ScreenToCanvas(new Vector2(r.xMax, r.yMax));
        return left < MathF.Max(a.X, b.X) && right > MathF.Min(a.X, b.X)
               && bottom < MathF.Max(a.Y, b.Y) && topEdge > MathF.Min(a.Y, b.Y);
    }

    /// <summary>True while a hint runs (tests and the debug menu read it).</summary>
    public bool hinting => animating.isActive || animating1.isActive;
}
