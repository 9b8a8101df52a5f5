using Cellforge.Engine;
using Cellforge.Tests.Game.Shell;

namespace Cellforge.Tests.Game.Sound;

/// <summary>The music and effects sliders: stored, shown again after a restart, applied to the mixer, bad values repaired.</summary>
public sealed class VolumeSettingsTests : IDisposable, ISettingsListener
{
    readonly ShellFixture s = new();
    readonly List<(string parameter, float value)> reports = new();

    public VolumeSettingsTests() => s.settings.listener = this;

    void ISettingsListener.Reported(string parameter, float value) => reports.Add((parameter, value));

    public void Dispose()
    {
        s.Dispose();
    }

    [Fact]
    public void Each_slider_is_stored_applied_and_reported()
    {
        s.OpenBuildScreen();
        s.Open();
        Assert.Equal(Data.musicVolume, s.settings.musicVolume!.value);
        Assert.Equal(Data.MaxVolume, s.settings.effectsVolume!.value);

        s.settings.musicVolume.value = 3;
        s.settings.effectsVolume.value = 6;
        Assert.Equal(3, s.f.store.GetInt("MusicVolume", -1));
        Assert.Equal(6, s.f.store.GetInt("EffectsVolume", -1));
        s.Step();
        Assert.Equal(0.3f, Audio.mixer.musicVolume, 4);
        Assert.Equal(0.6f, Audio.mixer.effectsVolume, 4);
        Assert.Equal(new[] { ("MusicVolume", 3f), ("EffectsVolume", 6f) }, reports);
    }

    [Fact]
    public void The_sound_switch_off_silences_the_music_too()
    {
        s.OpenBuildScreen();
        s.Open();
        s.settings.ToggleSound();
        s.Step();
        Assert.Equal(0f, Audio.mixer.musicVolume);
    }

    [Theory]
    [InlineData(4, 4, false)]
    [InlineData(0, 0, false)]
    [InlineData(25, 10, true)]
    [InlineData(-3, 0, true)]
    public void A_stored_volume_is_shown_after_a_restart_and_a_bad_one_is_repaired_in_one_line(int stored, int shown, bool warned)
    {
        s.Dispose();
        using var log = new LogCapture();
        using var t = new ShellFixture(store =>
        {
            store.SetInt("MusicVolume", stored);
            store.SetInt("EffectsVolume", stored);
        });
        t.OpenBuildScreen();
        t.Open();
        Assert.Equal(shown, t.settings.musicVolume!.value);
        Assert.Equal(shown, t.settings.effectsVolume!.value);
        Assert.Equal(warned ? 2 : 0, log.warnings);
    }
}
