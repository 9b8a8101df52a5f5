using System.Numerics;
using Cellforge.Engine;
using Cellforge.Engine.Backend;
using Cellforge.Tests.Engine.Rendering;

namespace Cellforge.Tests.Engine.UI;

/// <summary>
/// Rows of bars and labels in turn, like the health bars over a crowd: the glyphs are drawn from the font atlas beside
/// the bars' picture, so the whole stack goes out in a few draw calls, and still in order (each bar covers the lower
/// half of the label above it). Without a display it says so and passes.
/// </summary>
public class UiBatchWindowTests
{
    const int Width = 540, Height = 960, Rows = 12;
    static readonly Color barColor = new(0.15f, 0.2f, 0.45f);
    readonly ITestOutputHelper output;

    public UiBatchWindowTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Bars_and_labels_in_turn_draw_in_a_few_calls_and_keep_their_order()
    {
        if (WindowScratch.NoDisplay(output, "the UI batching test")) return;
        using var scratch = new WindowScratch("cellforge-ui-batch-");
        string shot = Path.Combine(scratch.folder, "bars.png");
        var bars = new Image[Rows];
        var labels = new Text[Rows];
        int code = WindowHost.Run(new HostOptions { frames = 5, screenshotPath = shot, width = Width, height = Height, dataDir = scratch.folder },
            world =>
            {
                var canvas = UiFactory.Canvas("Bars", sortingOrder: 5);
                world.Add(canvas.gameObject);
                for (int i = 0; i < Rows; i++)
                {
                    float y = -160 - 120 * i;
                    bars[i] = UiFactory.Image(canvas.transform, "Bar" + i, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(700, 140),
                        barColor, Sprite.RoundedRect(30), ImageType.Sliced);
                    labels[i] = UiFactory.Label(canvas.transform, "Label" + i, "88888888", new Vector2(0.5f, 1), new Vector2(0, y - 60),
                        new Vector2(700, 110), 96, Color.White);
                }
            });
        Assert.Equal(0, code);
        int calls = RaylibUi.lastDrawCalls;
        var png = PngImage.Load(shot);
        Screen.Set(png.width, png.height);
        output.WriteLine($"{calls} UI draw calls for {Rows} bars and labels");
        Assert.InRange(calls, 1, 3);

        int coveredWhite = 0, shownWhite = 0, shownArea = 0;
        for (int i = 0; i + 1 < Rows; i++)
        {
            var label = labels[i].GetScreenRect();
            var below = bars[i + 1].GetScreenRect();
            // Screen rects run y-down: the next bar starts part way down this label.
            for (int y = (int)label.yMin; y < (int)label.yMax; y++)
            for (int x = (int)label.xMin; x < (int)label.xMax; x++)
            {
                if (x < 0 || y < 0 || x >= png.width || y >= png.height) continue;
                var p = png[x, y];
                bool underNext = y >= below.yMin + 4 && x >= below.xMin + 20 && x <= below.xMax - 20;
                if (!underNext) shownArea++;
                if (p.r < 235 || p.g < 235 || p.b < 235) continue;
                if (underNext) coveredWhite++;
                else shownWhite++;
            }
        }
        output.WriteLine($"white label pixels: {shownWhite} shown, {coveredWhite} where the next bar covers them");
        Assert.True(shownWhite > 500, "the labels' upper halves should show");
        // Glyphs, not solid boxes: most of a label's rectangle is not text.
        Assert.True(shownWhite < shownArea / 3, $"{shownWhite} of {shownArea} label pixels are white: glyphs read the wrong texture");
        Assert.Equal(0, coveredWhite);
    }
}
