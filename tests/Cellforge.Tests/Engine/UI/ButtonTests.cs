/*
 * Drives a button with queued pointer input and checks click count, selection, pressed state and
 * tint. The constructor puts one button on a canvas, counts its clicks in a shared field and
 * stores its centre as the pointer target. Tests queue moves, presses and releases, and nothing
 * happens until the fixture steps: each step plays one queued frame. Assertions therefore depend
 * on stepping the right number of frames, for example two for a queued Click, one to press and one
 * to release.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>Clicks through the real frame loop with scripted input, and what blocks them.</summary>
public class ButtonTests : IDisposable
{
    readonly UiFixture f = new(1080, 1920);
    readonly Canvas canvas;
    int clicks;
    readonly Button button;
    readonly Vector2 at;

    public ButtonTests()
    {
        canvas = f.Canvas();
        button = UiFixture.ButtonAt(canvas.transform, "Play", new Vector2(0, -300), new Vector2(400, 160), () => clicks++);
        at = UiFixture.CentreOf(button);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The press frame selects the button but must not count as a click; the release frame does
    /// that. The three idle frames at the end would expose a repeated click.
    /// </summary>
    [Fact]
    public void A_click_fires_once_on_release_and_selects_the_button()
    {
        f.input.MoveTo(at).Press();
        f.Step();
        Assert.Equal(0, clicks);
        Assert.Same(button.gameObject, f.events.currentSelectedGameObject);
        Assert.True(button.isPressed);
        f.input.Release();
        f.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.isPressed);
        // Still selected after release, so touch code ignores the release too.
        Assert.Same(button.gameObject, f.events.currentSelectedGameObject);
        f.Step(3);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Both edges arrive in a single step, so the press must be handled before the release for the
    /// click to register.
    /// </summary>
    [Fact]
    public void Press_and_release_in_the_same_frame_is_a_click()
    {
        f.input.Tap(at);
        f.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The button is 400 wide, so a shift of 600 from its centre is well outside. Only where the
    /// pointer is on release matters: the first drag ends outside, while the second leaves and
    /// returns before letting go.
    /// </summary>
    [Fact]
    public void Releasing_elsewhere_cancels_and_coming_back_before_release_still_clicks()
    {
        f.input.Drag(at, at + new Vector2(600, 0), frames: 3);
        f.Step(6);
        Assert.Equal(0, clicks);
        f.input.MoveTo(at).Press().NextFrame().MoveTo(at + new Vector2(600, 0)).NextFrame().MoveTo(at).NextFrame()
            .Release().NextFrame();
        f.Step(5);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressing_on_nothing_clears_the_selection()
    {
        // These two clicks fill four frames. After two the button is still selected, the third
        // presses empty space and clears the selection, and the fourth releases there without
        // adding a click.
        f.input.Click(at).Click(new Vector2(10, 10));
        f.Step(2);
        Assert.NotNull(f.events.currentSelectedGameObject);
        f.Step();
        Assert.Null(f.events.currentSelectedGameObject);
        f.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressing_a_plain_image_is_over_the_interface_but_selects_nothing()
    {
        UiFixture.Box(canvas.transform, "Backdrop", new Vector2(0, 400), new Vector2(300, 300));
        // Canvas offsets grow upwards from the centre while pointer positions grow downwards, so a
        // box 400 above the centre is reached at 960 - 400.
        f.input.MoveTo(new Vector2(540, 960 - 400)).Press();
        f.Step();
        Assert.True(f.events.IsPointerOverUI());
        Assert.Null(f.events.currentSelectedGameObject);
    }

    [Fact]
    public void A_click_on_the_label_inside_reaches_the_button()
    {
        // Adding 10 rather than 1 shows which button fired, as the one from the constructor adds 1
        // to the same counter.
        var b = UiFactory.Button(canvas.transform, "Labelled", "Go", new Vector2(0.5f), new Vector2(0, 300),
            new Vector2(300, 120), Color.Gray, () => clicks += 10);
        // Makes the label itself the element under the pointer, so the click has to find its way
        // up to the parent button.
        b.GetComponentInChildren<Text>()!.raycastTarget = true;
        f.input.Click(UiFixture.CentreOf(b));
        f.Step(2);
        Assert.Equal(10, clicks);
    }

    public enum Block { NotInteractable, ComponentDisabled, GroupNotInteractable, ObjectInactive, CoveredByImage }

    [Theory]
    [InlineData(Block.NotInteractable)]
    [InlineData(Block.ComponentDisabled)]
    [InlineData(Block.GroupNotInteractable)]
    [InlineData(Block.ObjectInactive)]
    [InlineData(Block.CoveredByImage)]
    public void Blocked_buttons_do_not_click_or_select(Block how)
    {
        switch (how)
        {
            case Block.NotInteractable: button.interactable = false; break;
            case Block.ComponentDisabled: button.enabled = false; break;
            case Block.GroupNotInteractable: canvas.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case Block.ObjectInactive: button.gameObject.SetActive(false); break;
            case Block.CoveredByImage:
                // The higher sorting order puts this canvas in front, and its 600 by 600 box hides
                // the whole button from the pointer.
                var cover = f.Canvas("Cover", sortingOrder: 3);
                UiFixture.Box(cover.transform, "Cover", new Vector2(0, -300), new Vector2(600, 600));
                break;
        }
        f.input.Click(at);
        f.Step(2);
        Assert.Equal(0, clicks);
        Assert.Null(f.events.currentSelectedGameObject);
        // Click is also called from code, and must return false for a button that is itself
        // unusable. A cover only stops the pointer, so that case is left out of the check.
        Assert.False(button.Click() && how != Block.CoveredByImage);
    }

    /// <summary>
    /// The press was accepted, so this shows that interactable is looked at again on release.
    /// </summary>
    [Fact]
    public void Turning_non_interactable_while_pressed_cancels_the_click()
    {
        f.input.MoveTo(at).Press();
        f.Step();
        button.interactable = false;
        f.input.Release();
        f.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_target_graphic_is_tinted_while_pressed_and_while_disabled()
    {
        var image = button.GetComponent<Image>()!;
        f.Step();
        Assert.Equal(button.normalColor, image.tint);
        f.input.MoveTo(at).Press();
        f.Step();
        Assert.Equal(button.pressedColor, image.tint);
        f.input.Release();
        f.Step();
        Assert.Equal(button.normalColor, image.tint);
        button.interactable = false;
        f.Step();
        Assert.Equal(button.disabledColor, image.tint);
        // No frame is stepped before the next check, so disabling the component must reset the
        // tint immediately, unlike the changes above.
        button.enabled = false;
        Assert.Equal(Color.White, image.tint);
    }

    [Fact]
    public void A_handler_that_closes_its_own_screen_runs_once_and_the_screen_stops_catching_the_pointer()
    {
        // Runs in addition to the counting handler. The second queued click then lands where the
        // button was, and must find nothing to hit.
        button.onClick += () => canvas.enabled = false;
        f.input.Click(at).Click(at);
        f.Step(4);
        Assert.Equal(1, clicks);
        Assert.Null(f.events.hovered);
    }
}
