/*
 * Builds the whole game scene in a headless fixture and checks the interface scale from the stored
 * percentage to the rectangles on screen. The main test puts up each screen in turn at several
 * window shapes and collects the elements that Outside finds beyond the window. The others press
 * the scale steps and start with out-of-range stored values. The stored value is a whole
 * percentage, while Canvas.interfaceScale is the same number divided by 100.
 */
using Cellforge.Engine;
using Cellforge.Tests.Game.Core;

namespace Cellforge.Tests.Game.Screens;

using World = Cellforge.Engine.World;

/// <summary>The interface scale: stored, applied live, and every screen kept within the window at every value.</summary>
public sealed class InterfaceScaleTests
{
    /// <summary>
    /// From narrow portrait through square to very wide, since width limits the layout at one end
    /// and height at the other.
    /// </summary>
    static readonly (int w, int h)[] shapes = { (360, 640), (540, 960), (720, 1280), (800, 800), (1280, 720), (1920, 1080), (2560, 1080) };

    /// <summary>
    /// Includes both ends of the allowed range, 80 and 150, where elements are smallest and
    /// largest.
    /// </summary>
    public static TheoryData<int> Scales() => new() { 80, 90, 100, 120, 150 };

    /// <summary>Every drawn element of every screen-space canvas that is up, as "name: rect" when it leaves the window.</summary>
    static List<string> Outside(World world, string screen)
    {
        var graphics = new List<Graphic>();
        world.FindObjectsOfType(graphics);
        var outside = new List<string>();
        foreach (var g in graphics)
        {
            // Elements that draw nothing cannot be seen outside the window, so disabled, inactive
            // and fully transparent ones are passed over.
            if (!g.enabled || !g.gameObject.activeInHierarchy || g.color.a <= 0f) continue;
            var canvas = Canvas.RootOf(g.transform);
            // Canvases in the world move with the camera and may rightly leave the view, so only
            // screen-space ones count.
            if (canvas is null || !canvas.enabled || canvas.renderMode != RenderMode.ScreenSpace) continue;
            var r = g.GetScreenRect();
            if (r.width <= 0 || r.height <= 0) continue;
            // One pixel of slack on each side keeps rounding from being reported.
            if (r.xMin < -1 || r.yMin < -1 || r.xMax > Screen.width + 1 || r.yMax > Screen.height + 1)
                outside.Add($"{screen} {Screen.width}x{Screen.height}: {Path(g.transform)} at {r.xMin:0},{r.yMin:0}..{r.xMax:0},{r.yMax:0}");
        }
        return outside;
    }

    /// <summary>
    /// Joins the names from the root down, such as Root/Panel/Label, so that a failure names the
    /// exact element.
    /// </summary>
    static string Path(Transform t) => t.parent is null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;

    /// <summary>
    /// Sets the finished state by hand. A panel still scaled down would give smaller rectangles and
    /// could hide an overflow.
    /// </summary>
    static void Up(OutcomePanel screen)
    {
        screen.canvas.enabled = true;
        screen.panel.localScale = System.Numerics.Vector3.One;
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void No_element_of_any_screen_leaves_the_window_at_any_shape(int percent)
    {
        // The scene is left out so that the percentage is in the store before GameScene.Build
        // runs.
        using var f = new CoreFixture(scene: false);
        f.store.SetInt(InterfaceScale.Key, percent);
        var game = GameScene.Build(f.world);
        f.Step(60);
        Assert.Equal(percent / 100f, Canvas.interfaceScale);
        var outside = new List<string>();
        foreach (var (w, h) in shapes)
        {
            Screen.Set(w, h);
            f.Step(2);
            outside.AddRange(Outside(f.world, "build"));
            game.settings.Show();
            f.Step(30);
            // Without this check a panel that failed to open would add no elements and the test
            // would pass for nothing.
            Assert.True(game.settings.isOpen, $"settings at {w}x{h}: overlay {game.overlayUp}, build {Settings.OnBuildScreen(game)}, scheme {game.scheme.enabled}");
            outside.AddRange(Outside(f.world, "settings"));
            // Each screen is hidden before the next is measured, so an element is reported under
            // the screen it belongs to.
            game.settings.ForceHide();
            foreach (var (name, screen) in new (string, OutcomePanel)[] { ("win", game.win), ("fail", game.fail), ("retry", game.failRetry) })
            {
                Up(screen);
                f.Step();
                outside.AddRange(Outside(f.world, name));
                screen.ForceHide();
            }
            game.upgrade.Show();
            f.Step(30);
            outside.AddRange(Outside(f.world, "choice"));
            game.upgrade.ForceHide();
            game.Unpause(0f);
            f.Step(2);
        }
        // Failures are gathered over all shapes and screens first, so one run lists up to twenty
        // of them.
        Assert.True(outside.Count == 0, string.Join("\n", outside.Take(20)));
    }

    /// <summary>
    /// One step is ten per cent: 100 becomes 90 and the card shrinks to 0.9 of its width. Ten
    /// further steps down would pass the minimum and twenty up the maximum, so both must stop at
    /// the limit.
    /// </summary>
    [Fact]
    public void The_buttons_step_the_scale_within_its_range_store_it_and_apply_it_at_once()
    {
        using var f = new CoreFixture(scene: false);
        var game = GameScene.Build(f.world);
        f.Step(10);
        game.settings.Show();
        f.Step(30);
        var card = game.settings.panel.gameObject.GetComponent<RectTransform>()!;
        float before = card.GetScreenRect().width;

        game.settings.ChangeScale(-1);
        Assert.Equal(90, f.store.GetInt(InterfaceScale.Key));
        Assert.Equal("90 %", game.settings.scaleLabel!.text);
        // The layout needs a frame before the card's rectangle shows the new scale.
        f.Step();
        Assert.Equal(before * 0.9f, card.GetScreenRect().width, 0.5f);
        for (int i = 0; i < 10; i++) game.settings.ChangeScale(-1);
        Assert.Equal(InterfaceScale.Min, f.store.GetInt(InterfaceScale.Key));
        for (int i = 0; i < 20; i++) game.settings.ChangeScale(1);
        Assert.Equal(InterfaceScale.Max, f.store.GetInt(InterfaceScale.Key));
        Assert.Equal(1.5f, Canvas.interfaceScale);
    }

    /// <summary>
    /// Values are clamped but not rounded to the buttons' steps: 117 stays 117, while 500 becomes
    /// 150 and -3 becomes 80.
    /// </summary>
    [Theory]
    [InlineData(500, 150)]
    [InlineData(-3, 80)]
    [InlineData(117, 117)]
    public void A_hand_edited_scale_is_kept_within_its_range(int stored, int used)
    {
        using var f = new CoreFixture(scene: false);
        f.store.SetInt(InterfaceScale.Key, stored);
        GameScene.Build(f.world);
        f.Step();
        Assert.Equal(used / 100f, Canvas.interfaceScale);
    }
}
