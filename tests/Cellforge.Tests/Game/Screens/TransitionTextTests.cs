/*
 * Plays whole screen changes one step at a time and records where two texts would be drawn over
 * each other. After each step AssertNoTwoTextsOverlap collects the labels that can be seen, using
 * Alpha for their fading and LineBoxes for the screen rectangle of each line, and compares these
 * boxes in pairs. Despite its name that helper asserts nothing: it appends to the caller's list,
 * which the test checks once at the end, so a failure shows the overlaps of many frames together.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

using World = Cellforge.Engine.World;

/// <summary>
/// Screens change without their texts running into each other: the going screen's and the coming one's words are
/// checked frame by frame, as drawn (each line's own box, not its label's rectangle).
/// </summary>
public sealed class TransitionTextTests : IDisposable
{
    // The window's size is class-wide and outlives the reset: put back what the next test expects.
    readonly int oldWidth = Screen.width, oldHeight = Screen.height;

    /// <summary>
    /// xUnit calls this after the test method has returned, so the method's own ScreensFixture is
    /// already disposed when the size and the statics are put back.
    /// </summary>
    public void Dispose()
    {
        Screen.Set(oldWidth, oldHeight);
        GameStatics.Reset();
    }

    /// <summary>
    /// Edges count as inside. The box must lie wholly within a single cover: a line half under a
    /// card, or hidden only by two cards together, still counts as shown.
    /// </summary>
    static bool Inside(Rect box, Rect cover) =>
        box.xMin >= cover.xMin && box.xMax <= cover.xMax && box.yMin >= cover.yMin && box.yMax <= cover.yMax;

    /// <summary>
    /// Multiplies the graphic's own alpha by each enabled CanvasGroup up to the root; a disabled
    /// Canvas on the way makes it 0. A colour of 0.8 under groups of 0.5 and 0.1 gives 0.04, which
    /// the label check below treats as invisible.
    /// </summary>
    static float Alpha(Graphic label)
    {
        float a = label.color.a;
        for (var t = label.transform; t is not null; t = t.parent)
        {
            var o = t.gameObject;
            if (o.GetComponent<Canvas>() is { enabled: false }) return 0f;
            if (o.GetComponent<CanvasGroup>() is { enabled: true } g) a *= g.alpha;
        }
        return a;
    }

    /// <summary>The screen boxes of the lines a label draws now.</summary>
    static IEnumerable<Rect> LineBoxes(Text label)
    {
        var rt = label.rectTransform!;
        var rect = rt.rect;
        // The line count, placements and widths below come from the layout, so it has to match the
        // current rectangle before they are read.
        label.EnsureLayout(rect.width, rect.height);
        float lh = label.lineHeight;
        for (int i = 0; i < label.visibleLineCount; i++)
        {
            label.LinePlacement(rect, i, out float left, out float top);
            float w = label.lines[i].width;
            if (w <= 0.5f) continue;
            // Only the middle 60% of the line's height is kept: a 40-unit line gives a box 24
            // high, starting 8 below its top. Lines whose spacing merely touches are therefore not
            // reported.
            var a = rt.LocalToScreen(new System.Numerics.Vector2(left, top - lh * 0.8f));
            var b = rt.LocalToScreen(new System.Numerics.Vector2(left + w, top - lh * 0.2f));
            // Min and Abs keep the size positive whichever way the screen axis runs against the
            // local one.
            yield return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    static void AssertNoTwoTextsOverlap(World world, int frame, List<string> problems)
    {
        var labels = new List<Text>();
        world.FindObjectsOfType(labels, includeInactive: false);
        // Opaque cards of a canvas drawn later hide whatever lies under them: a title over a hidden line is no overlap.
        var images = new List<Image>();
        world.FindObjectsOfType(images, includeInactive: false);
        var covers = new List<(int order, Rect rect)>();
        foreach (var image in images)
        {
            if (!image.gameObject.activeInHierarchy || image.canvas is not { renderMode: RenderMode.ScreenSpace } c) continue;
            // A card that is still fading or popping in covers nothing yet, so texts under it are
            // still compared.
            if (image.color.a < 0.95f || Alpha(image) < 0.95f || image.transform.lossyScale.Y < 0.95f) continue;
            covers.Add((c.sortingOrder, image.GetScreenRect()));
        }
        var shown = new List<(Text label, Rect box)>();
        foreach (var label in labels)
        {
            if (!label.gameObject.activeInHierarchy || label.text.Length == 0) continue;
            if (label.canvas is not { renderMode: RenderMode.ScreenSpace } canvas) continue;
            if (Alpha(label) < 0.05f || label.transform.lossyScale.Y < 0.05f) continue;
            // Lines are judged one by one, so a label can be partly hidden. The cover's sorting
            // order must be strictly higher: a card on the label's own canvas hides nothing here.
            foreach (var box in LineBoxes(label))
                if (!covers.Exists(c => c.order > canvas.sortingOrder && Inside(box, c.rect))) shown.Add((label, box));
        }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (a, ra) = shown[i];
                var (b, rb) = shown[j];
                // Lines of one label are never compared with each other.
                if (ReferenceEquals(a, b)) continue;
                // Strict comparisons: boxes that only share an edge do not overlap.
                if (ra.xMin < rb.xMax && ra.xMax > rb.xMin && ra.yMin < rb.yMax && ra.yMax > rb.yMin)
                    problems.Add($"frame {frame}: '{a.text}' ({a.gameObject.name}) over '{b.text}' ({b.gameObject.name})");
            }
    }

    [Theory]
    [InlineData("en", 540, 960)]
    [InlineData("ru", 540, 960)]
    [InlineData("en", 1000, 700)]
    [InlineData("en", 360, 640)]
    public void From_the_build_screen_into_play_no_two_texts_overlap_in_any_frame(string code, int width, int height)
    {
        using var f = new ScreensFixture(_ => Locale.languageOverride = code);
        Screen.Set(width, height);
        f.Open();
        f.Drag((0, 0), (1, 0), (0, 1));
        var problems = new List<string>();
        // Frame -1 marks the state before the click, so an overlap already on the build screen can
        // be told from one made by the change.
        AssertNoTwoTextsOverlap(f.world, -1, problems);
        f.Click(f.scheme.play.transform);
        for (int frame = 0; frame < 150; frame++)
        {
            f.Step();
            AssertNoTwoTextsOverlap(f.world, frame, problems);
        }
        // Without this the test could pass on a click that never started a transition.
        Assert.True(f.player.enabled, "the run started");
        // Each message carries its frame number, so Distinct merges only repeats within one frame,
        // such as two line pairs of the same two labels.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }

    [Theory]
    [InlineData("en", 540, 960)]
    [InlineData("ru", 540, 960)]
    [InlineData("en", 1000, 700)]
    public void From_a_won_run_through_the_win_screen_back_to_the_build_screen_no_two_texts_overlap(string code, int width, int height)
    {
        var output = TestContext.Current.TestOutputHelper!;
        using var f = new ScreensFixture(_ => Locale.languageOverride = code);
        Screen.Set(width, height);
        f.Open();
        f.Drag((0, 0), (1, 0), (0, 1));
        f.Click(f.scheme.play.transform);
        for (int i = 0; i < 120 && !f.player.enabled; i++) f.Step();
        Assert.True(f.player.enabled, "the run started");
        var problems = new List<string>();
        f.game.Win();
        int frame = 0;
        // Waits until Next has grown to nearly full size, so the click below has its target; the
        // cap of 600 steps ends the loop if that never happens.
        for (; frame < 600 && !(f.game.win.choosing && f.game.win.next.localScale.X > 0.99f); frame++)
        {
            f.Step();
            AssertNoTwoTextsOverlap(f.world, frame, problems);
        }
        Assert.True(f.game.win.choosing, "the win screen offers Next");
        output.WriteLine($"next at {frame}");
        f.Click(f.game.win.next);
        // Frame numbers run on from the first loop: if that stopped at 200, this one covers 200 to
        // 439.
        for (int end = frame + 240; frame < end; frame++)
        {
            f.Step();
            AssertNoTwoTextsOverlap(f.world, frame, problems);
        }
        Assert.True(f.scheme.enabled, "the build screen is back");
        foreach (var p in problems) output.WriteLine(p);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(20)));
    }
}
