/*
 * Builds one row element on a 1080x1920 canvas and checks where horizontal and vertical layout
 * groups put its children. Each test adds a group to the shared row, adds children, runs a frame
 * with f.Step() and then compares screen rectangles, whose y grows downwards. The step has to come
 * after the setup and before the reads, because the groups place their children during the frame.
 * xUnit makes a new instance for each test, so the row starts without a group or children.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>Rows and columns placed by layout groups before hit-testing and drawing.</summary>
public class LayoutGroupTests : IDisposable
{
    readonly UiFixture f = new(1080, 1920);
    readonly RectTransform row;

    public LayoutGroupTests()
    {
        var canvas = f.Canvas();
        // A 600x200 row centred on the canvas: its top-left is at screen (240, 860).
        row = UiFactory.Element(canvas.transform, "Row", new Vector2(0.5f), Vector2.Zero, new Vector2(600, 200));
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Children are anchored and pivoted at the parent's centre, so one that no group moves stays
    /// centred there. That makes a child left out of the layout easy to tell from a placed one.
    /// </summary>
    RectTransform Child(string name, float w, float h, RectTransform? parent = null) =>
        UiFactory.Element((parent ?? row).transform, name, new Vector2(0.5f), Vector2.Zero, new Vector2(w, h));

    [Fact]
    public void A_row_places_children_left_to_right_with_padding_and_spacing()
    {
        // Padding moves A to 240 + 10 = 250 and 860 + 20 = 880. B follows at 250 + 100 + 5 = 355.
        // Neither size changes, as the group does not control sizes here.
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 20, 20);
        g.spacing = 5;
        var a = Child("A", 100, 50);
        var b = Child("B", 200, 80);
        f.Step();
        Assert.Equal(new Rect(250, 880, 100, 50), a.GetScreenRect());
        Assert.Equal(new Rect(355, 880, 200, 80), b.GetScreenRect());
    }

    /// <summary>
    /// The run is 100 + 200 = 300 wide in a 600 row and 50 tall in a 200 row, leaving 300 and 150
    /// spare. Middle alignment shifts A by half of each, lower right by all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, 240 + 150, 860 + 75)]
    [InlineData(TextAnchor.LowerRight, 240 + 300, 860 + 150)]
    public void Child_alignment_moves_the_whole_run(TextAnchor alignment, float x, float y)
    {
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childAlignment = alignment;
        var a = Child("A", 100, 50);
        Child("B", 200, 50);
        f.Step();
        var r = a.GetScreenRect();
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
    }

    [Fact]
    public void Controlled_sizes_use_preferred_sizes_and_share_the_rest_by_flexible_weight()
    {
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = true;
        g.childControlHeight = true;
        g.childForceExpandHeight = true;
        var a = Child("A", 10, 10);
        a.gameObject.With<LayoutElement>(e => { e.preferredWidth = 100; e.flexibleWidth = 1; });
        var b = Child("B", 10, 10);
        b.gameObject.With<LayoutElement>(e => { e.preferredWidth = 100; e.flexibleWidth = 3; });
        // With no flexible width set, this child gets none of the spare space and stays at its
        // preferred 200, ending at 840, the row's right edge.
        var fixedOne = Child("Fixed", 10, 10);
        fixedOne.gameObject.With<LayoutElement>(e => e.preferredWidth = 200);
        f.Step();
        // 600 - 400 preferred = 200 spare: 50 to A, 150 to B.
        Assert.Equal(new Rect(240, 860, 150, 200), a.GetScreenRect());
        Assert.Equal(new Rect(390, 860, 250, 200), b.GetScreenRect());
        Assert.Equal(new Rect(640, 860, 200, 200), fixedOne.GetScreenRect());
    }

    [Fact]
    public void A_column_stacks_children_and_skips_inactive_and_ignored_ones()
    {
        var g = row.gameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 10;
        // B lands at 860 + 30 + 10 = 900, so the two skipped children between them must add
        // neither height nor spacing. Loose keeps its own centred position.
        var a = Child("A", 100, 30);
        var hidden = Child("Hidden", 100, 30);
        hidden.gameObject.SetActive(false);
        var loose = Child("Loose", 100, 30);
        loose.gameObject.With<LayoutElement>(e => e.ignoreLayout = true);
        var b = Child("B", 100, 30);
        f.Step();
        Assert.Equal(new Rect(240, 860, 100, 30), a.GetScreenRect());
        Assert.Equal(new Rect(240, 900, 100, 30), b.GetScreenRect());
        Assert.Equal(new Rect(540 - 50, 960 - 15, 100, 30), loose.GetScreenRect());
    }

    [Fact]
    public void A_label_in_a_controlled_row_takes_its_text_width()
    {
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = true;
        // The label is created only 10 wide, so a width above 50 can only come from measuring its
        // text. After must then start exactly where that measured width ends.
        var label = UiFactory.Label(row.transform, "L", "Coins", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 50), 40);
        var after = Child("After", 50, 50);
        f.Step();
        float w = label.preferredWidth;
        Assert.True(w > 50);
        Assert.Equal(240 + w, after.GetScreenRect().x, 2);
    }
}
