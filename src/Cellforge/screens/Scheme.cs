namespace Cellforge;

/// <summary>
/// The build screen between runs. The camera looks down on the creature and the player draws its body cell by cell
/// through the player's grid, each new cell next to a drawn one, up to the stored allowance; a cell more is bought
/// with money or a video. Play links the cells into a tree rooted at cell 0, saves it and starts the run.
/// </summary>
public class Scheme : Behaviour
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
    Action startTrail = null!, stopTrail = null!, onTabSelect = null!;

    /// <summary>Price of the next cell.</summary>
    public int cost => 150 + costPerCell * (Data.size - 3);

    public Info info => Game.active.info;
    public Player? player => Game.active.player;

    protected internal override void Awake()
    {
        onButtonReward = OnButtonReward;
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

    protected internal override void Update()
    {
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

    protected internal override void LateUpdate()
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
        // Opened again over an open screen (a progress reset): no drawing until the new pop-in ends.
        enabled = false;
        KillHints();
        canvas.enabled = true;
        finger.enabled = false;
        point.enabled = false;
        buttonRV.onReward -= onButtonReward;
        buttonRV.onReward += onButtonReward;
        UpdateLabels();
        CheckButtons();
        CheckTabs();
        CheckBanner();
        RebuildBody();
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
        if (location == 0) AnimateFinger();
        else if (location == 1) Tutorial(grow, true);
        else if (location == 2) Tutorial(tutorPoint, false);
    }

    public void Hide()
    {
        enabled = false;
        KillHints();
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
        points.AddRange(Data.GetVectors("Points"));
        indices.Clear();
        indices.AddRange(Data.GetInts("Indices"));
        int stored = points.Count;
        int fixes = Repair();
        if (fixes == 0) return;
        Log.Warning($"The stored body was damaged ({fixes} faults); kept {points.Count} of {stored} cells.");
        Save();
    }

    public void Save()
    {
        Data.SetVectors("Points", points);
        Data.SetInts("Indices", indices);
    }

    /// <summary>
    /// Makes the loaded lists a body again: equal lengths, stored and finite points no closer than
    /// <see cref="radiusMin"/>, and every parent chain ending at cell 0 through neighbours. Returns the faults found.
    /// </summary>
    int Repair()
    {
        int faults = 0;
        int n = Math.Min(points.Count, indices.Count);
        if (points.Count != indices.Count) faults++;
        var keep = new bool[n];
        float min2 = radiusMin * radiusMin;
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            bool ok = Stored(i) && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
            for (int k = 0; ok && k < i; k++)
                if (keep[k] && Vector3.DistanceSquared(points[k], p) <= min2) ok = false;
            keep[i] = ok;
            if (!ok) faults++;
        }
        Compact(keep, n);
        if (indices.Count > 0 && indices[0] != -1)
        {
            indices[0] = -1;
            faults++;
        }
        return faults + Mend(drop: true);
    }

    // A count beyond the stored elements reads the missing ones as zeros; those are not cells.
    static bool Stored(int i) =>
        Prefs.HasKey(string.Format("Points{0}.x", i)) && Prefs.HasKey(string.Format("Points{0}.z", i))
        && Prefs.HasKey(string.Format("Indices{0}", i));

    /// <summary>Keeps the cells marked in <paramref name="keep"/>, renumbering parents; a dropped parent reads as -2.</summary>
    void Compact(bool[] keep, int n)
    {
        var map = new int[n];
        int m = 0;
        for (int i = 0; i < n; i++) map[i] = keep[i] ? m++ : -2;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            if (!keep[i]) continue;
            int parent = indices[i];
            points[w] = points[i];
            indices[w] = (uint)parent < (uint)n ? map[parent] : parent;
            w++;
        }
        points.RemoveRange(w, points.Count - w);
        indices.RemoveRange(w, indices.Count - w);
    }

    /// <summary>
    /// Re-links every cell whose parent chain does not reach cell 0 through neighbours (out of range, itself, a
    /// far cell, a cycle) to its earliest neighbour that does. Cells with no such neighbour are dropped when
    /// <paramref name="drop"/> is set, else hung on the root so every chain still ends. Returns the cells re-linked
    /// or dropped. Links may point forward, as <see cref="Connect"/> leaves them.
    /// </summary>
    int Mend(bool drop)
    {
        int n = points.Count;
        if (n == 0) return 0;
        var good = new bool[n];
        good[0] = true;
        for (int i = 1; i < n; i++)
        {
            int j = i, steps = 0;
            while (j != 0 && steps <= n && Linked(j)) { j = indices[j]; steps++; }
            good[i] = j == 0;
        }
        int mended = 0;
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int i = 1; i < n; i++)
            {
                if (good[i]) continue;
                int parent = -1;
                for (int k = 0; k < n && parent < 0; k++)
                    if (k != i && good[k] && Neighbours(i, k)) parent = k;
                if (parent < 0) continue;
                indices[i] = parent;
                good[i] = changed = true;
                mended++;
            }
        }
        for (int i = 1; i < n; i++)
        {
            if (good[i]) continue;
            mended++;
            if (!drop) indices[i] = 0;
        }
        if (drop && mended > 0) Compact(good, n);
        return mended;
    }

    bool Linked(int i)
    {
        int parent = indices[i];
        return (uint)parent < (uint)points.Count && parent != i && Neighbours(i, parent);
    }

    bool Neighbours(int i, int k) =>
        Vector3.DistanceSquared(points[i], points[k]) <= radiusMax * radiusMax + neighbourSlack;

    /// <summary>Turns the touch at a screen position into at most one new cell.</summary>
    public void Draw(Vec3 position)
    {
        var p = player;
        if (p is null || p.grid is null) return;
        var ground = PlaneY(position);
        // Measured on the ground: the body may sit a little above it.
        var offset = ground - p.transform.position;
        float reach = p.gridRadius * 1.25f;
        if (!(offset.X * offset.X + offset.Z * offset.Z <= reach * reach)) return;
        var cell = p.grid.CellToWorld(p.grid.WorldToCell(ground));
        if (points.Count == 0)
        {
            points.Add(cell);
            indices.Add(-1);
        }
        else
        {
            if (points.Count >= Data.size) return;
            int parent = Nearest(cell);
            if (parent < 0) return;
            points.Add(cell);
            indices.Add(parent);
        }
        Check(false);
        UpdateLabels();
        p.AddCell(cell);
    }

    /// <summary>The ground point (y = 0) under a screen position; not finite when the camera looks level.</summary>
    public Vec3 PlaneY(Vec3 position)
    {
        var cam = Camera.main;
        if (cam is null) return new Vec3(float.NaN);
        return Control.PlaneY(cam.ScreenPointToRay(new Vector2(position.X, position.Y)), 0f);
    }

    /// <summary>The earliest-drawn cell within <see cref="radiusMax"/> of the point, or -1 (also when the spot is taken).</summary>
    public int Nearest(Vec3 point)
    {
        float min2 = radiusMin * radiusMin, max2 = radiusMax * radiusMax + neighbourSlack;
        int candidate = -1;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(points[i], point);
            if (d <= min2) return -1;
            if (candidate < 0 && d <= max2) candidate = i;
        }
        return candidate;
    }

    /// <summary>Parent steps from cell i to the root. Gives up after as many steps as there are cells.</summary>
    public int Range(int i)
    {
        int n = indices.Count, steps = 0;
        while (i != 0)
        {
            if ((uint)i >= (uint)n || steps >= n)
            {
                Log.Warning($"Cell links do not reach the root (stopped at {i} after {steps} steps).");
                return steps;
            }
            i = indices[i];
            steps++;
        }
        return steps;
    }

    /// <summary>Re-parents cell i to the neighbour fewest steps from the root; ties go to the lowest index.</summary>
    public void Closest(int i)
    {
        int bestRange = ranges[i], bestParent = indices[i];
        float max2 = radiusMax * radiusMax + neighbourSlack;
        var at = points[i];
        for (int k = 0; k < points.Count; k++)
        {
            if (k == i || k == bestParent) continue;
            if (Vector3.DistanceSquared(points[k], at) > max2) continue;
            if (ranges[k] + 1 < bestRange)
            {
                bestRange = ranges[k] + 1;
                bestParent = k;
            }
        }
        if (bestParent == indices[i]) return;
        ranges[i] = bestRange;
        indices[i] = bestParent;
    }

    /// <summary>Links the drawn cells into the body tree: shortest chains to the root, then hands the links over.</summary>
    public void Connect()
    {
        ranges.Clear();
        for (int j = 0; j < points.Count; j++) ranges.Add(Range(j));
        for (int i = points.Count - 1; i >= 2; i--) Closest(i);
        var p = player;
        if (p is null) return;
        for (int i = 1; i < points.Count; i++) p.ConnectCells(i, indices[i]);
    }

    /// <summary>Feedback once the allowance is used up; <paramref name="hasEffect"/> adds the refusal buzz.</summary>
    public void Check(bool hasEffect)
    {
        if (points.Count < Data.size) return;
        if (hasEffect) Effect.active.NoMoney();
        LabelPunch(countLabel.transform);
    }

    static Tween LabelPunch(Transform label)
    {
        Tweens.Kill(label, complete: true);
        return label.PunchScale(new Vec3(0.25f), 0.25f, 1, 1f);
    }

    public void UpdateLabels()
    {
        if (Data.location != 0) drawLabel.gameObject.SetActive(false);
        int size = Data.size;
        countLabel.text = string.Format("{0} / {1}", size - points.Count, size);
        costLabel.text = string.Format("<sprite=0>{0}", cost);
    }

    public void CheckButtons()
    {
        buttonRV.gameObject.SetActive(Data.location != 0);
        if (info.CheckMoney(cost, false))
        {
            grow.gameObject.SetActive(true);
            buttonRV.Hide();
        }
        else
        {
            grow.gameObject.SetActive(false);
            buttonRV.Show();
        }
    }

    public void CheckTabs()
    {
        tabLine.gameObject.SetActive(Data.location > 1);
        for (int i = 0; i < tabs.Length; i++) tabs[i].CheckNote();
    }

    /// <summary>Keeps the tab strip above the bottom banner, if one is shown.</summary>
    public void CheckBanner() =>
        tabLine.anchoredPosition = bannerHeight > 0 ? new Vector2(0, bannerHeight + 30f) : Vector2.Zero;

    /// <summary>Buys one cell with money.</summary>
    public void Grow()
    {
        if (!enabled) return;
        Effect.active.Click();
        var hud = info;
        int price = cost;
        if (!hud.CheckMoney(price, true))
        {
            CheckButtons();
            return;
        }
        hud.AddMoney(-price);
        Data.size += 1;
        UpdateLabels();
        LabelPunch(countLabel.transform).SetUnscaled().OnComplete(checkButtons);
        Analytics.Size(Data.size);
    }

    /// <summary>The video button was pressed. There are no ads yet, so the press itself grants the cell.</summary>
    public void OnButtonReward() => OnBuy();

    /// <summary>A watched video's reward: one more cell.</summary>
    public void OnBuy()
    {
        Data.size += 1;
        UpdateLabels();
        LabelPunch(countLabel.transform);
        Analytics.Size(Data.size);
    }

    /// <summary>Removes the newest cell; cells that hung on it are re-linked to a neighbour that reaches the root.</summary>
    public void Clear()
    {
        if (!enabled) return;
        Effect.active.Click();
        if (points.Count == 0) return;
        int last = points.Count - 1;
        points.RemoveAt(last);
        indices.RemoveAt(last);
        Mend(drop: false);
        player?.RemoveLast();
        UpdateLabels();
        LabelPunch(countLabel.transform);
    }

    /// <summary>Forgets the drawn cells without touching the body (the caller rebuilds the scene).</summary>
    public void ForceClear()
    {
        points.Clear();
        indices.Clear();
    }

    /// <summary>Starts the run once every allowed cell is drawn.</summary>
    public void Play()
    {
        if (!enabled) return;
        Effect.active.Click();
        if (points.Count < Data.size)
        {
            LabelPunch(countLabel.transform);
            Effect.active.NoMoney();
            return;
        }
        Connect();
        Save();
        player?.Prepare();
        Hide();
    }

    public void InitTabs()
    {
        for (int i = 0; i < tabs.Length; i++)
        {
            var tab = tabs[i];
            tab.CheckNote();
            tab.Activate(false);
            tab.onSelect += onTabSelect;
            if (tab.type == TabType.Main) tab.Select();
        }
    }

    public void OnTabSelect()
    {
        for (int i = 0; i < tabs.Length; i++) tabs[i].DeSelect();
    }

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
        if (showFinger) seq.AppendCallback(animateFinger);
        else seq.SetLoops(-1, LoopType.Restart);
        animating1 = seq;
    }

    /// <summary>The looping drawing demonstration: the hand runs along <see cref="trajectory"/> with a trail.</summary>
    public void AnimateFinger()
    {
        if (trajectory.Length == 0) return;
        if (!ReferenceEquals(pathSource, trajectory))
        {
            pathSource = trajectory;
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
        point.transform.localPosition = trajectory[0];
        trail.Clear();
        trail.enabled = true;
        FollowMarker();
        trail.Clear();
    }

    void StopTrail() => trail.enabled = false;

    void KillHints()
    {
        animating.Kill();
        animating1.Kill();
    }

    /// <summary>Where a UI element's pivot is, in this canvas's units about its centre.</summary>
    Vec3 CanvasPointOf(Transform target)
    {
        var rt = target.gameObject.GetComponent<RectTransform>();
        if (rt is null) return Vec3.Zero;
        var c = canvas.ScreenToCanvas(rt.LocalToScreen(Vector2.Zero));
        return new Vec3(c.X, c.Y, 0);
    }

    /// <summary>True while a hint runs (tests and the debug menu read it).</summary>
    public bool hinting => animating.isActive || animating1.isActive;
}
