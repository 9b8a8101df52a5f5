namespace Cellforge;

/// <summary>
/// The pulsing off-screen marker: invisible while its target is well inside the screen, otherwise stuck to the edge
/// of the inner area at the target's screen position with the arrow turned toward it. The component keeps working
/// while its own canvas is switched off.
/// </summary>
public sealed class Mark : Behaviour
{
    public Canvas canvas = null!;
    public Transform arrow = null!;
    public Transform? target;
    /// <summary>Margins of the inner area in screen pixels: x from the side edges, y from the top and bottom.</summary>
    public Vec3 padding = new(100, 300, 0);
    Rect rect;
    Vec3 center;
    Vec3 angles;
    Vec3 point;

    protected override void Awake()
    {
        center = new Vec3(Screen.width * 0.5f, Screen.height * 0.5f, 0);
        rect = new Rect(padding.X, padding.Y, Screen.width - 2f * padding.X, Screen.height - 2f * padding.Y);
        angles = arrow.localEulerAngles;
        Hide();
    }

    public void Show(Transform? target)
    {
        if (target is null) return;
        enabled = true;
        this.target = target;
        Tweens.Kill(transform);
        transform.localScale = Vec3.One;
        transform.TweenScale(1.25f, 0.25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public void Hide()
    {
        enabled = false;
        canvas.enabled = false;
        Tweens.Kill(transform);
        transform.localScale = Vec3.One;
    }

    protected override void Update()
    {
        if (target is null || target.gameObject.destroyed)
        {
            Hide();
            return;
        }
        var cam = Camera.main;
        if (cam is null) return;
        point = cam.WorldToScreenPoint(target.position);
        if (point.X >= rect.xMin && point.X < rect.xMax && point.Y >= rect.yMin && point.Y < rect.yMax)
        {
            canvas.enabled = false;
            return;
        }
        canvas.enabled = true;
        // Screen pixels run downwards; the angle is measured from the screen's up axis, positive to the left.
        float dx = point.X - center.X, dy = center.Y - point.Y, dz = point.Z;
        float length = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        float angle = length < 1e-15f ? 0f : MathF.Acos(Math.Clamp(dy / length, -1f, 1f)) * Mathf.Rad2Deg;
        angles.Z = dx <= 0 ? angle : -angle;
        point.X = Math.Clamp(point.X, rect.xMin, rect.xMax);
        point.Y = Math.Clamp(point.Y, rect.yMin, rect.yMax);
        arrow.localEulerAngles = angles;
        transform.localPosition = Control.active.ScreenToCanvas(point);
    }
}
