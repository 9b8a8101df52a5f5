using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Rendering;

namespace Cellforge.Tests.Engine.UI;

/// <summary>
/// Paints the smoke scene's UI in a real window and reads the screenshot back: the coloured word is coloured, the
/// inline sprite sits inline after it, the slider fill and the image show. Without a display it says so and passes.
/// The screenshot stays at <see cref="ShotPath"/> for a human look.
/// </summary>
public class UiWindowTests
{
    const int Width = 540, Height = 960;
    public static readonly string ShotPath = Path.Combine(Path.GetTempPath(), "cellforge-ui-smoke.png");
    readonly ITestOutputHelper output;

    public UiWindowTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_smoke_ui_draws_a_coloured_word_an_inline_sprite_a_slider_and_an_image_when_a_display_exists()
    {
        if (WindowScratch.NoDisplay(output, "the window UI test")) return;
        using var scratch = new WindowScratch("cellforge-ui-");
        var png = scratch.ShootSmokeScene(output, Width, Height, frames: 10, ShotPath);

        // Where the widgets are, from the same layout headless on the screenshot's size.
        using var world = new World();
        SmokeScene.Build(world);
        var labelRect = UiSmokeScene.lastLabel!.GetScreenRect();
        var badge = UiSmokeScene.lastBadge!.GetScreenRect();
        var slider = UiSmokeScene.lastSlider!;
        var fill = slider.fillRect!.GetScreenRect();
        var track = slider.GetComponent<RectTransform>()!.GetScreenRect();
        output.WriteLine($"label {labelRect}, badge {badge}, fill {fill}");

        Assert.True(Near(png[(int)badge.center.X, (int)badge.center.Y], UiSmokeScene.badgeColor, 6),
            $"badge centre reads {png[(int)badge.center.X, (int)badge.center.Y]}");
        var fillPixel = png[(int)(fill.xMin + fill.width * 0.5f), (int)fill.center.Y];
        Assert.True(Near(fillPixel, UiSmokeScene.fillColor, 6), $"slider fill reads {fillPixel}");
        var emptyPixel = png[(int)(track.xMin + track.width * 0.85f), (int)track.center.Y];
        Assert.False(Near(emptyPixel, UiSmokeScene.fillColor, 40), $"the slider's empty part reads {emptyPixel}");

        int redCount = 0, coinCount = 0, whiteCount = 0;
        float redMaxX = 0, coinMinX = float.MaxValue, coinMaxX = 0, whiteMaxX = 0;
        for (int y = (int)labelRect.yMin; y < (int)labelRect.yMax; y++)
        for (int x = (int)labelRect.xMin; x < (int)labelRect.xMax; x++)
        {
            var p = png[x, y];
            if (p.r > 190 && p.g < 110 && p.b < 110) { redCount++; redMaxX = Math.Max(redMaxX, x); }
            if (p.r > 200 && p.g > 150 && p.b < 90) { coinCount++; coinMinX = Math.Min(coinMinX, x); coinMaxX = Math.Max(coinMaxX, x); }
            if (p.r > 235 && p.g > 235 && p.b > 235) { whiteCount++; whiteMaxX = Math.Max(whiteMaxX, x); }
        }
        output.WriteLine($"red {redCount} px (right edge {redMaxX}), coin {coinCount} px ({coinMinX}..{coinMaxX}), " +
                         $"solid white {whiteCount} px");
        Assert.True(redCount > 40, "the coloured word should show in red");
        Assert.True(coinCount > 40, "the inline sprite should show");
        Assert.True(coinMinX > redMaxX, "the sprite comes after the red word on the same line");
        Assert.True(whiteMaxX > coinMaxX, "the text goes on after the sprite");
        // Crisp glyphs have fully covered pixels, not just a grey haze.
        Assert.True(whiteCount > 60, "white text should have solid pixels");
    }
}
