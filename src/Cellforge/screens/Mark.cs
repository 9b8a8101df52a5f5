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
    /// <summary>
    /// <see cref="padding"/> is in canvas units instead, so the margins keep clear of the same interface (the bars at
    /// the top, the stick at the bottom) at every window shape.
    /// </summary>
    public bool paddingInCanvasUnits;
    /// <summary>The picture in the marker's middle: the boss's, or <see cref="goalSprite"/> for a goal; optional.</summary>
    public Image? icon;
    /// <summary>Parts recoloured for a goal (ring, arrow tip); their colours as built are the boss's.</summary>
    public Graphic[] tints = Array.Empty<Graphic>();
    public Sprite? goalSprite;
    public Color goalColor = new(1f, 0.82f, 0.25f);
    Sprite? bossSprite;
    Color[] bossColors = Array.Empty<Color>();
    Rect rect;
    Vec3 center;
    Vec3 angles;
    Vec3 point;
    int measuredWidth, measuredHeight;

    protected internal override void Awake()
    {
        Measure();
        angles = arrow.localEulerAngles;
        bossSprite = icon?.sprite;
        bossColors = new Color[tints.Length];
        for (int i = 0; i < tints.Length; i++) bossColors[i] = tints[i].color;
        Hide();
    }

    // The desktop window can be resized; an area measured once would leave the marker off its edges.
    void Measure()
    {
        measuredWidth = Screen.width;
        measuredHeight = Screen.height;
        center = new Vec3(measuredWidth * 0.5f, measuredHeight * 0.5f, 0);
        // A window narrower than both margins keeps an empty area at its centre rather than an inverted one.
        float k = paddingInCanvasUnits ? canvas.scaleFactor : 1f;
        float px = Math.Clamp(padding.X * k, 0f, center.X), py = Math.Clamp(padding.Y * k, 0f, center.Y);
        rect = new Rect(px, py, measuredWidth - 2f * px, measuredHeight - 2f * py);
    }

    /// <summary>Follows <paramref name="target"/>; a <paramref name="goal"/> shows the goal's picture and colour.</summary>
    public void Show(Transform? target, bool goal = false)
    {
        if (target is null) return;
        if (icon is not null) icon.sprite = goal && goalSprite is not null ? goalSprite : bossSprite;
        for (int i = 0; i < tints.Length; i++) tints[i].color = goal ? goalColor : bossColors[i];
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

    protected internal override void Update()
    {
        if (target is null || target.gameObject.destroyed)
        {
            Hide();
            return;
        }
        var cam = Camera.main;
        if (cam is null) return;
        if (Screen.width != measuredWidth || Screen.height != measuredHeight) Measure();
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
