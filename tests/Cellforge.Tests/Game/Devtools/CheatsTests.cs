/*
 * Works the debug menu through the real scene, by clicking its hidden control and buttons or by
 * tapping keys. The control must be pressed a set number of times before the menu first opens, and
 * opening it that way pauses the game, while the key opens it with time running. Commands are
 * found by their visible label, then judged by their effect on saved data, the location, the
 * camera or the display.
 */
using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Screens;

namespace Cellforge.Tests.Game.Devtools;

/// <summary>
/// The debug menu in the real scene: the hidden control's unlock count, the pause it holds, the camera size limits,
/// creative mode, the labels and the keys, and nothing at all without the development flag.
/// </summary>
public sealed class CheatsTests : IDisposable
{
    readonly ScreensFixture f = new();

    public CheatsTests()
    {
        // The flag is static and is consulted when input arrives: one test turns it off after the
        // scene is open and still expects silence.
        Cheats.developmentBuild = true;
        f.Open();
    }

    public void Dispose() => f.Dispose();

    Cheats cheats => f.game.cheats;
    Transform hiddenControl => f.info.chapterLabel.transform.parent!;

    /// <summary>
    /// Matches the whole label and returns its parent, the button. Labels such as the creative one
    /// change with the state, so pass the text as it reads at that moment.
    /// </summary>
    Transform Command(string label)
    {
        foreach (var text in Texts())
            if (text.text == label) return text.transform.parent!;
        throw new InvalidOperationException($"no command '{label}' in the debug menu");
    }

    List<Text> Texts()
    {
        var texts = new List<Text>();
        // The true includes inactive objects, so labels are found while the menu is shut.
        cheats.menu.GetComponentsInChildren(texts, true);
        return texts;
    }

    void Tap(Key key)
    {
        f.input.KeyTap(key);
        // Several frames, so that both the press and the release are handled before the test
        // looks.
        f.Step(3);
    }

    [Fact]
    public void Presses_below_the_count_leave_it_shut_the_count_opens_and_pauses_and_then_one_press_opens_it()
    {
        for (int i = 1; i < CheatsLayout.maxCounter; i++)
        {
            f.Click(hiddenControl);
            Assert.False(cheats.isOpen, $"open after {i} presses");
            Assert.Equal(i, cheats.presses);
        }
        // A press that opens nothing stops nothing: the build screen's time runs on.
        Assert.Equal(1f, Time.timeScale);

        f.Click(hiddenControl);
        Assert.True(cheats.isOpen);
        // The time scale is read only after a wait, both here and after closing, because the
        // change need not be complete in the frame of the click.
        f.Seconds(0.3f);
        Assert.Equal(0f, Time.timeScale);

        f.Click(Command("Close (L)"));
        Assert.False(cheats.isOpen);
        f.Seconds(0.6f);
        Assert.Equal(f.game.timeScale, Time.timeScale);

        // The count is not started over by closing, so a single press is enough now.
        f.Click(hiddenControl);
        Assert.True(cheats.isOpen);
    }

    [Fact]
    public void Without_the_development_flag_neither_the_control_nor_the_keys_answer()
    {
        Cheats.developmentBuild = false;
        int money = Data.money;
        for (int i = 0; i < CheatsLayout.maxCounter * 2; i++) f.Click(hiddenControl);
        Tap(Key.L);
        Tap(Key.M);
        Assert.False(cheats.isOpen);
        // With the flag off the presses are not even counted, so they cannot add up towards a
        // later unlock.
        Assert.Equal(0, cheats.presses);
        Assert.Equal(money, Data.money);
    }

    [Fact]
    public void Steering_escape_and_fullscreen_keys_run_no_command()
    {
        var location = f.location;
        int money = Data.money;
        foreach (var key in new[] { Key.W, Key.A, Key.S,
                     Key.D, Key.UpArrow, Key.DownArrow,
                     Key.LeftArrow, Key.RightArrow, Key.Escape, Key.F11 })
        {
            Tap(key);
            Assert.False(cheats.isOpen, $"{key} opened the menu");
            // Compared by reference, because a restart or a move would put a new location object
            // here.
            Assert.Same(location, f.location);
            Assert.Equal(money, Data.money);
        }
    }

