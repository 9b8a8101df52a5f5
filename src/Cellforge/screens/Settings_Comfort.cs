namespace Cellforge;

/// <summary>The comfort switches: screen shake, damage numbers and flashes, each stored and reported as it changes.</summary>
public partial class Settings
{
    public GameObject? shakeOn;
    public GameObject? numbersOn;
    public GameObject? flashesOn;

    void ShowComfort()
    {
        shakeOn?.SetActive(Data.shake);
        numbersOn?.SetActive(Data.damageNumbers);
        flashesOn?.SetActive(Data.flashes);
    }

    public void ToggleShake() => Flip(Data.shake, static on => Data.shake = on, shakeOn, "Shake");

    public void ToggleDamageNumbers() => Flip(Data.damageNumbers, static on =>
    {
        Data.damageNumbers = on;
        // Numbers already up go at once, so the switch is seen to work.
        if (!on) DamageNumbers.active?.Clear();
    }, numbersOn, "DamageNumbers");

    public void ToggleFlashes() => Flip(Data.flashes, static on => Data.flashes = on, flashesOn, "Flashes");
}
