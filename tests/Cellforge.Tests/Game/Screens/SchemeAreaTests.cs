/*
 * Drives the build screen with simulated pointer input and frame steps, then compares interface
 * rectangles, in screen pixels, with projected cells and grid dots. A test starts on the fixture
 * made by the field initialiser or calls Relaunch first, which swaps in one with chosen stored
 * values and window size; only then does it call Open and act. Find and ScreenRect locate
 * elements, Ball and Touches test a round cell against a rectangle, and Shown and Related decide
 * which rectangles are worth comparing. Several checks exist only to prove that a later loop has
 * something to examine.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// The build screen's drawable area and its fit to the window: no cell is drawn and no dot shown under the
/// interface, the elements stay apart and inside every window shape, quick clicks and taps count, and Play says
/// why it will not start.
/// </summary>
public sealed class SchemeAreaTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Relaunch replaces it. xUnit builds a new test class instance for each
    /// case, so nothing carries over through this field.
    /// </summary>
    ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Reads through f on each use, so after Relaunch it gives the new fixture's screen; a stored
    /// copy would still point at the disposed one.
    /// </summary>
    Scheme scheme => f.scheme;

    /// <summary>
    /// Must run before Open and before a test keeps anything taken from f or scheme. A negative
    /// size leaves the Size key unwritten, and a null body leaves out the point and parent keys.
    /// </summary>
    void Relaunch(int width, int height, int location = 0, int money = 0, int size = -1,
        Vector3[]? body = null)
    {
        // The old fixture goes first because the engine is reached through statics such as Screen
        // and Camera.main, which two live fixtures would share.
        f.Dispose();
        f = new ScreensFixture(s =>
        {
            s.SetInt("Location", location);
            s.SetInt("Money", money);
            if (size >= 0) s.SetInt("Size", size);
            if (body is null) return;
            s.SetInt("PointsCount", body.Length);
            s.SetInt("IndicesCount", body.Length);
            for (int i = 0; i < body.Length; i++)
            {
                s.SetFloat($"Points{i}.x", body[i].X);
                s.SetFloat($"Points{i}.y", body[i].Y);
                s.SetFloat($"Points{i}.z", body[i].Z);
                // Links the body as a simple chain: three cells get parents -1, 0 and 1, where -1
                // marks the root. Callers must therefore list the cells so that each one
                // neighbours the one before it.
                s.SetInt("Indices" + i, i - 1);
            }
        });
        Screen.Set(width, height);
    }

    /// <summary>
    /// Looks at the direct children before going deeper, so a direct child wins over a namesake
    /// nested in an earlier sibling. It throws instead of returning null, so a missing element
    /// fails the test by name.
    /// </summary>
    static Transform Find(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.gameObject.name == name) return c;
        }
        for (int i = 0; i < parent.childCount; i++)
        {
            var deeper = FindOrNull(parent.GetChild(i), name);
            if (deeper is not null) return deeper;
        }
        throw new InvalidOperationException($"no {name} under {parent}");
    }

    static Transform? FindOrNull(Transform parent, string name)
    {
        if (parent.gameObject.name == name) return parent;
        for (int i = 0; i < parent.childCount; i++)
            if (FindOrNull(parent.GetChild(i), name) is { } t) return t;
        return null;
    }

    static Rect ScreenRect(Transform t) => t.gameObject.GetComponent<RectTransform>()!.GetScreenRect();

    /// <summary>
    /// Rectangles that share an edge, or intrude by no more than the slack, do not count as
    /// overlapping. With a.xMax at 100 and b.xMin at 99.6, 99.6 &lt; 99.5 is false, so rounding in
    /// the layout causes no failure.
    /// </summary>
    static bool Overlap(Rect a, Rect b, float slack = 0.5f) =>
        a.xMin < b.xMax - slack && b.xMin < a.xMax - slack && a.yMin < b.yMax - slack && b.yMin < a.yMax - slack;

    static bool Inside(Rect r) =>
        r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= Screen.width + 0.5f && r.yMax <= Screen.height + 0.5f;

    /// <summary>A cell's ball on screen: its centre and radius in pixels.</summary>
    static (Vector2 centre, float radius) Ball(Vector3 cell)
    {
        var cam = Camera.main!;
        var c = cam.WorldToScreenPoint(cell);
        // Projecting a second point half a unit to the side turns the cell's world radius into
        // pixels at the current zoom and window size.
        var e = cam.WorldToScreenPoint(cell + new Vector3(0.5f, 0, 0));
        return (new Vector2(c.X, c.Y), new Vector2(e.X - c.X, e.Y - c.Y).Length());
    }

    static bool Touches(Rect r, Vector2 p, float radius)
    {
        // Clamping gives the rectangle's point nearest to the centre; a centre inside gives zero
        // distance. A ball 8 pixels off the edge touches with radius 10 (64 < 100) but not with
        // radius 8, as the comparison is strict.
        float dx = p.X - Math.Clamp(p.X, r.xMin, r.xMax), dy = p.Y - Math.Clamp(p.Y, r.yMin, r.yMax);
        return dx * dx + dy * dy < radius * radius;
    }

    [Fact]
    public void A_drag_across_the_title_the_counter_and_the_buttons_draws_no_cell_under_them()
    {
        // The large stored size keeps the body's cap from ending the drawing early, which would
        // leave the later part of the drag untested.
        Relaunch(540, 960, size: 40);
        f.Open();
        var title = ScreenRect(scheme.drawLabel.transform);
        var pill = ScreenRect(scheme.countLabel.transform.parent!);
        var play = ScreenRect(scheme.play.transform);
        // From the creature straight up through the counter and the title, then down through Play.
        var centre = f.ScreenOf(0, 0);
        // Screen y grows downward here, so yMin is an element's upper edge: the drag turns 4
        // pixels above the title and ends 4 pixels below Play.
        var top = new Vector2(centre.X, title.yMin - 4);
        var bottom = new Vector2(play.center.X, play.yMax + 4);
        f.input.MoveTo(centre).Press().NextFrame();
        // Small moves with a frame after each let the screen see the pointer over every element;
        // one jump could skip them.
        for (int k = 1; k <= 40; k++) f.input.MoveTo(Vector2.Lerp(centre, top, k / 40f)).NextFrame();
        for (int k = 1; k <= 60; k++) f.input.MoveTo(Vector2.Lerp(top, bottom, k / 60f)).NextFrame();
        f.input.Release().NextFrame();
        f.Step(110);

        // Guards the loop below: had the drag missed the elements or drawn nothing, the loop would
        // pass without testing anything.
        Assert.True(top.Y < pill.yMin && top.Y > title.yMin - 5 && bottom.Y > play.yMin, "the drag crossed them");
        Assert.True(scheme.points.Count >= 4, $"cells are drawn where nothing covers the grid ({scheme.points.Count})");
        var covers = scheme.coverage;
        foreach (var cell in scheme.points)
        {
            var (c, r) = Ball(cell);
            Assert.False(Touches(title, c, r) || Touches(pill, c, r) || Touches(play, c, r), $"a cell at {c} is under the interface");
            // The screen's own list of covered areas is checked as well as the three measured
            // rectangles, so neither source has to be complete.
            for (int i = 0; i < covers.Count; i++) Assert.False(Touches(covers[i], c, r), $"a cell at {c} is under {covers[i]}");
        }
    }

    [Fact]
    public void A_tap_inside_one_frame_draws_a_cell_and_a_zero_length_click_on_undo_removes_one()
    {
        f.Open();
        f.input.Tap(f.ScreenOf(0, 0));
        f.Step(3);
        f.input.Tap(f.ScreenOf(1, 0));
        f.Step(3);
        Assert.Equal(2, scheme.points.Count);

        var undo = Find(scheme.panel, "Undo");
        f.input.Tap(ScreenRect(undo).center);
        f.Step(3);
        // The body is held both as points on the screen and as cells on the player, and undo has
        // to shrink both. The survivor is the first cell, so the last one drawn was removed.
        Assert.Equal(new[] { f.CellAt(0, 0) }, scheme.points);
        Assert.Single(f.player.cells);
    }

    [Fact]
    public void Play_before_the_body_is_complete_starts_nothing_looks_disabled_and_nudges_the_counter()
    {
        f.Open();
        f.Drag((0, 0));
        Assert.True(scheme.playGroup.alpha < 0.6f, "Play reads as disabled");
        // Counted beforehand, so the check below sees only the sound caused by this click.
        int buzz = f.Played(f.effect.noMoneySound);

        f.Click(scheme.play.transform);
        Assert.True(Tweens.IsTweening(scheme.countLabel.transform.parent!), "the counter's pill shakes");
        Assert.Equal(buzz + 1, f.Played(f.effect.noMoneySound));
        f.Seconds(1.5f);
        Assert.True(scheme.enabled && scheme.canvas.enabled, "the screen stays open");
        Assert.False(f.player.enabled);
        Assert.Equal(0, Prefs.GetInt("PointsCount", 0));

        // The drag starts on the cell already drawn and adds two more; three cells complete the
        // body at the default size.
        f.Drag((0, 0), (1, 0), (1, 1));
        Assert.Equal(1f, scheme.playGroup.alpha);
        f.Click(scheme.play.transform);
        f.Seconds(2f);
        Assert.True(f.player.enabled, "a complete body starts the run");
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void The_drawing_hint_plays_only_over_a_body_with_cells_still_to_draw(int stored, bool complete)
    {
        // The slice keeps the first two or three cells. Three fill the default size, so no hint is
        // due; two leave one cell to draw.
        var body = new[] { new Vector3(0, 0, 0), new Vector3(0.9f, 0, 0), new Vector3(1.8f, 0, 0) }[..stored];
        Relaunch(540, 960, body: body);
        f.Open();
        f.Seconds(0.6f);
        Assert.Equal(stored, scheme.points.Count);
        Assert.Equal(!complete, scheme.hinting);
        Assert.Equal(!complete, scheme.finger.enabled);
    }

    public static TheoryData<int, int, int> Shapes => new()
    {
        { 540, 960, 0 }, { 400, 900, 2 }, { 1000, 700, 2 }, { 1920, 1080, 0 }, { 360, 640, 2 }, { 1000, 1000, 1 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_window_shape_keeps_the_elements_apart_inside_the_window_and_the_dots_clear(int w, int h,
        int location)
    {
        // Money for a cell (five digits of it), so the buy button shows; from location 2 on the tab strip shows too.
        Relaunch(w, h, location, money: 99999);
        f.Open();
        f.Step(2);

        var covers = new List<(string name, Transform t, Rect r)>();
        foreach (var rt in scheme.covers.Concat(f.info.covers))
        {
            if (!Shown(rt.transform)) continue;
            // This button has its own shown flag, so being active in the hierarchy does not prove
            // that it takes up room.
            if (ReferenceEquals(rt.transform, scheme.buttonRV.transform) && !scheme.buttonRV.shown) continue;
            var r = rt.GetScreenRect();
            if (r.width > 0 && r.height > 0) covers.Add((rt.gameObject.name, rt.transform, r));
        }
        // Proves the filter above kept the expected elements; an empty list would satisfy all the
        // pairwise checks.
        Assert.Contains(covers, c => c.name == "Play");
        Assert.Contains(covers, c => c.name == "CountPill");
        if (location >= 1) Assert.Contains(covers, c => c.name == "Grow");
        if (location >= 2) Assert.Contains(covers, c => c.name == "StatsTab");
        foreach (var a in covers)
        {
            Assert.True(Inside(a.r), $"{a.name} {a.r} leaves the {w}x{h} window");
            foreach (var b in covers)
            {
                // A child normally lies within its parent, so an element is not compared with its
                // ancestors or descendants.
                if (ReferenceEquals(a.t, b.t) || Related(a.t, b.t)) continue;
                Assert.False(Overlap(a.r, b.r), $"{a.name} {a.r} overlaps {b.name} {b.r} at {w}x{h}");
            }
        }
        AssertTextFits(scheme.canvas.transform, w, h);
        AssertTextFits(f.info.canvas.transform, w, h);

        int shown = 0;
        var grid = f.player.grid.transform;
        for (int i = 0; i < grid.childCount; i++)
        {
            var dot = grid.GetChild(i).gameObject.GetComponent<MeshRenderer>();
            if (dot is null || !dot.enabled) continue;
            shown++;
            var at = dot.transform.position;
            // The dot's height is dropped to measure it on the plane y = 0. Only 0.3 of a cell's
            // radius, 0.15 of a unit, has to be clear of the interface.
            var (c, r) = Ball(new Vector3(at.X, 0, at.Z));
            foreach (var cover in covers) Assert.False(Touches(cover.r, c, r * 0.3f), $"a dot at {c} is under {cover.name}");
        }
        // Hiding every dot would pass the loop above, so a minimum has to remain.
        Assert.True(shown >= 12, $"only {shown} dots to draw on at {w}x{h}");

        // In play: the display's bars and the idle stick stay inside the window and apart.
        f.info.UpdateProgress(false, false);
        Control.active.ShowStick(0f);
        f.Step(2);
        // Two digits need more room than one, so the level is raised before the text is measured.
        f.info.SetLevel(99);
        AssertTextFits(f.info.canvas.transform, w, h);
        var stick = Control.active.area.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(Inside(stick), $"the stick {stick} leaves the {w}x{h} window");
        var hud = f.info.covers.Where(c => Shown(c.transform)).Select(c => (c, r: c.GetScreenRect())).ToList();
        foreach (var a in hud)
        {
            Assert.True(Inside(a.r), $"{a.c.gameObject.name} leaves the window in play");
            Assert.False(Overlap(a.r, stick), $"the stick overlaps {a.c.gameObject.name}");
            foreach (var b in hud)
                if (!ReferenceEquals(a.c, b.c) && !Related(a.c.transform, b.c.transform))
                    Assert.False(Overlap(a.r, b.r), $"{a.c.gameObject.name} overlaps {b.c.gameObject.name} in play");
        }
    }

    [Fact]
    public void Keeping_the_dots_to_the_free_area_allocates_nothing_per_frame()
    {
        Relaunch(540, 960, location: 3, size: 3);
        f.Open();
        f.Drag((0, 0), (1, 0));
        // The drag and these frames come before the measurement, so that first-use allocations
        // stay out of it.
        f.Step(30);
        int before = Shown();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // A window resize on every frame moves the free area; the dots follow it.
        for (int i = 0; i < 60; i++)
        {
            // The width alternates between 540 and 840. Nothing in this loop may allocate, not
            // even a formatted message, since the test's own bytes would be counted too.
            Screen.Set(540 + i % 2 * 300, 960);
            f.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Screen.Set(540, 960);
        Assert.Equal(0, allocated);
        Assert.True(before > 12);

        // Hides the static Shown(Transform) inside this test. It is called before the byte counter
        // is read, so its own cost is not measured.
        int Shown()
        {
            int n = 0;
            var grid = f.player.grid.transform;
            for (int i = 0; i < grid.childCount; i++)
                if (grid.GetChild(i).gameObject.GetComponent<MeshRenderer>() is { enabled: true }) n++;
            return n;
        }
    }

    /// <summary>
    /// A disabled Canvas leaves its objects active, so the element and all its ancestors are
    /// checked for one. Transparency is ignored: a faded element still counts as shown.
    /// </summary>
    static bool Shown(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return false;
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { enabled: false }) return false;
        return true;
    }

    /// <summary>
    /// True when one is an ancestor of the other. It is false for siblings and for a transform
    /// paired with itself, so callers rule out that last case themselves.
    /// </summary>
    static bool Related(Transform a, Transform b)
    {
        for (var p = a.parent; p is not null; p = p.parent) if (ReferenceEquals(p, b)) return true;
        for (var p = b.parent; p is not null; p = p.parent) if (ReferenceEquals(p, a)) return true;
        return false;
    }

    /// <summary>Every shown single-line label is at least as wide as its text, so nothing is cut off.</summary>
    static void AssertTextFits(Transform root, int w, int h)
    {
        var labels = new List<Text>();
        Collect(root, labels);
        foreach (var label in labels)
        {
            if (!Shown(label.transform) || string.IsNullOrEmpty(label.text)) continue;
            var rect = label.rectTransform!.rect;
            Assert.True(label.preferredWidth <= rect.width + 1f,
                $"'{label.text}' needs {label.preferredWidth:0} but has {rect.width:0} at {w}x{h}");
        }
    }

    /// <summary>
    /// Gathers inactive labels too; AssertTextFits filters them afterwards.
    /// </summary>
    static void Collect(Transform t, List<Text> into)
    {
        if (t.gameObject.GetComponent<Text>() is { } text) into.Add(text);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }
}
