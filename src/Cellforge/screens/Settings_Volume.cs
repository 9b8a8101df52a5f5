namespace Cellforge;

/// <summary>The music and effects volume sliders: stored in steps of a tenth, applied by the sound director each frame.</summary>
public partial class Settings
{
    public Slider? musicVolume;
    public Slider? effectsVolume;

    void HookVolumes()
    {
        if (musicVolume is not null) musicVolume.onValueChanged += OnMusicVolume;
        if (effectsVolume is not null) effectsVolume.onValueChanged += OnEffectsVolume;
    }

    void ShowVolumes()
    {
        musicVolume?.SetValueWithoutNotify(Data.musicVolume);
        effectsVolume?.SetValueWithoutNotify(Data.effectsVolume);
    }

    void OnMusicVolume(float _) => ChangeMusicVolume();
    void OnEffectsVolume(float _) => ChangeEffectsVolume();

    static int VolumeStep(float value) =>
        float.IsFinite(value) ? Math.Clamp((int)Math.Round(value, MidpointRounding.ToEven), 0, Data.MaxVolume) : Data.MaxVolume;

    public void ChangeMusicVolume()
    {
        if (!enabled || musicVolume is null) return;
        int step = VolumeStep(musicVolume.value);
        if (step == Data.musicVolume) return;
        Data.musicVolume = step;
        Report("MusicVolume", step);
    }

    public void ChangeEffectsVolume()
    {
        if (!enabled || effectsVolume is null) return;
        int step = VolumeStep(effectsVolume.value);
        if (step == Data.effectsVolume) return;
        Data.effectsVolume = step;
        // Heard at the new level straight away, so the player can set it by ear.
        Audio.mixer.effectsVolume = step / (float)Data.MaxVolume;
        Effect.active.Click();
        Report("EffectsVolume", step);
    }
}
