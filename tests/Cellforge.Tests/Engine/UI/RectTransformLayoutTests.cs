/*
 * Checks the chain from window size to canvas scale to the screen rectangles of nested elements.
 * Each test builds its own fixture and canvas, places elements through UiFactory and compares
 * GetScreenRect with hand-worked numbers. Two coordinate systems meet here: canvas and local
 * positions have y up, with the canvas origin at its centre, while screen positions have y down
 * from the top-left. Expected values therefore subtract an upward offset from the screen y.
 * Rectangles are read straight after a change, without a frame in between.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>Where rectangles land on screen for different window sizes, anchors, pivots and scales.</summary>
public class RectTransformLayoutTests
{
    /// <summary>
    /// The reference size is 1080x1920, so a 540x1920 window gives ratios of 0.5 by width and 1 by
    /// height. Match 0 takes the first and match 1 the second. Halfway is their geometric mean,
    /// sqrt(0.5 * 1) = 0.7071, not the average 0.75.
    /// </summary>
    [Theory]
    // window, match, expected scale factor
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 1920, 0f, 0.5f)]
    [InlineData(540, 1920, 1f, 1f)]
    [InlineData(540, 1920, 0.5f, 0.70710677f)]
    public void Scale_factor_follows_the_reference_resolution_by_width_height_or_between(int w, int h, float match,
        float expected)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas size is the window divided by the scale, so it need not equal the reference:
        // 540 / 0.7071 is about 763.7 units wide.
        Assert.Equal(w / expected, canvas.size.X, 2);
        Assert.Equal(h / expected, canvas.size.Y, 2);
    }

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1080, 1920 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Corner_anchored_and_stretched_elements_keep_their_canvas_layout_at_any_window_size(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        float k = canvas.scaleFactor; // 0.5 or 1: the canvas is 1080x1920 units either way
        Assert.Equal(new Vector2(1080, 1920), canvas.size);

        // Top-right badge 200x100, 20 units in from both edges, pivot at its own top-right.
        var badge = UiFactory.Element(canvas.transform, "Badge", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        // The right edge is at 1080 - 20 = 1060 and the left at 860 units. At k = 0.5 that gives
        // 430, 10, 100, 50 in pixels.
        Near(new Rect((1080 - 220) * k, 20 * k, 200 * k, 100 * k), badge.GetScreenRect());
        // The local rect is measured from the pivot with y up. A top-right pivot therefore puts
        // the whole rect at negative coordinates, whatever the window size.
        Assert.Equal(new Rect(-200, -100, 200, 100), badge.rect);

        // Bottom strip stretched across with a 50-unit inset each side, 300 tall, pivot bottom-centre.
        var strip = UiFactory.Element(canvas.transform, "Strip", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(-100, 300));
        // Once the anchors differ in x, the size's x is added to the span between them: 1080 - 100
        // = 980. The centred pivot splits the missing 100 evenly. In y the anchors still coincide,
        // so 300 stays a plain height.
        strip.anchorMin = new Vector2(0, 0);
        strip.anchorMax = new Vector2(1, 0);
        Near(new Rect(50 * k, (1920 - 300) * k, 980 * k, 300 * k), strip.GetScreenRect());

        // Child centred in the strip, offset by anchoredPosition.
        var dot = UiFactory.Element(strip.transform, "Dot", new Vector2(0.5f), new Vector2(100, 50), new Vector2(40, 40));
        // The strip's centre is at x 540 and 150 above the bottom. The offset adds 100 to x and,
        // being upwards, takes 50 off the screen y. The last 20 in each term is half the dot's
        // size.
        Near(new Rect((540 + 100 - 20) * k, (1920 - 150 - 50 - 20) * k, 40 * k, 40 * k), dot.GetScreenRect());

        // An object without a RectTransform fills its parent.
        var plain = new GameObject("Plain");
        plain.transform.SetParent(strip.transform, false);
        Near(strip.GetScreenRect(), RectTransform.ScreenRectOf(plain.transform));
    }

    [Fact]
    public void Resizing_the_window_moves_the_layout_on_the_next_query()
    {
        using var f = new UiFixture(540, 960);
        var canvas = f.Canvas();
        canvas.matchWidthOrHeight = 0f;
        var e = UiFactory.Element(canvas.transform, "E", new Vector2(0, 0), Vector2.Zero, new Vector2(100, 100));
        Near(new Rect(0, 960 - 50, 50, 50), e.GetScreenRect());
        // No frame runs between the resize and the next read, so the query itself has to pick up
        // the new window. Matching by width, the scale goes from 0.5 to 1 and the 100-unit square
        // from 50 to 100 pixels.
        Screen.Set(1080, 1080);
        Near(new Rect(0, 1080 - 100, 100, 100), e.GetScreenRect());
    }

    [Fact]
    public void Anchored_position_is_the_local_position_so_position_tweens_move_elements()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var e = UiFactory.Element(canvas.transform, "E", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        e.transform.localPosition = new Vector3(300, -200, 0);
        Assert.Equal(new Vector2(300, -200), e.anchoredPosition);
        e.transform.TweenLocalPosition(new Vector3(0, 0, 0), 0.5f).SetEase(Ease.Linear);
        // Fifteen steps should cover half of the 0.5 second tween, leaving the element at (150,
        // -100). On screen that is x 540 + 150 and y 960 + 100, and the range allows 10 pixels
        // either way.
        f.Step(15);
        var c = e.GetScreenRect().center;
        Assert.InRange(c.X, 540 + 140, 540 + 160);
        Assert.InRange(c.Y, 960 + 90, 960 + 110);
    }

    [Fact]
    public void Scale_applies_around_the_pivot_and_multiplies_down_the_tree()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var panel = UiFactory.Element(canvas.transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var child = UiFactory.Element(panel.transform, "Child", new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100));
        // Panel centred at (540, 960); the child's top-right sits on the panel's top-right corner.
        Near(new Rect(540 + 100, 960 - 200, 100, 100), child.GetScreenRect());

        // The panel shrinks around its centre to 440..640 across, with its top at 860. The child
        // hangs from the top-right corner, so it moves to (640, 860) as well as halving to 50.
        panel.transform.localScale = new Vector3(0.5f);
        Near(new Rect(540 - 100, 960 - 100, 200, 200), panel.GetScreenRect());
        Near(new Rect(540 + 50, 960 - 100, 50, 50), child.GetScreenRect());

        // The scales multiply to 0.5 * 2 = 1, which restores the child's 100 pixels. It grows away
        // from its top-right pivot, so the right edge stays at 640 and the left moves to 540.
        child.transform.localScale = new Vector3(2f);
        Near(new Rect(540, 960 - 100, 100, 100), child.GetScreenRect());

        // A zero scale on a parent must collapse its children too, giving a width of exactly zero.
        panel.transform.localScale = Vector3.Zero;
        Assert.Equal(0f, child.GetScreenRect().width);
    }

    [Fact]
    public void A_z_rotation_turns_the_element_around_its_pivot()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var bar = UiFactory.Element(canvas.transform, "Bar", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 100));
        bar.transform.localEulerAngles = new Vector3(0, 0, 90);
        // The screen rectangle is the upright box around the turned element, so a quarter turn
        // swaps 400x100 into 100x400 around the same centre.
        Near(new Rect(540 - 50, 960 - 200, 100, 400), bar.GetScreenRect(), 0.05f);
        // Counter-clockwise: the bar's right end (local +x) now points up the screen.
        var tip = bar.LocalToScreen(new Vector2(200, 0));
        Assert.Equal(540f, tip.X, 1);
        Assert.Equal(960f - 200f, tip.Y, 1);
    }

    [Fact]
    public void Offsets_set_the_edges_of_a_stretched_element()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var e = UiFactory.Element(canvas.transform, "E", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100)).Stretch();
        // offsetMin is measured from the lower-left corner and offsetMax from the upper-right,
        // both with y up. The screen top is therefore 40, the width 1080 - 10 - 30 and the height
        // 1920 - 20 - 40.
        e.offsetMin = new Vector2(10, 20);
        e.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), e.offsetMin);
        Assert.Equal(new Vector2(-30, -40), e.offsetMax);
        Near(new Rect(10, 40, 1080 - 40, 1920 - 60), e.GetScreenRect());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Screen_and_canvas_points_convert_both_ways_around_the_centre(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        float k = canvas.scaleFactor;
        Assert.Equal(Vector2.Zero, canvas.ScreenToCanvas(new Vector2(w / 2f, h / 2f)));
        Assert.Equal(new Vector2(-540, 960), canvas.ScreenToCanvas(Vector2.Zero));
        var p = new Vector2(300, -100);
        // In the 540x960 window k is 0.5, so (300, -100) maps to 270 + 150 = 420 and 480 + 50 =
        // 530. The negative canvas y lies below the centre and so adds to the screen y.
        Assert.Equal(new Vector2(w / 2f + 300 * k, h / 2f + 100 * k), canvas.CanvasToScreen(p));
        var back = canvas.ScreenToCanvas(canvas.CanvasToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);

        // A nested canvas converts through its root.
        var nested = new GameObject("Nested").With<Canvas>();
        nested.transform.SetParent(canvas.transform, false);
        Assert.Equal(k, nested.GetComponent<Canvas>()!.scaleFactor);
        Assert.Equal(Vector2.Zero, nested.GetComponent<Canvas>()!.ScreenToCanvas(new Vector2(w / 2f, h / 2f)));
    }

    [Fact]
    public void Bad_numbers_collapse_an_element_instead_of_spreading_NaN()
    {
        // Declared before the fixture so that it is disposed after it, since using variables are
        // released in reverse order. Log lines from the fixture's own teardown are captured too.
        using var log = new LogCapture();
        using var f = new UiFixture();
        var canvas = f.Canvas();
        canvas.referenceResolution = new Vector2(0, float.NaN);
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        // Counted before the NaN-sized element exists, so the single warning belongs to the bad
        // reference resolution, which has two bad components.
        Assert.Equal(1, log.warnings);
        var e = UiFactory.Element(canvas.transform, "E", new Vector2(0.5f), Vector2.Zero, new Vector2(float.NaN, 10));
        var r = e.GetScreenRect();
        Assert.True(float.IsFinite(r.x) && float.IsFinite(r.width));
        Assert.Equal(0f, r.width);
        // Runs a whole frame with the collapsed element in place, which must complete without
        // throwing.
        f.Step();
    }
}
