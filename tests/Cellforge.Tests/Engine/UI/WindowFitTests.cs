using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>
/// What keeps the interface whole in every window: the expanding canvas always holds its reference resolution, a
/// clicked control lets go of the pointer once its canvas is switched off, and each font atlas is large enough
/// for every glyph it holds.
/// </summary>
public class WindowFitTests
{
    readonly ITestOutputHelper output;

    public WindowFitTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    // window, expected scale: the smaller of width / 1080 and height / 1920
    [InlineData(540, 960, 0.5f)]
    [InlineData(400, 900, 0.37037f)]
    [InlineData(1000, 700, 0.36458f)]
    [InlineData(1920, 1080, 0.5625f)]
    [InlineData(1000, 1000, 0.52083f)]
    public void An_expanding_canvas_fits_the_whole_reference_in_any_window(int w, int h, float expected)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas();
        canvas.scaleMode = CanvasScaleMode.Expand;
        Assert.Equal(expected, canvas.scaleFactor, 4);
        var size = canvas.size;
        Assert.True(size.X >= 1080 - 0.01f && size.Y >= 1920 - 0.01f, $"{size} is smaller than the reference");
        Assert.True(MathF.Abs(size.X - 1080) < 0.01f || MathF.Abs(size.Y - 1920) < 0.01f, "one side matches exactly");
    }

    [Fact]
    public void A_clicked_button_is_no_longer_selected_once_its_canvas_is_switched_off()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        int clicks = 0;
        var button = UiFixture.ButtonAt(canvas.transform, "Play", new Vector2(0, -300), new Vector2(400, 160), () => clicks++);
        f.input.Click(UiFixture.CentreOf(button));
        f.Step(2);
        Assert.Equal(1, clicks);
        Assert.Same(button.gameObject, f.events.currentSelectedGameObject);
        canvas.enabled = false;
        Assert.Null(f.events.currentSelectedGameObject);
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_click_once_and_keep_the_new_press()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        int clicks = 0;
        var button = UiFixture.ButtonAt(canvas.transform, "Undo", new Vector2(0, 0), new Vector2(300, 300), () => clicks++);
        var at = UiFixture.CentreOf(button);
        f.input.MoveTo(at).Press().NextFrame().Release().Press().NextFrame().Wait(2).Release().NextFrame();
        f.Step(2);
        Assert.Equal(1, clicks);
        Assert.True(button.isPressed, "the second press is still held");
        Assert.Equal(TouchPhase.Began, f.world.input.GetTouch(0).phase);
        f.Step(3);
        Assert.Equal(2, clicks);
        Assert.False(button.isPressed);
    }

    [Theory]
    [InlineData(24)]
    [InlineData(48)]
    [InlineData(96)]
    public void Each_atlas_size_holds_the_tallest_glyph_of_both_fonts(int requested)
    {
        foreach (var font in new[] { Font.regular, Font.bold })
        {
            Assert.True(TrueTypeMetrics.TryLoad(font.fullPath, out var tt, out var reason), reason);
            int size = font.FitAtlasSize(requested);
            output.WriteLine($"{font.name}: {requested} px asked, {size} px atlas");
            Assert.InRange(size, requested, requested + requested / 8 + 1);
            // The glyph that overflowed 24 px: J with a circumflex, from the accent's top to the descender.
            Assert.True(tt.ExtentOf(tt.GlyphOf(0x134), out int yMin, out int yMax));
            float scale = size / (float)(tt.ascender - tt.descender);
            int height = (int)MathF.Ceiling(-yMin * scale) - (int)MathF.Floor(-yMax * scale);
            Assert.True(height <= size, $"{font.name} at {size} px: U+0134 is {height} px tall");
        }
    }
}
