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

    public void ToggleShake()
    {
        if (!enabled) return;
        Effect.active.Click();
        Data.shake = !Data.shake;
        shakeOn?.SetActive(Data.shake);
        Report("Shake", Data.shake ? 1 : 0);
    }

    public void ToggleDamageNumbers()
    {
        if (!enabled) return;
        Effect.active.Click();
        Data.damageNumbers = !Data.damageNumbers;
        numbersOn?.SetActive(Data.damageNumbers);
        // Numbers already up go at once, so the switch is seen to work.
        if (!Data.damageNumbers) DamageNumbers.active?.Clear();
        Report("DamageNumbers", Data.damageNumbers ? 1 : 0);
    }

    public void ToggleFlashes()
    {
        if (!enabled) return;
        Effect.active.Click();
        Data.flashes = !Data.flashes;
        flashesOn?.SetActive(Data.flashes);
        Report("Flashes", Data.flashes ? 1 : 0);
    }
}