    [Fact]
    public void The_keys_give_money_open_and_close_the_menu_and_move_between_locations()
    {
        int money = Data.money;
        Tap(Key.M);
        Assert.Equal(money + cheats.moneyAmount, Data.money);
        Assert.Equal(Data.money.ToString(), f.info.moneyLabel.text);

        Tap(Key.L);
        Assert.True(cheats.isOpen);
        // The key shows the menu without stopping the game.
        f.Seconds(0.3f);
        Assert.Equal(1f, Time.timeScale);
        Tap(Key.L);
        Assert.False(cheats.isOpen);

        Tap(Key.N);
        Assert.Equal(1, Data.location);
        // The first press goes from 1 back to 0, and the second has to stay there.
        Tap(Key.B);
        Tap(Key.B);
        // Never below the first location.
        Assert.Equal(0, Data.location);
    }

    [Theory]
    [InlineData(50, true, 50)]
    [InlineData(49, true, 50)]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 1)]
    public void The_camera_size_stays_within_one_and_fifty(int from, bool plus, int expected)
    {
        // Each row starts at or next to a limit: 49 steps up to 50, 50 stays, 2 steps down to 1, 1
        // stays.
        cheats.zoomSize = from;
        if (plus) cheats.SizePlus();
        else cheats.SizeMinus();
        Assert.Equal(expected, cheats.zoomSize);
        var cam = View.active.cam;
        // An orthographic camera takes the size as its orthographic size, a perspective one as its
        // field of view.
        Assert.Equal(expected, cam.orthographic ? cam.orthographicSize : cam.fieldOfView);
        Assert.Equal(expected.ToString(), cheats.size!.text);
    }

    [Fact]
    public void Creative_mode_with_ads_on_hides_the_display_switches_ads_off_and_restarts_the_location()
    {
        Ad.on = true;
        var before = f.location;
        f.Click(hiddenControl);
        // Starts at 1 because the click above was the first, making exactly the count that opens
        // the menu.
        for (int i = 1; i < CheatsLayout.maxCounter; i++) f.Click(hiddenControl);
        Assert.Equal("Ads on", cheats.ads.text);
        Assert.Equal("Creative off", cheats.creative.text);

        f.Click(Command("Creative off"));
        Assert.True(Data.creative);
        Assert.False(f.info.canvas.enabled);
        Assert.False(Ad.on);
        // A different object shows that the location was really built again.
        Assert.NotSame(before, f.location);
        // The restart must not leave the new run frozen under the menu's pause.
        f.Seconds(0.6f);
        Assert.Equal(f.game.timeScale, Time.timeScale);

        // Reopened with L (the display and its hidden control are gone): the labels tell the new state.
        Tap(Key.L);
        Assert.Equal("Ads off", cheats.ads.text);
        Assert.Equal("Creative on", cheats.creative.text);

        // Off again: the display returns and advertising stays off.
        f.Click(Command("Creative on"));
        Assert.True(f.info.canvas.enabled);
        Assert.False(Ad.on);
    }

    [Fact]
    public void The_frame_rate_read_out_shows_the_rounded_rate_when_switched_on()
    {
        Assert.False(cheats.fpsPanel!.activeSelf);
        cheats.Fps();
        // Switching the panel on does not fill the text; a frame has to pass first.
        f.Step();
        Assert.Equal("60", cheats.fps.text);
    }

    /// <summary>
    /// Zero, negative and non-finite times give 0 instead of a division result. A time of 1e-12
    /// would be 1e12 frames, more than an int holds, so it stops at the largest int.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(0.4f, 2)] // 2.5 to even
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(1e-12f, int.MaxValue)]
    public void Frame_rates_round_halves_to_even_and_survive_odd_frame_times(float frameTime, int expected) =>
        Assert.Equal(expected, Cheats.FrameRate(frameTime));

    [Fact]
    public void Every_command_fits_its_button()
    {
        foreach (var text in Texts())
        {
            // Inactive labels are measured too, with half a unit allowed for rounding.
            var rect = text.rectTransform!.rect;
            Assert.True(text.preferredWidth <= rect.width + 0.5f, $"'{text.text}' is {text.preferredWidth:0} wide in {rect.width:0}");
        }
    }
}
