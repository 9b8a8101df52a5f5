using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// The focus order of each screen in the real scene, as Tab walks it: reading order, top row first, left to right,
/// with only the open screen's own controls (never the ones under its backdrop, never a backdrop or a catch-all card)
/// and the controls a pointer could press now. An arrow from each control lands on the nearest one that way.
/// </summary>
public sealed class FocusOrderTests(ITestOutputHelper output)
{
    public enum Screen { Build, BuildLater, Stats, Settings, Choice, Win, Fail, FailRetry }

    /// <summary>Opens a screen as play reaches it and lets its pop-in settle.</summary>
    static void Open(OutcomeFixture f, Screen screen)
    {
        f.OpenBuild();
        f.Seconds(1f);
        switch (screen)
        {
            case Screen.Stats:
                foreach (var t in f.game.scheme.tabs)
                    if (t.type == TabType.Upgrade) f.Click(t.transform);
                break;
            case Screen.Settings:
                f.game.settings.Show();
                break;
            case Screen.Choice:
                f.StartRun();
                f.game.upgrade.Show();
                break;
            case Screen.Win:
                f.StartRun();
                f.WaitForVideo();
                f.WinAndWaitForChoice(40);
                f.Until(() => f.win.next.localScale.X > 0.99f, 6f, "Next");
                break;
            case Screen.Fail:
            case Screen.FailRetry:
                f.StartRun();
                f.WaitForVideo();
                // An even try count gets the retry-only screen, as after a revive.
                if (screen == Screen.FailRetry) f.location.locationTry = 2;
                f.game.Fail();
                break;
        }
        f.Seconds(1.2f);
    }

    /// <summary>A later location with money and DNA: the tabs, the cell for money and the video offer show.</summary>
    static void Later(PrefsStore store)
    {
        store.SetInt("Location", 2);
        store.SetInt("Money", 1000);
        store.SetInt("Acid", 50);
    }

    // Video buttons keep their face on a child called Panel, and cards and stat rows share their buttons' names:
    // the owner's name says which.
    static string Name(Selectable s)
    {
        string name = s.gameObject.name;
        var parent = s.transform.parent?.gameObject.name;
        if (parent is null) return name;
        return name switch
        {
            "Panel" => parent,
            "Take" or "Buy" or "Video" => parent + "." + name,
            _ => name,
        };
    }

    public static TheoryData<Screen, string> Orders => new()
    {
        // Undo takes no focus while there is nothing to take back.
        { Screen.Build, "Settings, Play" },
        { Screen.BuildLater, "Settings, Grow, Play, StatsTab, BodyTab" },
        // The stats card covers the body's buttons but never Play; the settings badge and the tabs stay reachable.
        { Screen.Stats, "Settings, SpeedRow.Buy, DamageRow.Buy, RangeRow.Buy, Change, Play, StatsTab, BodyTab" },
        // The backdrop and the card itself never take the focus, nor does anything under them.
        { Screen.Settings, "Close, VibroSwitch, SoundSwitch, MusicVolumeSlider, EffectsVolumeSlider, FullscreenSwitch, ShakeSwitch, NumbersSwitch, FlashesSwitch, ZoomSlider, SpeedSlider, ScaleDown, ScaleUp, Rate" },
        { Screen.Choice, "Sword.Take, Bow.Take, Electro.Take" },
        { Screen.Win, "More, Next" },
        // While the revive offer counts down it is the only control; the decline shows later.
        { Screen.Fail, "Revive" },
        { Screen.FailRetry, "Retry" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Tab_walks_the_open_screen_in_reading_order(Screen screen, string expected)
    {
        using var f = new OutcomeFixture(fill: screen is Screen.BuildLater or Screen.Stats ? Later : null);
        Open(f, screen);
        var events = f.world.ui.eventSystem;
        var order = new List<Selectable>();
        events.GetFocusOrder(order);
        string names = string.Join(", ", order.Select(Name));
        output.WriteLine(names);
        Assert.Equal(expected, names);
    }

    public static TheoryData<Screen, string, string, string> Moves => new()
    {
        { Screen.Settings, "Close", "down", "VibroSwitch" },
        { Screen.Settings, "VibroSwitch", "down", "SoundSwitch" },
        { Screen.Settings, "Rate", "up", "ScaleDown" },
        { Screen.Settings, "ScaleDown", "right", "ScaleUp" },
        { Screen.Settings, "ScaleUp", "up", "SpeedSlider" },
        // Nothing above the close button: the focus stays.
        { Screen.Settings, "Close", "up", "Close" },
        { Screen.Choice, "Sword.Take", "right", "Bow.Take" },
        { Screen.Choice, "Electro.Take", "left", "Bow.Take" },
        { Screen.Choice, "Sword.Take", "left", "Sword.Take" },
        { Screen.BuildLater, "StatsTab", "right", "BodyTab" },
        { Screen.BuildLater, "BodyTab", "left", "StatsTab" },
        { Screen.BuildLater, "Play", "up", "Grow" },
        { Screen.Win, "More", "down", "Next" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void An_arrow_moves_the_focus_to_the_nearest_control_that_way(Screen screen, string from, string way, string to)
    {
        using var f = new OutcomeFixture(fill: screen is Screen.BuildLater or Screen.Stats ? Later : null);
        Open(f, screen);
        var events = f.world.ui.eventSystem;
        var order = new List<Selectable>();
        events.GetFocusOrder(order);
        Assert.True(events.SetFocus(order.Single(c => Name(c) == from)));
        var direction = way switch
        {
            "up" => new Vector2(0, -1),
            "down" => new Vector2(0, 1),
            "left" => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        events.MoveFocus(direction);
        Assert.Equal(to, Name(events.focused!));
    }
}
