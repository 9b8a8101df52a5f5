using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>
/// The focus on small fixtures: what may take it (shown, interactable, listened to, not a backdrop, not covered),
/// a press through it (seen pressed for a moment), a focus lost when its control goes, rows read left to right even when slightly out of line,
/// and stepping through it without garbage.
/// </summary>
public sealed class FocusNavigationTests : IDisposable
{
    readonly UiFixture f = new();
    readonly List<Selectable> order = new();

    public void Dispose() => f.Dispose();

    string Order()
    {
        f.events.GetFocusOrder(order);
        return string.Join(" ", order.Select(c => c.gameObject.name));
    }

    static void Nothing() { }

    [Fact]
    public void Only_controls_a_pointer_could_press_take_the_focus()
    {
        var back = f.Canvas("Back", 0).transform;
        UiFixture.ButtonAt(back, "Under", new Vector2(0, 300), new Vector2(200, 100), Nothing);
        UiFixture.ButtonAt(back, "Beside", new Vector2(-400, -700), new Vector2(150, 100), Nothing);
        var off = UiFixture.ButtonAt(back, "Off", new Vector2(300, -700), new Vector2(150, 100), Nothing);
        off.interactable = false;
        UiFixture.ButtonAt(back, "Deaf", new Vector2(0, -700), new Vector2(150, 100));

        var panel = f.Canvas("Panel", 10).transform;
        // A backdrop over the top half, which closes the panel when pressed.
        var dim = UiFixture.ButtonAt(panel, "Dim", new Vector2(0, 480), new Vector2(1080, 960), Nothing);
        dim.navigable = false;
        UiFixture.ButtonAt(panel, "Ok", new Vector2(150, 300), new Vector2(200, 100), Nothing);
        UiFixture.ButtonAt(panel, "Cancel", new Vector2(-150, 305), new Vector2(200, 100), Nothing);
        f.Step();
        // Under the backdrop, disabled, or deaf: none of them; the row of two read left to right though 5 apart.
        Assert.Equal("Cancel Ok Beside", Order());
    }

    [Fact]
    public void Submit_presses_the_focused_button_and_a_hidden_one_loses_the_focus()
    {
        var root = f.Canvas().transform;
        int presses = 0;
        var a = UiFixture.ButtonAt(root, "A", new Vector2(0, 200), new Vector2(200, 100), () => presses++);
        var b = UiFixture.ButtonAt(root, "B", new Vector2(0, -200), new Vector2(200, 100), Nothing);
        f.Step();
        Assert.False(f.events.Submit());
        Assert.True(f.events.FocusNext(1));
        Assert.Same(a, f.events.focused);
        Assert.True(f.events.Submit());
        Assert.Equal(1, presses);
        // Shown pressed for a moment, as under the pointer, then let go.
        Assert.True(a.isPressed);
        f.Step(6);
        Assert.False(a.isPressed);
        Assert.Equal(1, presses);
        Assert.True(f.events.MoveFocus(new Vector2(0, 1)));
        Assert.Same(b, f.events.focused);
        Assert.False(f.events.MoveFocus(new Vector2(0, 1)));
        Assert.Same(b, f.events.focused);
        b.gameObject.SetActive(false);
        f.Step();
        Assert.Null(f.events.focused);
        Assert.False(f.events.GetFocusRect(out _));
        // Wrapping back past the start.
        Assert.True(f.events.FocusNext(-1));
        Assert.Same(a, f.events.focused);
    }

    [Fact]
    public void Stepping_and_moving_the_focus_allocate_nothing()
    {
        var root = f.Canvas().transform;
        for (int i = 0; i < 9; i++)
            UiFixture.ButtonAt(root, "B" + i, new Vector2(-300 + i % 3 * 300, 400 - i / 3 * 300), new Vector2(200, 100), Nothing);
        f.Step();
        void Round()
        {
            f.events.FocusNext(1);
            f.events.FocusNext(-1);
            f.events.MoveFocus(new Vector2(1, 0));
            f.events.MoveFocus(new Vector2(0, 1));
            f.events.GetFocusRect(out _);
            f.events.GetFocusOrder(order);
        }
        for (int i = 0; i < 20; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
