using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cellforge.Engine;

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the window: its size in canvas units is the window size
/// divided by <see cref="scaleFactor"/>, which follows <see cref="referenceResolution"/> (by width, by height, or
/// between them with <see cref="matchWidthOrHeight"/>; or so the whole reference fits, <see cref="CanvasScaleMode.Expand"/>). Canvas units have their origin at the canvas centre and y
/// up; screen pixels have theirs at the top-left with y down. A world-space canvas sits at its transform's position
/// and is drawn facing the screen at <see cref="worldUnitsPerUnit"/>, under every screen-space canvas. Canvases draw
/// by <see cref="sortingOrder"/> (higher on top). A canvas nested in another draws as part of it; switching it off
/// hides its subtree.
/// </summary>
public sealed class Canvas : Component
{
    [KeptAcrossGames("only the order of canvases counts")]
    static int sequenceCounter;
    bool warnedReference;

    public int sortingOrder;
    public RenderMode renderMode = RenderMode.ScreenSpace;
    public Vector2 referenceResolution = new(1080f, 1920f);
    public CanvasScaleMode scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    /// <summary>0 scales by width, 1 by height, in between blends the two (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>World-space canvases: world units per canvas unit.</summary>
    public float worldUnitsPerUnit = 0.01f;
    /// <summary>
    /// For a world-space canvas whose graphics stay within its rectangle (give or take half its size each way): while
    /// that lies wholly off screen the canvas sits out the frame's layout, so a crowd's bars cost only those in view.
    /// Nothing of it is drawn or hit meanwhile, and its controls and layout groups catch up when it comes back.
    /// </summary>
    public bool cullOffScreen;
    /// <summary>
    /// For a world-space canvas: its width on screen is measured along the camera's right rather than its own, as
    /// if it were turned to the camera every frame, so a bar on a turning creature keeps its width without anything
    /// turning it.
    /// </summary>
    public bool faceCamera;

    /// <summary>Creation order: breaks ties of <see cref="sortingOrder"/> (later canvases on top).</summary>
    internal int sequence;
    /// <summary>Where the UI system lists this canvas while it is enabled (-1 when it is not).</summary>
    internal int uiSlot = -1;

