/*
 * Builds a headless canvas with a sliced panel of eight stacked buttons, a slider and a rich-text
 * label, then scripts a held drag. A few warm-up frames run first, and the thread's allocation
 * counter is compared across 200 more, driven by calling input, update and rebuild directly
 * instead of stepping the world.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>A steady frame of input and UI work allocates nothing.</summary>
public class UiAllocationTests
{
    [Fact]
    public void Input_layout_and_hit_testing_allocate_nothing_once_warm()
    {
        using var f = new UiFixture(540, 960);
        var canvas = f.Canvas();
        var panel = UiFactory.Image(canvas.transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(900, 1200),
            Color.Gray, Sprite.RoundedRect(30), ImageType.Sliced);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.9f;
        var list = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 10;
        for (int i = 0; i < 8; i++)
            UiFactory.Button(panel.transform, "B" + i, "Button " + i, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 100),
                Color.White);
        var slider = UiFactory.Slider(canvas.transform, "S", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(800, 40),
            Color.Gray, Color.Green);
        var label = UiFactory.Label(canvas.transform, "L", "<color=red>Level</color> <sprite=0> 5", new Vector2(0.5f, 1),
            new Vector2(0, -100), new Vector2(800, 100));

        // Drag over the slider back and forth, along a path that loops.
        var points = new List<Vector2>();
        var times = new List<float>();
        // x runs from 100 to 370 in steps of 30 and jumps back to 100 at i = 10 and 20; y stays at
        // 860.
        for (int i = 0; i <= 20; i++)
        {
            points.Add(new Vector2(100 + (i % 10) * 30, 960 - 100));
            times.Add(i * 0.05f);
        }
        f.input.MousePath(points, times, held: true);
        f.Step(5);
        var ui = f.world.ui;
        var input = f.world.input;
        var rect = label.rectTransform!.rect;
        label.EnsureLayout(rect.width, rect.height);
        // One-time costs of the first passes must fall before the counter is read, or they would
        // count as per-frame allocation.
        for (int i = 0; i < 3; i++) { input.BeginFrame(); ui.Update(); ui.Rebuild(); }

        // The counter covers this thread alone, so tests running in parallel don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            input.BeginFrame();
            ui.Update();
            ui.Rebuild();
            label.EnsureLayout(rect.width, rect.height);
            // Steps through 0, 1/7 up to 6/7 and back to 0, so the value differs every frame and
            // the next pass has a change to handle.
            slider.value = (i % 7) / 7f;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a zero that only means there was nothing to lay out.
        Assert.True(ui.graphicCount > 20);
    }
}
