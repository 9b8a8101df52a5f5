/*
 * Drives one 800x60 slider through its properties, the simulated pointer and a tween, checking its
 * value, its change events and the placement of fill and handle. The constructor builds the
 * slider, subscribes the changes list and stores the bar's screen rectangle, which the pointer
 * tests use to turn a fraction of the bar into a position. Pointer input is queued on f.input and
 * takes effect only as f.Step() runs frames. Unless a test changes it, the range is 0 to 1 and the
 * value starts at 0.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>Slider value mapping, clamping and rounding, its visuals, and dragging it with the pointer.</summary>
public class SliderTests : IDisposable
{
    readonly UiFixture f = new(1080, 1920);
    readonly Slider slider;
    readonly Rect bar;
    readonly List<float> changes = new();

    public SliderTests()
    {
        var canvas = f.Canvas();
        slider = UiFactory.Slider(canvas.transform, "Speed", new Vector2(0.5f), Vector2.Zero, new Vector2(800, 60),
            Color.Gray, Color.Green);
        // Subscribed after the slider is built, so the list holds only events raised from here on.
        slider.onValueChanged += changes.Add;
        // Read once: at scale 1 the bar spans x 140 to 940. Moving or resizing the slider in a
        // test would leave this rectangle out of date.
        bar = slider.GetComponent<RectTransform>()!.GetScreenRect();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Normalizing is (value - min) / (max - min), so -2 in -5..5 gives 0.3. A reversed range works
    /// as well: (0.25 - 1) / (0 - 1) = 0.75. An empty range such as 3..3 reads as 0 instead of
    /// dividing by zero.
    /// </summary>
    [Theory]
    // min, max, whole numbers, value set, value read, normalized
    [InlineData(0f, 1f, false, 0.25f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, -3f, 0f, 0f)]
    [InlineData(0f, 1f, false, 7f, 1f, 1f)]
    [InlineData(0f, 2f, true, 1.4f, 1f, 0.5f)]
    [InlineData(0f, 2f, true, 1.6f, 2f, 1f)]
    [InlineData(10f, 20f, false, 12.5f, 12.5f, 0.25f)]
    [InlineData(-5f, 5f, true, -2.2f, -2f, 0.3f)]
    [InlineData(3f, 3f, false, 9f, 3f, 0f)]
    [InlineData(1f, 0f, false, 0.25f, 0.25f, 0.75f)]
    public void Values_are_clamped_to_the_range_and_rounded_when_whole(float min, float max, bool whole, float set,
        float read, float normalized)
    {
        // The limits are set one at a time, so with 10..20 the minimum is briefly above the old
        // maximum of 1. The final value must not depend on that passing state.
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.value = set;
        Assert.Equal(read, slider.value, 5);
        Assert.Equal(normalized, slider.normalizedValue, 5);
    }

    [Fact]
    public void Narrowing_the_range_pulls_the_value_in_and_reports_it()
    {
        slider.maxValue = 10;
        slider.value = 8;
        // Setting 8 has already raised an event. Clearing it leaves only the one caused by the
        // narrower range.
        changes.Clear();
        slider.maxValue = 5;
        Assert.Equal(5f, slider.value);
        Assert.Equal(new[] { 5f }, changes);
    }

    [Fact]
    public void Change_events_fire_only_on_a_change_and_not_for_silent_sets()
    {
        slider.value = 0.5f;
        slider.value = 0.5f;
        slider.SetValueWithoutNotify(0.7f);
        slider.normalizedValue = 0.1f;
        // The repeated 0.5 and the silent 0.7 leave no entry. Setting the normalized value does
        // report, and it reports the real value, which is the same number in a 0..1 range.
        Assert.Equal(new[] { 0.5f, 0.1f }, changes);
    }

    [Fact]
    public void NaN_falls_back_to_the_minimum_with_a_warning()
    {
        using var log = new LogCapture();
        slider.minValue = 2;
        slider.maxValue = 4;
        slider.value = float.NaN;
        Assert.Equal(2f, slider.value);
        // An infinite limit is refused and the old maximum of 4 stays. The two warnings are one
        // for NaN and one for infinity, so setting the minimum to 2 while the maximum was still 1
        // must not warn.
        slider.maxValue = float.PositiveInfinity;
        Assert.Equal(4f, slider.maxValue);
        Assert.Equal(2, log.warnings);
    }

    /// <summary>
    /// The fill is placed by anchors, as fractions of its parent with y up. Reversed directions
    /// start at the far edge, so a value of 0.3 fills from 1 - 0.3 = 0.7 to 1.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0f, 0f, 0.3f, 1f)]
    [InlineData(SliderDirection.RightToLeft, 0.7f, 0f, 1f, 1f)]
    [InlineData(SliderDirection.BottomToTop, 0f, 0f, 1f, 0.3f)]
    [InlineData(SliderDirection.TopToBottom, 0f, 0.7f, 1f, 1f)]
    public void The_fill_stretches_from_the_start_to_the_value(SliderDirection direction, float minX, float minY,
        float maxX, float maxY)
    {
        slider.direction = direction;
        slider.value = 0.3f;
        Assert.Equal(minX, slider.fillRect!.anchorMin.X, 5);
        Assert.Equal(minY, slider.fillRect.anchorMin.Y, 5);
        Assert.Equal(maxX, slider.fillRect.anchorMax.X, 5);
        Assert.Equal(maxY, slider.fillRect.anchorMax.Y, 5);
    }

    [Fact]
    public void The_fill_and_handle_land_where_the_value_says_on_screen()
    {
        // A quarter of 800 is 200, so the fill ends and the handle is centred at x = 340.
        slider.value = 0.25f;
        var fill = slider.fillRect!.GetScreenRect();
        Assert.Equal(bar.xMin, fill.xMin, 2);
        Assert.Equal(bar.xMin + bar.width * 0.25f, fill.xMax, 2);
        Assert.Equal(bar.xMin + bar.width * 0.25f, slider.handleRect!.GetScreenRect().center.X, 2);
    }

    [Fact]
    public void Pressing_and_dragging_set_the_value_from_the_pointer_and_it_stays_clamped()
    {
        float y = bar.center.Y;
        // The pointer goes from x = 300, one fifth along the bar, to 300 pixels past its right
        // end, so the value has to be clamped on the way.
        f.input.Drag(new Vector2(bar.xMin + bar.width * 0.2f, y), new Vector2(bar.xMax + 300, y), frames: 4);
        f.Step();
        Assert.Equal(0.2f, slider.value, 3);
        Assert.Same(slider.gameObject, f.events.currentSelectedGameObject);
        // The checks follow the gesture in stages: the press sets 0.2 and selects the slider, the
        // next frame moves the value on, and the remaining frames finish the drag and release it.
        f.Step();
        Assert.True(slider.value > 0.2f);
        f.Step(4);
        Assert.Equal(1f, slider.value);
        Assert.False(slider.isPressed);
        // The drag goes on wherever the pointer wanders; the change events follow it.
        Assert.True(changes.Count >= 2);
        Assert.Equal(1f, changes[^1]);
    }

    [Fact]
    public void Whole_number_sliders_snap_while_dragging()
    {
        slider.maxValue = 2;
        slider.wholeNumbers = true;
        // With a 0..2 range, 70% of the bar is 1.4 and rounds to 1, while 80% is 1.6 and rounds to
        // 2.
        f.input.Click(new Vector2(bar.xMin + bar.width * 0.7f, bar.center.Y));
        f.Step(2);
        Assert.Equal(1f, slider.value);
        f.input.Click(new Vector2(bar.xMin + bar.width * 0.8f, bar.center.Y));
        f.Step(2);
        Assert.Equal(2f, slider.value);
    }

    [Fact]
    public void A_non_interactable_slider_ignores_the_pointer()
    {
        slider.interactable = false;
        // On an interactable slider this click would give 0.6, so both a value still at 0 and an
        // empty event list show that it was ignored.
        f.input.Click(new Vector2(bar.xMin + bar.width * 0.6f, bar.center.Y));
        f.Step(2);
        Assert.Equal(0f, slider.value);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_tween_drives_the_value_through_the_slider_target()
    {
        slider.TweenValue(1f, 0.5f).SetEase(Ease.Linear);
        // Fifteen frames should reach the middle of the 0.5 second tween. Thirty more run well
        // past its end, where the value must rest at exactly 1.
        f.Step(15);
        Assert.InRange(slider.value, 0.45f, 0.55f);
        f.Step(30);
        Assert.Equal(1f, slider.value);
    }
}
