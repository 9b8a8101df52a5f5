using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game;

using Game = Cellforge.Game;

/// <summary>The one reset call reaches the class-wide values of the engine and of the game.</summary>
public class StaticsResetTests : IDisposable
{
    [Fact]
    public void One_call_puts_every_class_wide_value_back_as_at_launch()
    {
        var report = RunReport.current;
        Game.frame = 42;
        Control.down = Control.stay = Control.up = true;
        Control.touch = Control.direction = Control.canvasTouch = Vector3.One;
        Control.keySteering = Control.keyReleased = true;
        Audio.muted = true;
        DataFolder.current = "/nowhere";
        Screen.fullScreen = true;
        Screen.Set(1280, 720);

        GameStatics.Reset();

        Assert.Equal(0, Game.frame);
        Assert.False(Control.down || Control.stay || Control.up || Control.keySteering || Control.keyReleased);
        Assert.Equal(Vector3.Zero, Control.touch);
        Assert.Equal(Vector3.Zero, Control.direction);
        Assert.Equal(Vector3.Zero, Control.canvasTouch);
        Assert.False(Audio.muted);
        Assert.Null(DataFolder.current);
        Assert.False(Screen.fullScreen);
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        Assert.NotSame(report, RunReport.current);
        Assert.Equal("en", Locale.languageOverride);
    }

    [Fact]
    public void Switches_tests_flip_and_warned_once_lists_come_back_too()
    {
        var recorder = new RecordingHaptics();
        Haptics.device = recorder;
        TweensManager.defaultEase = Ease.Linear;
        RenderWorld.ellipsoidImpostors = false;
        Prefs.noFolder = true;
        HeadlessHost.RequestQuit();
        using (var log = new LogCapture())
        {
            MaterialProperties.WarnUnknown("_Gloss", "test");
            GameStatics.Reset();
            MaterialProperties.WarnUnknown("_Gloss", "test");
            Assert.Equal(2, log.Count("_Gloss"));
        }

        Assert.NotSame(recorder, Haptics.device);
        Assert.Equal(Ease.OutQuad, TweensManager.defaultEase);
        Assert.True(RenderWorld.ellipsoidImpostors);
        Assert.False(Prefs.noFolder);
        Assert.False(HeadlessHost.quitting);
    }

    [Fact]
    public void The_sweep_finds_the_resets_of_both_assemblies()
    {
        var covered = Statics.Covered();
        foreach (var type in new[] { typeof(Data), typeof(Analytics), typeof(Game), typeof(Control), typeof(RunReport),
                                     typeof(Audio), typeof(DataFolder), typeof(Screen) })
            Assert.Contains(type.FullName!, covered);
    }

    public void Dispose() => GameStatics.Reset();
}
