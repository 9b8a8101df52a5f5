namespace Cellforge;

/// <summary>
/// The camera rig: follows the player with critically damped smoothing on scaled time, while the camera (a child)
/// moves between the top-down scheme pose and the slanted play pose on unscaled time, so pose moves run while paused.
/// </summary>
public sealed class View : Behaviour
{
    static View? cached;
    static void ResetStatics() => cached = null;

    public static readonly Vec3 schemeRotation = new(90, 0, 0);
    public static readonly Vec3 schemePosition = new(0, 40, 0);
    public static readonly Vec3 playRotation = new(75, 0, 0);
    public static readonly Vec3 playPosition = new(0, 60, -16);

    public Camera cam = null!;
    public Transform? move;
    public float moveTime = 0.25f;
    public Transform? look;
    public float lookTime = 0.5f;
    public int[] zooms = { 18, 20, 22 };
    Vec3 moveVelocity;
    Vec3 lookVelocity;
    Vec3 forward;

    public static View active
    {
        get => SceneLookup.Find(ref cached);
    }

    protected override void Awake()
    {
        cached = this;
        SetZoom(Data.zoom, 0);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (move is not null && !move.gameObject.destroyed)
            transform.position = Mathf.SmoothDamp(transform.position, move.position, ref moveVelocity, moveTime, dt);
        if (look is not null && !look.gameObject.destroyed)
        {
            var to = look.position - transform.position;
            forward = to.Length() <= 1e-5f ? Vec3.Zero : Vec3.Normalize(to);
            var f = Mathf.SmoothDamp(transform.forward, forward, ref lookVelocity, lookTime, dt);
            if (f.LengthSquared() > 1e-12f) transform.forward = f;
        }
    }

    public void SetTarget(Transform target)
    {
        move = target;
        transform.position = target.position;
    }

    public void SchemeMode(Action? completion, float duration) => MoveCamera(schemeRotation, schemePosition, completion, duration);

    public void PlayMode(Action? completion, float duration) => MoveCamera(playRotation, playPosition, completion, duration);

    void MoveCamera(Vec3 rotation, Vec3 position, Action? completion, float duration)
    {
        var t = cam.transform;
        t.TweenLocalRotation(rotation, duration).SetEase(Ease.InOutSine).SetUnscaled();
        var p = t.TweenLocalPosition(position, duration).SetEase(Ease.InOutSine).SetUnscaled();
        if (completion is not null) p.OnComplete(completion);
    }

    /// <summary>Zoom to the table entry; an out-of-range index is clamped so a bad stored value cannot crash.</summary>
    public void SetZoom(int index, float duration)
    {
        Tweens.Kill(cam);
        float z = zooms[Math.Clamp(index, 0, zooms.Length - 1)];
        if (duration <= 0)
        {
            if (cam.orthographic) cam.orthographicSize = z;
            else cam.fieldOfView = z;
            return;
        }
        var tw = cam.orthographic ? cam.TweenOrthoSize(z, duration) : cam.TweenFieldOfView(z, duration);
        tw.SetUnscaled();
    }

    /// <summary>The damage shake of the camera's rotation.</summary>
    public void Shake(float duration, float strength, int vibrato, float randomness) =>
        cam.transform.ShakeRotation(duration, strength, vibrato, randomness);

    protected override void OnDestroy()
    {
        if (cached == this) cached = null;
    }
}
