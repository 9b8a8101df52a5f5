using Cellforge.Engine;
using Cellforge.Tests.Game.Shell;

namespace Cellforge.Tests.Game.Sound;

using Sound = Cellforge.Engine.Sound;

/// <summary>What the game asks of the mixer as a player moves through it: the loop per screen, ducking and holding the
/// music, the heartbeat at low health, and the streaks that climb a scale.</summary>
public sealed class SoundDirectorTests : IDisposable
{
    readonly ShellFixture s = new();

    public void Dispose() => s.Dispose();

    int Plays(Sound sound) => s.f.audio.plays.Count(p => ReferenceEquals(p.sound, sound));

    [Fact]
    public void The_build_screen_has_its_calm_loop_and_play_the_biome_loop()
    {
        s.OpenBuildScreen();
        Assert.Same(MusicContent.Build(), Audio.mixer.requestedTrack);
        s.Play(quiet: true);
        Assert.Same(MusicContent.ForBiome(s.game.locationIndex), Audio.mixer.requestedTrack);
        Assert.NotSame(MusicContent.Build(), Audio.mixer.requestedTrack);
        Assert.Equal(1, RunReport.current.musicPlayed[MusicContent.Build().name]);
    }

    [Fact]
    public void The_settings_panel_and_a_lost_focus_hold_the_music_and_letting_go_brings_it_back()
    {
        s.Play(quiet: true);
        Assert.False(Audio.mixer.musicHeld);
        s.Open();
        Assert.True(Audio.mixer.musicHeld);
        s.Close();
        Assert.False(Audio.mixer.musicHeld);
        s.input.Focus(false).NextFrame();
        s.Step(2);
        Assert.True(Audio.mixer.musicHeld);
    }

    [Fact]
    public void The_win_panel_ducks_the_music_and_plays_the_fanfare()
    {
        s.Play(quiet: true);
        Assert.False(Audio.mixer.musicDucked);
        s.game.Win();
        Assert.Equal(1, Plays(Sfx.bank.win));
        s.Seconds(3f);
        Assert.True(s.game.win.canvas.enabled);
        Assert.True(Audio.mixer.musicDucked);
    }

    [Fact]
    public void Low_health_beats_about_once_a_second_and_full_health_does_not()
    {
        s.Play(quiet: true);
        s.Seconds(3f);
        Assert.Equal(0, Plays(Sfx.bank.heartbeat));
        var bar = s.player.healthBar!;
        bar.value = Math.Max(1, (int)(bar.max * 0.2f));
        s.Seconds(3.05f);
        Assert.InRange(Plays(Sfx.bank.heartbeat), 3, 4);
    }

    [Fact]
    public void Quick_pickups_climb_a_pentatonic_scale_and_a_second_of_quiet_starts_it_again()
    {
        s.Play(quiet: true);
        var pitches = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Sfx.Pickup(Sfx.bank.core);
            s.Seconds(0.1f);
        }
        s.Seconds(1.2f);
        Sfx.Pickup(Sfx.bank.core);
        foreach (var p in s.f.audio.plays) if (ReferenceEquals(p.sound, Sfx.bank.core)) pitches.Add(p.pitch);
        float[] semitones = { 0, 2, 4, 7, 9, 12, 0 };
        Assert.Equal(semitones.Select(st => MathF.Pow(2f, st / 12f)).ToArray(), pitches.ToArray(), new Close(1e-4f));
    }

    sealed class Close(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float f) => 0;
    }
}