    /// <summary>
    /// The player's interface scale for <see cref="CanvasScaleMode.Expand"/> canvases, 1 as designed: below 1 the
    /// reference fits with room to spare; above 1 a canvas grows only as far as its <see cref="contentSize"/> still
    /// fits the window, so nothing it lays out leaves it.
    /// </summary>
    public static float interfaceScale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, MinInterfaceScale, MaxInterfaceScale) : 1f;
    }
    public const float MinInterfaceScale = 0.5f, MaxInterfaceScale = 2f;
    static float scale = 1f;

    static void ResetStatics() => scale = 1f;

    /// <summary>
    /// The part of the reference an Expand canvas's elements occupy, centred (zero: the whole reference). A canvas
    /// holding one card in the middle names the card's extent, so a larger interface scale can enlarge it.
    /// </summary>
    public Vector2 contentSize;

    public Canvas() => uiRole = UiRole.Root;

    /// <summary>The first canvas on <paramref name="o"/>, kept by the object (its role says it is one).</summary>
    internal static Canvas? On(GameObject o) => Unsafe.As<Canvas?>(o.canvasComponent);

    protected override void Awake() => sequence = ++sequenceCounter;

    protected override void OnEnable() => gameObject.scene?.Get<UiSystem>()?.Register(this);

    protected override void OnDisable() => gameObject.scene?.Get<UiSystem>()?.Unregister(this);

    /// <summary>Screen pixels per canvas unit (screen-space canvases; 1 for world-space ones).</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            if (!ReferenceEquals(root, this)) return root.scaleFactor;
            if (renderMode == RenderMode.WorldSpace) return 1f;
            var reference = referenceResolution;
            if (!(reference.X > 0) || !(reference.Y > 0) || !float.IsFinite(reference.X) || !float.IsFinite(reference.Y))
            {
                if (!warnedReference)
                {
                    warnedReference = true;
                    Log.Warning($"{this}: reference resolution {reference} is not usable; using 1080x1920.");
                }
                reference = new Vector2(1080f, 1920f);
            }
            float byWidth = Screen.width / reference.X, byHeight = Screen.height / reference.Y;
            if (scaleMode == CanvasScaleMode.Expand)
            {
                float fit = MathF.Min(byWidth, byHeight), scaled = fit * scale;
                if (scale <= 1f) return scaled;
                var content = contentSize;
                if (!(content.X > 0 && content.Y > 0 && content.X <= reference.X && content.Y <= reference.Y)) return fit;
                return MathF.Max(fit, MathF.Min(scaled, MathF.Min(Screen.width / content.X, Screen.height / content.Y)));
            }
            float match = float.IsFinite(matchWidthOrHeight) ? Math.Clamp(matchWidthOrHeight, 0f, 1f) : 0.5f;
            float logW = MathF.Log2(byWidth);
            float logH = MathF.Log2(byHeight);
            return MathF.Pow(2f, logW + (logH - logW) * match);
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            rootCanvas.GetRootSpace(out var r, out _);
            return r.size;
        }
    }

    /// <summary>The outermost canvas above (or at) this one.</summary>
    public Canvas rootCanvas => RootOf(transform) ?? this;
    public bool isRootCanvas => ReferenceEquals(rootCanvas, this);

    /// <summary>A screen pixel in canvas units relative to the (root) canvas centre, y up.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        rootCanvas.GetRootSpace(out _, out var m);
        return Matrix3x2.Invert(m, out var inv) ? Vector2.Transform(screen, inv) : Vector2.Zero;
    }

    public Vector2 ScreenToCanvas(Vector3 screen) => ScreenToCanvas(new Vector2(screen.X, screen.Y));

    /// <summary>A canvas point (relative to the root canvas centre, y up) in screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        rootCanvas.GetRootSpace(out _, out var m);
        return Vector2.Transform(canvasPoint, m);
    }

    /// <summary>The outermost canvas on <paramref name="t"/> or its ancestors, or null.</summary>
    internal static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p is not null; p = p.parent)
        {
            var c = On(p.gameObject);
            if (c is not null) found = c;
        }
        return found;
    }

    /// <summary>Whether <paramref name="t"/> or an ancestor holds a canvas.</summary>
    internal static bool AnyAt(Transform? t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.canvasComponent is not null) return true;
        return false;
    }

    /// <summary>
    /// True when <see cref="cullOffScreen"/> lets this canvas sit out the layout this frame, given the root space
    /// <see cref="GetRootSpace"/> found.
    /// </summary>
    internal bool CulledOffScreen(in Rect r, in Matrix3x2 m)
    {
        if (!cullOffScreen || renderMode != RenderMode.WorldSpace) return false;
        var grown = new Rect(r.x - r.width * 0.5f, r.y - r.height * 0.5f, r.width * 2f, r.height * 2f);
        var b = RectTransform.Bounds(grown, m);
        return b.xMax < 0f || b.yMax < 0f || b.xMin > Screen.width || b.yMin > Screen.height;
    }

    /// <summary>
    /// The root rectangle (around the pivot, canvas units) and the canvas-to-screen matrix. False for a world-space
    /// canvas with no camera, or behind it.
    /// </summary>
    internal bool GetRootSpace(out Rect rect, out Matrix3x2 toScreen)
    {
        if (renderMode == RenderMode.ScreenSpace) return GetRootSpace(out rect, out toScreen, default, false);
        var camera = Camera.main;
        return camera is null
            ? GetRootSpace(out rect, out toScreen, default, false)
            : GetRootSpace(out rect, out toScreen, new Camera.ScreenProjection(camera), true);
    }

    /// <summary>The same, with the main camera's projection read once for all the canvases of a layout pass.</summary>
    internal bool GetRootSpace(out Rect rect, out Matrix3x2 toScreen, in Camera.ScreenProjection camera, bool hasCamera)
    {
        if (renderMode == RenderMode.ScreenSpace)
        {
            float k = scaleFactor;
            float w = Screen.width / k, h = Screen.height / k;
            rect = new Rect(-w * 0.5f, -h * 0.5f, w, h);
            toScreen = new Matrix3x2(k, 0, 0, -k, Screen.width * 0.5f, Screen.height * 0.5f);
            return true;
        }

        var rt = RectTransform.On(gameObject);
        var size = rt?.sizeDelta ?? referenceResolution;
        var piv = rt?.pivot ?? new Vector2(0.5f);
        rect = new Rect(-piv * size, size);
        float unit = float.IsFinite(worldUnitsPerUnit) && worldUnitsPerUnit > 0 ? worldUnitsPerUnit : 0.01f;
        if (!hasCamera)
        {
            toScreen = new Matrix3x2(0, 0, 0, 0, 0, 0);
            return false;
        }
        // Drawn facing the screen: the pivot's projection, and the pixels one canvas unit spans there.
        var t = transform;
        var centre = t.position;
        var p0 = camera.ToScreen(centre);
        var across = faceCamera ? camera.cameraRight : t.right;
        var p1 = camera.ToScreen(centre + across * (unit * t.lossyScale.X));
        float ppu = new Vector2(p1.X - p0.X, p1.Y - p0.Y).Length();
        if (!(p0.Z > 0) || !float.IsFinite(ppu) || !float.IsFinite(p0.X) || !float.IsFinite(p0.Y))
        {
            toScreen = new Matrix3x2(0, 0, 0, 0, 0, 0);
            return false;
        }
        toScreen = new Matrix3x2(ppu, 0, 0, -ppu, p0.X, p0.Y);
        return true;
    }
}
