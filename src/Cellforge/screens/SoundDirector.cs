namespace Cellforge;

/// <summary>
/// Keeps the mixer in step with the game each frame: the volumes from the settings, the music for the screen (a calm
/// loop on the build screen, the biome's loop in play), ducked under the outcome panels and ads and faded out while
/// the game is paused or the window is not focused, and a soft heartbeat while the creature's health is low.
/// </summary>
public sealed class SoundDirector : Behaviour
{
    public const float LowHealth = 0.3f;
    public const float HeartbeatPeriod = 1f;
    /// <summary>Enemies about at which every stem of the music plays.</summary>
    public const float FullCrowd = 16f;

    float nextBeat;
    MusicTrack? asked;

    protected override void Update()
    {
        var mixer = Audio.mixer;
        mixer.effectsVolume = Data.effectsVolume / (float)Data.MaxVolume;
        mixer.musicVolume = Data.sound ? Data.musicVolume / (float)Data.MaxVolume : 0f;
        var game = Game.activeOrNull;
        if (game is null) return;

        bool outcome = game.AnyOpen(OverlayRole.DucksMusic);
        // The biome's loop from Play until the run's outcome is settled; the calm one everywhere else.
        bool inRun = game.location is { enabled: true } || game.location is not null && game.AnyOpen(OverlayRole.InRun);
        var track = inRun ? MusicContent.ForBiome(game.locationIndex) : MusicContent.Build();
        if (!ReferenceEquals(track, asked))
        {
            asked = track;
            mixer.PlayMusic(track);
            RunReport.current.Music(track.name);
        }
        mixer.musicDucked = outcome || Ad.active.showing;
        // Stems by the crowd: the bed alone with a few enemies about, the beat from 4 of them, the lead from 8.
        int crowd = game.location is { enabled: true } loc ? loc.enemies.Count : 0;
        mixer.musicIntensity = inRun ? Math.Clamp(crowd / FullCrowd, 0f, 1f) : 1f;
        mixer.musicHeld = game.settings.isOpen || !Input.focused;

        var player = game.player;
        if (Settings.InPlay(game) && player!.healthBar is { max: > 0 } bar && bar.fraction < LowHealth && Time.timeScale > 0f)
        {
            if (Time.time >= nextBeat)
            {
                Sfx.Play(Sfx.bank.heartbeat, 0.7f);
                nextBeat = Time.time + HeartbeatPeriod;
            }
        }
        else nextBeat = Time.time + 0.3f;
    }
}
