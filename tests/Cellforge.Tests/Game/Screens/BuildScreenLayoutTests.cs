/*
 * Measures the game's screen-space interface at a range of window sizes, in English and Russian.
 * Each test launches a shell with a language and a saved location, resizes the window, then reads
 * rectangles and text sizes from the live scene. Two tests open the screens as a player would and
 * look at what is shown; the last takes every label in the scene, hidden ones included, at the
 * smallest window. The label tests gather their problems in a list and assert once at the end, so
 * one failure names them all.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// The build screen's layout at the window shapes the game allows, in each language: no panel over Play, and every
/// label tall enough to read and clear of its pill's edges.
/// </summary>
public sealed class BuildScreenLayoutTests : IDisposable
{
    // The window's size is class-wide and outlives the reset: put back what the next test expects.
    readonly int oldWidth = Screen.width, oldHeight = Screen.height;

    /// <summary>
    /// Each test disposes its own shell before this runs, so only the class-wide state is left to
    /// put back.
    /// </summary>
    public void Dispose()
    {
        Screen.Set(oldWidth, oldHeight);
        GameStatics.Reset();
    }

    public static readonly TheoryData<int, int> sizes = new()
    {
        { 360, 640 }, { 540, 960 }, { 1000, 700 }, { 1280, 720 }, { 1920, 1080 }, { 400, 900 }, { 800, 800 },
    };

    /// <summary>The smallest label height the game draws, in window pixels.</summary>
    public const float minLabelPixels = 12f;

    /// <summary>
    /// Language and location are set in the fixture's callback, ahead of any screen a test opens.
    /// Location 2 is late enough for the stats tab to show.
    /// </summary>
    static Shell.ShellFixture Launch(string code, int location) =>
        new(s =>
        {
            Locale.languageOverride = code;
            s.SetInt("Location", location);
        });

    /// <summary>
    /// An active object can still be invisible under a disabled canvas, so the label's own object
    /// and each ancestor are searched for one.
    /// </summary>
    static bool Shown(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return false;
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { enabled: false }) return false;
        return true;
    }

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge, one ending at x = 100 where the
    /// other starts, do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && a.xMax > b.xMin && a.yMin < b.yMax && a.yMax > b.yMin;

    [Theory]
    [MemberData(nameof(sizes))]
    public void The_stats_panel_leaves_Play_uncovered(int width, int height)
    {
        using var shell = Launch("en", 2);
        var f = shell.f;
        Screen.Set(width, height);
        f.Open();
        var stats = f.scheme.tabs.First(t => t.type == TabType.Upgrade);
        f.Click(stats.transform);
        // Gives the panel time to open before its rectangle is read.
        f.Seconds(0.5f);
        Assert.True(f.scheme.statUpgradeMenu.canvas.enabled);
        var card = f.scheme.statUpgradeMenu.panel.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        var play = f.scheme.play.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.False(Overlap(card, play), $"the stats card {card} covers Play {play}");
        // The label's parent is measured, since the box round the count is larger than its text.
        var count = f.scheme.countLabel.transform.parent!.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.False(Overlap(card, count), $"the stats card {card} covers the count {count}");
    }

    /// <summary>
    /// Crosses both languages with the seven sizes, 14 cases in all.
    /// </summary>
    public static IEnumerable<object[]> SizesAndLanguages()
    {
        foreach (var code in new[] { "en", "ru" })
            foreach (var row in sizes)
                yield return new object[] { code, row.Data.Item1, row.Data.Item2 };
    }

    [Theory]
    [MemberData(nameof(SizesAndLanguages))]
    public void Every_label_of_the_build_screen_stats_and_settings_is_at_least_12_pixels_high_and_clear_of_its_pill(
        string code, int width, int height)
    {
        using var shell = Launch(code, 2);
        var f = shell.f;
        Screen.Set(width, height);
        f.Open();
        var problems = new List<string>();
        Check(f, "build screen", problems);
        shell.Open();
        f.Seconds(0.2f);
        Check(f, "settings", problems);
        // Settings must be closed and gone before the tab is clicked, or its labels would be
        // checked again as part of the stats.
        shell.Close();
        f.Seconds(0.6f);
        f.Click(f.scheme.tabs.First(t => t.type == TabType.Upgrade).transform);
        f.Seconds(0.5f);
        // Without this, a click that opened nothing would let the next check pass on the build
        // screen alone.
        Assert.True(f.scheme.statUpgradeMenu.canvas.enabled);
        Check(f, "stats", problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// Adds a line to the list for each visible, non-empty label that is too small or too wide for
    /// its pill. The moment says which screen was open, as the same label can be met more than
    /// once.
    /// </summary>
    static void Check(ScreensFixture f, string moment, List<string> problems)
    {
        var labels = new List<Text>();
        f.world.FindObjectsOfType(labels, includeInactive: false);
        foreach (var label in labels)
        {
            if (!Shown(label) || label.text.Length == 0 || label.canvas is not { renderMode: RenderMode.ScreenSpace } canvas)
                continue;
            // The ad stand-in plays the part of another company's video.
            if (label.GetComponentInParent<PlaceholderVideo>() is not null) continue;
            // Font size in canvas units becomes window pixels: size 24 on a canvas scaled by 0.5,
            // at full scale, is 12 px and just passes.
            float px = label.fontSize * canvas.scaleFactor * label.transform.lossyScale.Y;
            // Labels popping in or out are mid-tween; the settled size is what counts.
            if (label.transform.lossyScale.Y < 0.99f) continue;
            if (px < minLabelPixels - 0.01f)
                problems.Add($"{moment}: '{label.text}' ({label.gameObject.name}) is {px:0.0} px high");
            var pill = label.transform.parent?.gameObject.GetComponent<Image>();
            // Only a label directly on a sliced image and set to overflow is held to the pill's
            // width; a wrapping one breaks its line instead.
            if (pill is { type: ImageType.Sliced } && label.horizontalOverflow == HorizontalWrapMode.Overflow)
            {
                // A pill's rounded ends are no room for text: a margin of a sixth of its height each side (cards and
                // panels, much taller than a line, keep the margin of a pill).
                var r = pill.rectTransform!.rect;
                // A pill 300 wide and 90 high leaves 300 - 30 = 270 for text. From a height of 200
                // up the margin stops growing, at about 33 a side.
                float room = r.width - MathF.Min(r.height, 200f) / 3f;
                if (label.preferredWidth > room)
                    problems.Add($"{moment}: '{label.text}' ({label.gameObject.name}) is {label.preferredWidth:0} wide on a {pill.rectTransform.rect.width:0} pill");
            }
        }
    }

    /// <summary>
    /// Inactive labels are included, so screens need not be opened one by one.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void No_label_of_any_screen_is_made_under_12_pixels_at_the_smallest_window_and_every_one_fits(string code)
    {
        using var shell = Launch(code, 0);
        var f = shell.f;
        Screen.Set(UiStyle.minWindowWidth, UiStyle.minWindowHeight);
        f.Step();
        var labels = new List<Text>();
        f.world.FindObjectsOfType(labels, includeInactive: true);
        var problems = new List<string>();
        foreach (var label in labels)
        {
            if (label.canvas is not { renderMode: RenderMode.ScreenSpace } canvas) continue;
            // Developer tools and the ad stand-in are not the game's own interface.
            if (label.GetComponentInParent<PlaceholderVideo>() is not null || label.GetComponentInParent<Cheats>() is not null
                || label.gameObject.name.StartsWith("Debug", StringComparison.Ordinal)) continue;
            // Transform scale is left out, unlike in the check of shown labels, so a label shrunk
            // for its pop-in counts at full size.
            float px = label.fontSize * canvas.scaleFactor;
            if (px < minLabelPixels - 0.01f)
                problems.Add($"'{label.text}' ({label.transform.parent?.gameObject.name}/{label.gameObject.name}) is {px:0.0} px high");
            // Text that overflows can only run out of width, and text that wraps runs out of
            // height, so each is held to that side, with half a unit of slack for rounding.
            var rect = label.rectTransform!.rect;
            if (label.horizontalOverflow == HorizontalWrapMode.Overflow && label.text.Length > 0
                && label.preferredWidth > rect.width + 0.5f)
                problems.Add($"'{label.text}' ({label.gameObject.name}) is {label.preferredWidth:0} wide in {rect.width:0}");
            if (label.horizontalOverflow == HorizontalWrapMode.Wrap && label.text.Length > 0
                && label.preferredHeight > rect.height + 0.5f)
                problems.Add($"'{label.text}' ({label.gameObject.name}) is {label.preferredHeight:0} high in {rect.height:0}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
