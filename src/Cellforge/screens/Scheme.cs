namespace Cellforge;

/// <summary>
/// The build screen between runs. The camera looks down on the creature and the player draws its body cell by cell
/// through the player's grid, each new cell next to a drawn one, up to the stored allowance; a cell more is bought
/// with money or a video. Play links the cells into a tree rooted at cell 0, saves it and starts the run.
/// </summary>
public partial class Scheme : Behaviour
{
    // Grid neighbours one unit apart come out a hair over one in floats; they still count as neighbours.
    const float neighbourSlack = 1e-4f;

    public Canvas canvas = null!;
    public Transform panel = null!;
    /// <summary>The buy-a-cell-for-money control; shown only while the next cell is affordable.</summary>
    public Transform grow = null!;
    public RectTransform tabLine = null!;
    public RVButton buttonRV = null!;
    public Button play = null!;
    /// <summary>Dims the Play control until every allowed cell is drawn; presses still reach it, to say why not.</summary>
    public CanvasGroup playGroup = null!;
    public StatUpgrade statUpgradeMenu = null!;
    public Tab[] tabs = Array.Empty<Tab>();
    public Text drawLabel = null!;
    public Text countLabel = null!;
    public Text costLabel = null!;
    /// <summary>The hand of the hints, drawn on the touch marker.</summary>
    public Image finger = null!;
    /// <summary>The touch marker; a child of the canvas root, so its local position is in canvas units.</summary>
    public Image point = null!;
    public Transform tutorPoint = null!;
    public TrailRenderer trail = null!;
    /// <summary>The path, in marker local positions, that the hint finger draws.</summary>
    public Vec3[] trajectory = Array.Empty<Vec3>();
    public int costPerCell = 50;
    public float radiusMin = 0.5f;
    public float radiusMax = 1f;
    /// <summary>Height above the ground at which the hint trail is drawn.</summary>
    public float trailHeight = 1f;
    /// <summary>Height of the bottom banner in pixels; the game shows no banner yet, so 0.</summary>
    public float bannerHeight;
    /// <summary>This screen's elements over the grid; no cell is drawn, and no dot shown, under them.</summary>
    public RectTransform[] covers = Array.Empty<RectTransform>();
    /// <summary>Radius of a drawn cell's ball, which must lie clear of the interface.</summary>
    public float cellRadius = 0.5f;
    /// <summary>Canvas-group alpha of the Play control while cells are still to draw.</summary>
    public float playDisabledAlpha = 0.45f;
    public List<Vec3> points = new();
    public List<int> indices = new();
    public List<int> ranges = new();
    /// <summary>How many times the screen was opened.</summary>
    public int shown;

    TweenHandle animating;
    TweenHandle animating1;
    Vec3[] path = Array.Empty<Vec3>();
    Vec3[]? pathSource;
    Action onButtonReward = null!, opened = null!, closed = null!, checkButtons = null!, animateFinger = null!;
    Action startTrail = null!, stopTrail = null!, onTabSelect = null!, onBuy = null!;

    /// <summary>Price of the next cell.</summary>
    public int cost => Math.Max(1, 150 + costPerCell * (Data.size - 3));

    public Info info => Game.active.info;
    public Player? player => Game.active.player;

    protected override void Awake()
    {
        onButtonReward = OnButtonReward;
        onBuy = OnBuy;
        opened = Opened;
        closed = Closed;
        checkButtons = CheckButtons;
        animateFinger = AnimateFinger;
        startTrail = StartTrail;
        stopTrail = StopTrail;
        onTabSelect = OnTabSelect;
        canvas.enabled = false;
        enabled = false;
        point.enabled = false;
        finger.enabled = false;
        trail.enabled = false;
        Load();
        InitTabs();
    }

    /// <summary>Every allowed cell is drawn: Play can start the run.</summary>
    public bool complete => points.Count >= bodySize;

    /// <summary>
    /// The cells to draw: the bought size, or fewer when the screen can't take that many (the window's shape and the
    /// panels leave less room than the grid has), so a big body never locks Play.
    /// </summary>
    public int bodySize => Math.Max(1, Math.Min(Data.size, sizeCap));

    /// <summary>The most cells a body may have here: the grid's, or the screen's room once it is known.</summary>
    public int sizeCap => room > 0 ? Math.Min(Data.maxSize, room) : Data.maxSize;

