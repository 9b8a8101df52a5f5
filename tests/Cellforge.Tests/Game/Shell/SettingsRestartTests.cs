/*
 * Launches the game twice on one data folder: the first run changes settings through the open
 * panel, the second checks that they were loaded, applied and shown. Launch clears the cached data
 * each time, so the second run has to learn them from the folder. Log and game state is static, so
 * Dispose restores the one and resets the other.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Shell;

using Game = Cellforge.Game;

/// <summary>Settings changed in one launch are there, and applied, in the next: a real data folder, two game starts.</summary>
public sealed class SettingsRestartTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "cellforge-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initialiser, before the constructor body sets the flag to true.
    /// </summary>
    readonly bool oldQuiet = Log.quiet;

    public SettingsRestartTests()
    {
        Log.quiet = true;
        Screen.Set(540, 960);
        GameStatics.Reset();
    }

    public void Dispose()
    {
        Log.quiet = oldQuiet;
        Prefs.current = null;
        GameStatics.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    (HeadlessSession host, ScriptedInput input) Launch()
    {
        Data.ResetCaches();
        // Cleared here so that a full screen seen after the second launch must come from the
        // stored setting.
        Screen.fullScreen = false;
        var input = new ScriptedInput();
        var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = folder }, w =>
        {
            GameScene.Build(w);
            w.input.source = input;
        });
        return (host, input);
    }

    static Settings Panel() => Game.active.settings;

    [Fact]
    public void Every_setting_survives_a_restart_and_is_applied_at_start()
    {
        {
            // The braces bound the host's life: it is disposed at the closing one, before the file
            // check and the second launch.
            var (host, input) = Launch();
            using var _ = host;
            host.Advance(1.5);
            Assert.True(Game.active.scheme.enabled);
            input.KeyTap(Key.Escape);
            host.Advance(0.5);
            var settings = Panel();
            Assert.True(settings.isOpen && settings.enabled);
            settings.ToggleVibro();
            settings.ToggleSound();
            settings.ToggleFullScreen();
            settings.zoom.value = 2;
            settings.speed.value = 2;
            input.KeyTap(Key.Escape);
            host.Advance(1);
            Assert.False(settings.isOpen);
        }
        Assert.True(File.Exists(Path.Combine(folder, "prefs.json")));

        {
            var (host, input) = Launch();
            using var _ = host;
            host.Advance(1.5);
            Assert.False(Data.vibro);
            Assert.False(Data.sound);
            Assert.True(Data.fullScreen);
            Assert.True(Screen.fullScreen);
            Assert.Equal(2, Data.zoom);
            // Zoom 2 gives a field of view of 22 and speed 2 a time scale of 2, so these checks
            // show the values in use and not just loaded.
            Assert.Equal(22f, View.active.cam.fieldOfView, 3);
            Assert.Equal(2f, Game.active.timeScale);

            input.KeyTap(Key.Escape);
            host.Advance(0.5);
            var settings = Panel();
            Assert.False(settings.vibroOn.activeSelf);
            Assert.False(settings.soundOn.activeSelf);
            Assert.True(settings.fullScreenOn!.activeSelf);
            Assert.Equal(2f, settings.zoom.value);
            Assert.Equal(2f, settings.speed.value);
        }
    }
}
