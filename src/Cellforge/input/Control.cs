namespace Cellforge;

/// <summary>
/// Turns the first finger (or the mouse) into exclusive per-frame down/stay/up flags and positions, and drives the
/// floating stick: the base jumps under the finger, the knob follows within <see cref="radius"/>, the base is
/// dragged along beyond it. WASD, the arrow keys and a pad's left stick steer too, for desktop players.
/// </summary>
public sealed class Control : Behaviour
{
    static Control? cached;

    public static bool down, stay, up;
    /// <summary>Finger position in screen pixels (top-left origin, y down), clamped to the screen.</summary>
    public static Vec3 touch;
    /// <summary>Stick deflection / radius in the canvas plane (x right, y up), length 0..1.</summary>
    public static Vec3 direction;
    /// <summary>The finger in canvas units relative to the screen centre, y up.</summary>
    public static Vec3 canvasTouch;
    /// <summary>True while a steering key is held (keys steer without the stick).</summary>
    public static bool keySteering;
    /// <summary>The steering keys were let go this frame.</summary>
    public static bool keyReleased;

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics()
    {
        cached = null;
        down = stay = up = false;
        touch = direction = canvasTouch = Vec3.Zero;
        keySteering = keyReleased = false;
    }

    /// <summary>The finger or a steering key is held: the creature steers by <see cref="direction"/>.</summary>
    public static bool steering => stay || keySteering;
    /// <summary>The finger was lifted or the keys let go this frame.</summary>
    public static bool released => up || keyReleased;

    public Canvas canvas = null!;
    public Transform area = null!;
    public Transform point = null!;
    public float radius = 200f;
    public Vec3 move;
    public Vec3 initial;
    public Vec3 center;

    public static Control active
    {
        get => SceneLookup.Find(ref cached);
    }

    public static bool stick
    {
        get => active.canvas.enabled;
        set
        {
            down = stay = up = false;
            active.canvas.enabled = value;
        }
    }

    protected override void Awake()
    {
        cached = this;
        initial = area.localPosition;
        center = new Vec3(Screen.width * 0.5f, Screen.height * 0.5f, 0);
        canvas.enabled = false;
        down = stay = up = false;
        area.localScale = Vec3.Zero;
    }

    protected override void OnDisable() => down = stay = up = keyReleased = false;

    protected override void OnDestroy()
    {
        if (cached == this) cached = null;
    }

    protected override void Update()
    {
        // A frame flag: it must not outlive its frame when the stick hides or an element takes the finger.
        keyReleased = false;
        // The window may have been resized since creation.
        center = new Vec3(Screen.width * 0.5f, Screen.height * 0.5f, 0);
        var input = World.Current.input;
        // The finger belongs to a control it went down on; the keys never do.
        if (EventSystem.current.currentSelectedGameObject is not null)
        {
            down = stay = up = false;
            if (canvas.enabled) SteerWithKeys(input);
            return;
        }

        bool ended;
        if (input.touchCount == 0)
        {
            var m = input.mousePosition;
            touch = new Vec3(m.X, m.Y, 0);
            down = input.GetMouseButtonDown(MouseButton.Left);
            stay = input.GetMouseButton(MouseButton.Left);
            ended = input.GetMouseButtonUp(MouseButton.Left);
        }
        else
        {
            var t = input.GetTouch(0);
            touch = new Vec3(t.position.X, t.position.Y, 0);
            down = t.phase == TouchPhase.Began;
            stay = t.phase is TouchPhase.Moved or TouchPhase.Stationary;
            ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
        }

        up = ended;
        if (down) { stay = false; up = false; }
        else if (ended) { down = false; stay = false; }

        touch.X = Math.Clamp(touch.X, 0, Screen.width);
        touch.Y = Math.Clamp(touch.Y, 0, Screen.height);
        canvasTouch = ScreenToCanvas(touch);

        if (canvas.enabled)
        {
            if (down)
            {
                area.localPosition = canvasTouch;
                point.localPosition = Vec3.Zero;
            }
            if (stay)
            {
                move = canvasTouch - area.localPosition;
                if (move.LengthSquared() > radius * radius)
                {
                    move = Vec3.Normalize(move) * radius;
                    area.localPosition = canvasTouch - move;
                }
                point.localPosition = move;
                direction = move / radius;
            }
            if (up)
            {
                area.localPosition = initial;
                point.localPosition = Vec3.Zero;
                direction = Vec3.Zero;
            }
            SteerWithKeys(input);
        }
    }

    // Keys steer while no finger does; releasing them stops the creature like lifting the finger.
    void SteerWithKeys(InputState input)
    {
        float x = 0, y = 0;
        if (input.GetKey(Key.A) || input.GetKey(Key.LeftArrow)) x -= 1;
        if (input.GetKey(Key.D) || input.GetKey(Key.RightArrow)) x += 1;
        if (input.GetKey(Key.W) || input.GetKey(Key.UpArrow)) y += 1;
        if (input.GetKey(Key.S) || input.GetKey(Key.DownArrow)) y -= 1;
        bool keys = x != 0 || y != 0;
        // The pad's stick steers as far as it is tilted; the keys always at full speed.
        var pad = input.padStick;
        bool held = keys || pad != Vector2.Zero;
        if (held && !stay && !down)
        {
            direction = keys ? Vec3.Normalize(new Vec3(x, y, 0)) : new Vec3(pad.X, pad.Y, 0);
            keySteering = true;
        }
        else if (!held && keySteering)
        {
            keySteering = false;
            keyReleased = true;
            if (!stay) direction = Vec3.Zero;
        }
    }

    /// <summary>Screen pixels to canvas units about the screen centre; the y flip turns screen-down into canvas-up.</summary>
    public Vec3 ScreenToCanvas(Vec3 screen) => ScreenToCanvas(screen, canvas);

    public Vec3 ScreenToCanvas(Vec3 screen, Canvas c)
    {
        float s = c.scaleFactor;
        return new Vec3((screen.X - center.X) / s, (center.Y - screen.Y) / s, 0);
    }

    public static Vec3 PlaneX(Ray ray, float x)
    {
        float t = (ray.origin.X - x) / ray.direction.X;
        return ray.origin - ray.direction * t;
    }

    public static Vec3 PlaneY(Ray ray, float y)
    {
        float t = (ray.origin.Y - y) / ray.direction.Y;
        return ray.origin - ray.direction * t;
    }

    public static Vec3 PlaneZ(Ray ray, float z)
    {
        float t = (ray.origin.Z - z) / ray.direction.Z;
        return ray.origin - ray.direction * t;
    }

    public static Vec3 PlaneView(Ray ray, float d) => ray.origin + ray.direction * d;

    public void ShowStick(float duration)
    {
        stick = true;
        area.localPosition = initial;
        point.localPosition = Vec3.Zero;
        direction = Vec3.Zero;
        Tweens.Kill(area);
        area.TweenScale(1f, duration).SetEase(Ease.OutBack).SetUnscaled();
    }

    public void HideStick(float duration)
    {
        stick = false;
        direction = Vec3.Zero;
        keySteering = false;
        Tweens.Kill(area);
        area.TweenScale(0f, duration).SetEase(Ease.OutBack).SetUnscaled();
    }
}