    int labelledSize = -1;

    protected override void Update()
    {
        RefreshDots();
        FollowHints();
        // The room can grow as panels settle after the screen opens: keep the counter and Play in step.
        if (bodySize != labelledSize) UpdateLabels();
        if (Control.down)
        {
            finger.enabled = false;
            KillHints();
            point.enabled = true;
            // A hint may have been cut off mid-pulse.
            point.transform.localScale = Vec3.One;
            point.transform.localRotation = Quaternion.Identity;
            MoveMarker();
            trail.Clear();
            Check(true);
            // A tap whose press and release fell in one frame never reports stay; it still draws its cell.
            Draw(Control.touch);
        }
        if (Control.stay)
        {
            MoveMarker();
            Draw(Control.touch);
        }
        if (Control.up)
        {
            point.enabled = false;
            trail.Clear();
        }
    }

    protected override void LateUpdate()
    {
        if (trail.enabled) FollowMarker();
    }

    void MoveMarker() => point.transform.localPosition = Control.active.ScreenToCanvas(Control.touch, canvas);

    // The trail is a world object: keep it over the ground point under the marker.
    void FollowMarker()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var local = point.transform.localPosition;
        var screen = canvas.CanvasToScreen(new Vector2(local.X, local.Y));
        var at = Control.PlaneY(cam.ScreenPointToRay(screen), trailHeight);
        if (float.IsFinite(at.X) && float.IsFinite(at.Z)) trail.transform.position = at;
    }

    public void Show()
    {
        shown++;
        ResetCursor();
        // Opened again over an open screen (a progress reset): no drawing until the new pop-in ends.
        enabled = false;
        KillHints();
        canvas.enabled = true;
        finger.enabled = false;
        point.enabled = false;
        buttonRV.onReward -= onButtonReward;
        buttonRV.onReward += onButtonReward;
        // Back for the first location (UpdateLabels takes it away on later ones).
        drawLabel.gameObject.SetActive(true);
        UpdateLabels();
        CheckButtons();
        CheckTabs();
        CheckBanner();
        RebuildBody();
        RefreshDots();
        Tweens.Kill(panel);
        panel.localScale = Vec3.Zero;
        panel.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetUnscaled().OnComplete(opened);
    }

    // The stored cells pop in one after another within half a second, before the panel has finished opening.
    void RebuildBody()
    {
        var p = player;
        int n = points.Count;
        if (p is null || n == 0) return;
        var seq = Tweens.Sequence().SetUnscaled();
        for (int i = 0; i < n; i++)
        {
            var at = points[i];
            seq.InsertCallback(i * 0.5f / n, () => p.AddCell(at));
        }
    }

    void Opened()
    {
        enabled = true;
        int location = Data.location;
        // A body that is already complete needs no drawing hint (AnimateFinger checks too, after the pulse).
        if (location == 0) AnimateFinger();
        else if (location == 1) Tutorial(grow, true);
        else if (location == 2) Tutorial(tutorPoint, false);
    }

    public void Hide()
    {
        enabled = false;
        KillHints();
        // The panel's close swells a little before it shrinks, which would carry this line over the chapter's pill
        // above it; the drawing is done, so it goes at once.
        drawLabel.gameObject.SetActive(false);
        finger.enabled = false;
        point.enabled = false;
        trail.enabled = false;
        buttonRV.onReward -= onButtonReward;
        Tweens.Kill(panel);
        panel.TweenScale(0f, 0.5f).SetEase(Ease.InBack).SetUnscaled().OnComplete(closed);
    }

    void Closed()
    {
        canvas.enabled = false;
        statUpgradeMenu.SetStat();
        Game.active.Play();
    }

    public void Load()
    {
        points.Clear();
        points.AddRange(Data.GetBodyPoints());
        indices.Clear();
        indices.AddRange(Data.GetBodyIndices());
        int stored = points.Count;
        int fixes = Repair();
        if (fixes == 0) return;
        Log.Warning($"The stored body was damaged ({fixes} faults); kept {points.Count} of {stored} cells.");
        // The hand-edited or damaged file is kept as a copy before the repaired body overwrites it.
        Data.KeepOriginal();
        Save();
    }

    public void Save() => Data.SetBody(points, indices);
}
