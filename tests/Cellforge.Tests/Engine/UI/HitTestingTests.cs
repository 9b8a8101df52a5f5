/*
 * Checks which element lies under the pointer as canvases, siblings, groups and components change.
 * Tests build overlapping boxes at the centre of the screen, where the constructor parks the
 * pointer, and HitAtCentre steps a frame and returns the hovered object. Changing one setting and
 * asking again shows whether the pointer now reaches a different element. Some tests instead read
 * the interface's node list, to check draw order and combined alpha, or query the event system
 * directly.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>Which element the pointer reaches: canvas order, sibling order, and everything that lets it through.</summary>
public class HitTestingTests : IDisposable
{
    readonly UiFixture f = new(1080, 1920);
    /// <summary>
    /// Half of the 1080 by 1920 screen, which is where elements with a zero offset from the middle
    /// of their canvas sit.
    /// </summary>
    readonly Vector2 centre = new(540, 960);

    public HitTestingTests() => f.input.MoveTo(centre);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The step comes first because hover is worked out during a frame; reading it straight after a
    /// change would return the previous answer.
    /// </summary>
    GameObject? HitAtCentre()
    {
        f.Step();
        return f.events.hovered;
    }

    /// <summary>
    /// The top canvas is created first, so creation order alone would pick B. Lowering its order
    /// from 5 to 0, below the other's 1, must then reverse the result on the next frame.
    /// </summary>
    [Fact]
    public void The_highest_sorting_order_wins_whatever_the_creation_order()
    {
        var top = f.Canvas("Top", sortingOrder: 5);
        var bottom = f.Canvas("Bottom", sortingOrder: 1);
        UiFixture.Box(top.transform, "A", Vector2.Zero, new Vector2(200, 200));
        UiFixture.Box(bottom.transform, "B", Vector2.Zero, new Vector2(200, 200));
        Assert.Equal("A", HitAtCentre()?.name);
        top.sortingOrder = 0;
        Assert.Equal("B", HitAtCentre()?.name);
    }

    /// <summary>
    /// The boxes are created in the opposite order to their canvases, so the first check shows that
    /// the age of the canvas decides, not the age of the box.
    /// </summary>
    [Fact]
    public void Equal_sorting_orders_put_the_later_canvas_on_top_and_later_siblings_over_earlier_ones()
    {
        var first = f.Canvas("First");
        var second = f.Canvas("Second");
        UiFixture.Box(second.transform, "Second box", Vector2.Zero, new Vector2(100, 100));
        UiFixture.Box(first.transform, "First box", Vector2.Zero, new Vector2(100, 100));
        Assert.Equal("Second box", HitAtCentre()?.name);

        // With the second canvas out of the way, only sibling order inside the first one is left
        // to decide.
        second.enabled = false;
        var under = UiFixture.Box(first.transform, "Later sibling", Vector2.Zero, new Vector2(100, 100));
        Assert.Equal("Later sibling", HitAtCentre()?.name);
        // A child draws over its parent.
        var child = UiFixture.Box(under.transform, "Child", Vector2.Zero, new Vector2(50, 50));
        Assert.Equal("Child", HitAtCentre()?.name);
        // The parent of the box below is the first canvas too, so the child ends up as its last
        // sibling. It stays on top, now because of sibling order and not because it is a child.
        child.transform.SetParent(first.transform, false);
        child.transform.SetParent(under.transform.parent!, false);
        Assert.Equal("Child", HitAtCentre()?.name);
    }

    /// <summary>
    /// Canvases switched off and on in a shuffled order (as a crowd's pooled bars are): every enabled one is drawn once,
    /// by sorting order and then creation order, and the switched-off ones not at all.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Canvases_coming_and_going_in_any_order_draw_once_each_by_order_then_creation(int seed)
    {
        // A fixed seed makes each row replay the same shuffle, so a failure can be repeated.
        var rng = new Random(seed);
        var canvases = new List<Canvas>();
        for (int i = 0; i < 60; i++)
        {
            // Sixty canvases share just three sorting orders, so ties are common and creation
            // order has to settle them.
            var c = f.Canvas("C" + i, sortingOrder: rng.Next(3));
            UiFixture.Box(c.transform, "B" + i, Vector2.Zero, new Vector2(10, 10));
            canvases.Add(c);
        }
        for (int round = 0; round < 20; round++)
        {
            // Picks can repeat, and a canvas picked twice in a round returns to its earlier state
            // with no net change before the frame.
            for (int k = 0; k < 15; k++)
            {
                var c = canvases[rng.Next(canvases.Count)];
                c.enabled = !c.enabled;
            }
            f.Step();
            // The list was filled in creation order, so an index in it serves as the tie-breaker.
            // Swapping the first letter turns a canvas name such as C12 into the name of its box,
            // B12.
            var expected = canvases.Where(c => c.enabled).OrderBy(c => c.sortingOrder).ThenBy(c => canvases.IndexOf(c))
                .Select(c => "B" + c.name[1..]).ToList();
            var drawn = Enumerable.Range(0, f.world.ui.graphicCount).Select(i => f.world.ui.nodes[i].graphic.name).ToList();
            Assert.Equal(expected, drawn);
        }
    }

    [Fact]
    public void Nothing_under_the_pointer_means_not_over_the_interface()
    {
        var c = f.Canvas();
        UiFixture.Box(c.transform, "Far", new Vector2(400, 800), new Vector2(50, 50));
        f.input.MoveTo(centre);
        f.Step();
        Assert.Null(f.events.hovered);
        Assert.False(f.events.IsPointerOverUI());
        // The box is 800 above the centre and pointer y grows downwards, so it is found at (940,
        // 160).
        f.input.MoveTo(new Vector2(540 + 400, 960 - 800));
        f.Step();
        Assert.True(f.events.IsPointerOverUI());
    }

    public enum PassThrough { RaycastTargetOff, GroupNotBlocking, ObjectInactive, GraphicDisabled, CanvasDisabled,
        NestedCanvasDisabled, ScaledToZero }

    [Theory]
    [InlineData(PassThrough.RaycastTargetOff)]
    [InlineData(PassThrough.GroupNotBlocking)]
    [InlineData(PassThrough.ObjectInactive)]
    [InlineData(PassThrough.GraphicDisabled)]
    [InlineData(PassThrough.CanvasDisabled)]
    [InlineData(PassThrough.NestedCanvasDisabled)]
    [InlineData(PassThrough.ScaledToZero)]
    public void The_pointer_passes_through_to_the_element_below(PassThrough how)
    {
        var back = f.Canvas("Back");
        var front = f.Canvas("Front", sortingOrder: 1);
        UiFixture.Box(back.transform, "Below", Vector2.Zero, new Vector2(300, 300));
        // The holder sits between canvas and box so that a case can act on a parent. Group,
        // inactive object, nested canvas and zero scale are applied here, and must affect the box
        // inside it.
        var holder = UiFactory.Element(front.transform, "Holder", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        var top = UiFixture.Box(holder.transform, "Above", Vector2.Zero, new Vector2(300, 300));
        f.input.MoveTo(centre);
        // Confirms that the upper box really blocks the lower one first; otherwise the final check
        // could pass without the change doing anything.
        Assert.Equal("Above", HitAtCentre()?.name);
        switch (how)
        {
            case PassThrough.RaycastTargetOff: top.raycastTarget = false; break;
            case PassThrough.GroupNotBlocking: holder.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case PassThrough.ObjectInactive: holder.gameObject.SetActive(false); break;
            case PassThrough.GraphicDisabled: top.enabled = false; break;
            case PassThrough.CanvasDisabled: front.enabled = false; break;
            case PassThrough.NestedCanvasDisabled: holder.gameObject.AddComponent<Canvas>().enabled = false; break;
            case PassThrough.ScaledToZero: holder.transform.localScale = Vector3.Zero; break;
        }
        Assert.Equal("Below", HitAtCentre()?.name);
    }

    /// <summary>
    /// The group is first shown to let the pointer through, then switched off with its setting
    /// untouched, so only its enabled state can explain the box being hit again.
    /// </summary>
    [Fact]
    public void A_disabled_canvas_group_has_no_effect()
    {
        var c = f.Canvas();
        var holder = UiFactory.Element(c.transform, "Holder", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        UiFixture.Box(holder.transform, "Box", Vector2.Zero, new Vector2(300, 300));
        var group = holder.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        f.input.MoveTo(centre);
        Assert.Null(HitAtCentre());
        group.enabled = false;
        Assert.Equal("Box", HitAtCentre()?.name);
    }

    /// <summary>
    /// The middle box lies under the point but is not a target, so it must be left out and not end
    /// the search. No frame is stepped here, so both queries have to take in newly built elements
    /// themselves.
    /// </summary>
    [Fact]
    public void Raycast_all_lists_every_target_top_most_first()
    {
        var c = f.Canvas();
        UiFixture.Box(c.transform, "Bottom", Vector2.Zero, new Vector2(300, 300));
        UiFixture.Box(c.transform, "Middle", Vector2.Zero, new Vector2(300, 300)).raycastTarget = false;
        UiFixture.Box(c.transform, "Top", Vector2.Zero, new Vector2(300, 300));
        var hits = new List<Graphic>();
        f.events.RaycastAll(centre, hits);
        Assert.Equal(new[] { "Top", "Bottom" }, hits.Select(h => h.name));
        Assert.Equal("Top", f.events.Raycast(centre)?.name);
    }

    /// <summary>
    /// The alphas combine as 0.5 * 0.4 = 0.2 on the single box; the two holders add no graphics of
    /// their own.
    /// </summary>
    [Fact]
    public void Alpha_of_nested_groups_multiplies_and_fading_to_zero_still_blocks()
    {
        var c = f.Canvas();
        var outer = UiFactory.Element(c.transform, "Outer", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        var inner = UiFactory.Element(outer.transform, "Inner", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        UiFixture.Box(inner.transform, "Box", Vector2.Zero, new Vector2(300, 300));
        var g1 = outer.gameObject.AddComponent<CanvasGroup>();
        var g2 = inner.gameObject.AddComponent<CanvasGroup>();
        g1.alpha = 0.5f;
        g2.alpha = 0.4f;
        f.Step();
        Assert.Equal(1, f.world.ui.graphicCount);
        Assert.Equal(0.2f, f.world.ui.nodes[0].alpha, 5);

        // Fades only the outer group. The inner one stays at 0.4, yet the product becomes 0, and
        // an invisible box must still catch the pointer. The frames stepped next have to outlast
        // the 0.25 s fade.
        g1.TweenAlpha(0f, 0.25f);
        f.Step(20);
        Assert.Equal(0f, g1.alpha);
        f.input.MoveTo(centre);
        Assert.Equal("Box", HitAtCentre()?.name);
    }
}
