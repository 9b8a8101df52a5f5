namespace Cellforge;

public partial class Scheme
{
    // Reused every frame: the screen rectangles of the interface over the grid, and the grid's dots.
    readonly List<Rect> coverRects = new();
    // The same, as the body's room counts them: the shop's spot always covered, the stats panel never.
    readonly List<Rect> roomRects = new();
    readonly List<MeshRenderer> dots = new();
    Transform? dotsOf;
    int coversFrame = -1;

    /// <summary>
    /// Whether a cell centred at this world point can be drawn: its ball lies wholly inside the window and clear of
    /// every interface element shown over the grid (this screen's <see cref="covers"/> and the display's).
    /// </summary>
    public bool Drawable(Vec3 cell)
    {
        CollectCovers();
        return Clear(cell, coverRects);
    }

    bool Clear(Vec3 cell, List<Rect> rects)
    {
        var cam = Camera.main;
        if (cam is null) return false;
        var c = cam.WorldToScreenPoint(cell);
        var edge = cam.WorldToScreenPoint(cell + new Vec3(cellRadius, 0, 0));
        float r = new Vector2(edge.X - c.X, edge.Y - c.Y).Length();
        if (!(c.Z > 0) || !float.IsFinite(r)) return false;
        if (c.X - r < 0 || c.Y - r < 0 || c.X + r > Screen.width || c.Y + r > Screen.height) return false;
        for (int i = 0; i < rects.Count; i++)
            if (DiscTouches(rects[i], c.X, c.Y, r)) return false;
        return true;
    }

    /// <summary>The screen rectangles, in pixels, that the drawable area avoids (tests and the debug menu read them).</summary>
    public IReadOnlyList<Rect> coverage
    {
        get
        {
            CollectCovers();
            return coverRects;
        }
    }

    static bool DiscTouches(in Rect rect, float x, float y, float r)
    {
        float dx = x - Math.Clamp(x, rect.xMin, rect.xMax);
        float dy = y - Math.Clamp(y, rect.yMin, rect.yMax);
        return dx * dx + dy * dy < r * r;
    }

    // Once a frame, as laid out at full size: the panel may be popping in, and the area is what it covers when open.
    void CollectCovers()
    {
        int frame = Time.frameCount;
        if (coversFrame == frame) return;
        coversFrame = frame;
        coverRects.Clear();
        roomRects.Clear();
        var scale = panel.localScale;
        panel.localScale = Vec3.One;
        if (canvas.enabled) AddCovers(covers);
        var hud = Game.activeOrNull?.info;
        if (hud is not null && hud.canvas.enabled) AddCovers(hud.covers);
        panel.localScale = scale;
    }

    void AddCovers(RectTransform[] list)
    {
        var stats = statUpgradeMenu?.panel;
        for (int i = 0; i < list.Length; i++)
        {
            var rt = list[i];
            if (rt is null) continue;
            var t = rt.transform;
            // The buy buttons come and go with the cap itself: counted as always there, the room cannot grow by the
            // cells under them while they are away and then sell a cell that their return covers.
            bool shop = ReferenceEquals(t, grow) || ReferenceEquals(t, buttonRV.transform);
            // The video button's holder stays active while the button itself is popped away.
            bool shown = Shown(t) && (!ReferenceEquals(t, buttonRV.transform) || buttonRV.shown);
            if (!shown && !shop) continue;
            var r = rt.GetScreenRect();
            if (!(r.width > 0 && r.height > 0)) continue;
            if (shown) coverRects.Add(r);
            // The stats panel is open for a while only: it hides cells but doesn't shrink the body.
            if (!ReferenceEquals(t, stats)) roomRects.Add(r);
        }
    }

    /// <summary>Active, and under no switched-off canvas.</summary>
    static bool Shown(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return false;
        for (var p = t; p is not null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c is not null && !c.enabled) return false;
        }
        return true;
    }

    /// <summary>Shows exactly the grid dots of drawable cells, so the dotted area is the area a finger can draw in.</summary>
    void RefreshDots()
    {
        var grid = player?.grid;
        if (grid is null) return;
        if (!ReferenceEquals(dotsOf, grid.transform))
        {
            dotsOf = grid.transform;
            dots.Clear();
            var t = grid.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var r = t.GetChild(i).gameObject.GetComponent<MeshRenderer>();
                if (r is not null) dots.Add(r);
            }
        }
        // Dots float a hair above the ground; test the cell centre they mark.
        float y = grid.transform.position.Y;
        for (int i = 0; i < dots.Count; i++)
        {
            var dot = dots[i];
            var at = dot.transform.position;
            bool show = Drawable(new Vec3(at.X, y, at.Z));
            if (dot.enabled != show) dot.enabled = show;
        }
    }
}
