using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>Canvases placed in the world (health bars) project through the main camera and sit under screen UI.</summary>
public class WorldSpaceCanvasTests : IDisposable
{
    readonly UiFixture f = new(1080, 1920);
    readonly Camera camera;
    readonly Canvas bar;
    readonly Image fill;

    public WorldSpaceCanvasTests()
    {
        var cam = f.world.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
        camera = cam.AddComponent<Camera>();
        bar = UiFactory.Canvas("Health", sortingOrder: 100, mode: RenderMode.WorldSpace);
        bar.worldUnitsPerUnit = 0.01f;
        bar.gameObject.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 100);
        bar.transform.position = new Vector3(0, 0, 10);
        f.world.Add(bar.gameObject);
        fill = UiFactory.Image(bar.transform, "Fill", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, Color.Red);
        fill.rectTransform!.Stretch();
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_canvas_covers_where_its_world_rectangle_projects()
    {
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 10));
        float halfWidth = right.X - centre.X;
        var r = fill.GetScreenRect();
        Assert.Equal(centre.X, r.center.X, 1);
        Assert.Equal(centre.Y, r.center.Y, 1);
        Assert.Equal(2 * halfWidth, r.width, 1);
        Assert.Equal(halfWidth, r.height, 1);

        // Further away it shrinks.
        bar.transform.position = new Vector3(0, 0, 20);
        Assert.True(fill.GetScreenRect().width < r.width * 0.6f);
    }

    [Fact]
    public void Behind_the_camera_or_without_one_it_is_not_drawn()
    {
        f.Step();
        Assert.Equal(1, f.world.ui.graphicCount);
        bar.transform.position = new Vector3(0, 0, -5);
        f.Step();
        Assert.Equal(0, f.world.ui.graphicCount);
        bar.transform.position = new Vector3(0, 0, 10);
        camera.enabled = false;
        f.Step();
        Assert.Equal(0, f.world.ui.graphicCount);
    }

    /// <summary>
    /// The bar placed <paramref name="screens"/> half-screens plus <paramref name="bars"/> of its own widths (heights)
    /// from the centre, across or up the screen: a culling bar sits out only once it and half its size round it are
    /// wholly off screen, and one that does not cull is laid out wherever it is.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, true, true)]
    [InlineData(false, 1f, 0.4f, true, true)]   // straddles the right edge
    [InlineData(false, 1f, 0.9f, true, true)]   // just past it, within the margin
    [InlineData(false, 1f, 1.5f, true, false)]
    [InlineData(false, -1f, -1.5f, true, false)]
    [InlineData(true, 1f, 0.9f, true, true)]
    [InlineData(true, 1f, 1.5f, true, false)]
    [InlineData(true, -1f, -1.5f, true, false)]
    [InlineData(false, 1f, 1.5f, false, true)]
    [InlineData(true, -1f, -1.5f, false, true)]
    public void A_culling_bar_is_left_out_only_when_wholly_off_screen(bool vertical, float screens, float bars, bool cull,
        bool laidOut)
    {
        bar.cullOffScreen = cull;
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        float pixelsPerUnit = camera.WorldToScreenPoint(new Vector3(1, 0, 10)).X - centre.X;
        // The bar is 2 by 1 world units; the screen 1080 by 1920 pixels.
        float half = (vertical ? 960f : 540f) / pixelsPerUnit, size = vertical ? 1f : 2f;
        float offset = screens * half + bars * size;
        bar.transform.position = vertical ? new Vector3(0, offset, 10) : new Vector3(offset, 0, 10);
        f.Step();
        Assert.Equal(laidOut ? 1 : 0, f.world.ui.graphicCount);

        // Back in view, it is drawn again at once.
        bar.transform.position = new Vector3(0, 0, 10);
        f.Step();
        Assert.Equal(1, f.world.ui.graphicCount);
    }

    [Fact]
    public void Screen_canvases_are_above_world_canvases_whatever_their_order()
    {
        var screen = f.Canvas("Hud", sortingOrder: -5);
        var cover = UiFixture.Box(screen.transform, "Cover", Vector2.Zero, new Vector2(1080, 1920));
        f.input.MoveTo(fill.GetScreenRect().center);
        f.Step();
        Assert.Same(cover.gameObject, f.events.hovered);
        Assert.Same(fill, f.world.ui.nodes[0].graphic);
        cover.raycastTarget = false;
        f.Step();
        Assert.Same(fill.gameObject, f.events.hovered);
    }

    /// <summary>
    /// A bar on a creature that turns: one facing the camera keeps the width it has square to the camera however its
    /// holder turns (and whichever way the camera looks), while one that does not narrows as it turns edge-on.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(60f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(135f, 20f)]
    public void A_camera_facing_canvas_keeps_its_width_as_its_holder_turns(float turn, float cameraTilt)
    {
        camera.transform.rotation = Mathf.Euler(cameraTilt, 0, 0);
        bar.transform.position = camera.transform.position + camera.transform.forward * 10f;
        bar.transform.rotation = camera.transform.rotation;
        f.Step();
        var square = fill.GetScreenRect();

        var holder = f.world.Add(new GameObject("Creature"));
        holder.transform.position = bar.transform.position;
        bar.transform.SetParent(holder.transform, true);
        holder.transform.rotation = Mathf.Euler(0, turn, 0) * camera.transform.rotation;
        bar.faceCamera = true;
        f.Step();
        var faced = fill.GetScreenRect();
        Assert.Equal(square.width, faced.width, 2);
        Assert.Equal(square.height, faced.height, 2);
        Assert.Equal(square.center.X, faced.center.X, 2);
        Assert.Equal(square.center.Y, faced.center.Y, 2);
        Assert.Equal(1, f.world.ui.graphicCount);

        bar.faceCamera = false;
        float turned = fill.GetScreenRect().width;
        if (turn >= 60f) Assert.True(turned < square.width * 0.75f, $"{turned} against {square.width}");
        else Assert.Equal(square.width, turned, 2);
    }
    /// <summary>
    /// The layout places every bar of a pass with the camera read once: each lands exactly (to the bit) where the
    /// camera's own point projection and the single bar's screen rectangle put it, for either lens and any camera pose.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 35f, 20f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 50f, -30f)]
    public void Bars_laid_out_together_land_where_the_camera_projects_each(bool orthographic, float tilt, float yaw)
    {
        camera.orthographic = orthographic;
        camera.orthographicSize = 6f;
        camera.transform.rotation = Mathf.Euler(tilt, yaw, 0);
        var fills = new List<Image> { fill };
        var bars = new List<Canvas> { bar };
        bar.transform.position = camera.transform.position + camera.transform.forward * 10f;
        for (int i = 0; i < 3; i++)
        {
            var holder = f.world.Add(new GameObject("Creature"));
            holder.transform.position = camera.transform.position + camera.transform.forward * (8f + 3f * i) +
                                        camera.transform.right * (i - 1) * 1.5f;
            holder.transform.rotation = Mathf.Euler(0, 40f * i, 0);
            holder.transform.localScale = new Vector3(1f + 0.25f * i);
            var other = UiFactory.Canvas("Health", sortingOrder: 100, mode: RenderMode.WorldSpace);
            other.worldUnitsPerUnit = 0.011f;
            other.faceCamera = i != 1;
            other.cullOffScreen = true;
            other.gameObject.AddComponent<RectTransform>().sizeDelta = new Vector2(170, 64);
            other.transform.SetParent(holder.transform, false);
            other.transform.localPosition = new Vector3(0, 1.2f, 0.4f);
            var part = UiFactory.Image(other.transform, "Fill", new Vector2(0.5f), new Vector2(0, -14), new Vector2(150, 22),
                Color.Red);
            fills.Add(part);
            bars.Add(other);
        }
        f.Step();

        Assert.Equal(fills.Count, f.world.ui.graphicCount);
        for (int k = 0; k < f.world.ui.graphicCount; k++)
        {
            ref var node = ref f.world.ui.nodes[k];
            int at = fills.IndexOf((Image)node.graphic);
            Assert.True(at >= 0);
            var expected = fills[at].GetScreenRect();
            var laid = RectTransform.Bounds(node.rect, node.toScreen);
            Assert.Equal(expected.x, laid.x);
            Assert.Equal(expected.y, laid.y);
            Assert.Equal(expected.width, laid.width);
            Assert.Equal(expected.height, laid.height);

            bars[at].GetRootSpace(out _, out var root);
            var pivot = camera.WorldToScreenPoint(bars[at].transform.position);
            Assert.Equal(pivot.X, root.M31);
            Assert.Equal(pivot.Y, root.M32);
        }
    }
}
