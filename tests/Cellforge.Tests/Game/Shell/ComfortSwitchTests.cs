/*
 * Turns each comfort switch off through its toggle method, then checks the game data, the panel,
 * the store and the listener's report, and finally a second launch. The stored keys drive the
 * cases: OnFace and Stored turn a key into the panel object and the data value to look at.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Shell;

/// <summary>The comfort switches: shown as stored, switched, kept in the save across a restart, and reported.</summary>
public sealed class ComfortSwitchTests : ISettingsListener
{
    readonly List<(string parameter, float value)> reports = new();

    void ISettingsListener.Reported(string parameter, float value) => reports.Add((parameter, value));

    public static TheoryData<string, string> Switches => new()
    {
        { "Shake", nameof(Settings.ToggleShake) },
        { "DamageNumbers", nameof(Settings.ToggleDamageNumbers) },
        { "Flashes", nameof(Settings.ToggleFlashes) },
    };

    /// <summary>
    /// Flashes falls to the default arm here and in Stored, so a new key added to Switches needs
    /// its own arm in both, or the test would look at the flashes instead.
    /// </summary>
    static GameObject OnFace(Settings s, string key) => key switch
    {
        "Shake" => s.shakeOn!,
        "DamageNumbers" => s.numbersOn!,
        _ => s.flashesOn!,
    };

    static bool Stored(string key) => key switch
    {
        "Shake" => Data.shake,
        "DamageNumbers" => Data.damageNumbers,
        _ => Data.flashes,
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_is_on_at_first_stored_when_pressed_and_kept_after_a_restart(string key, string toggle)
    {
        PrefsStore saved;
        using (var s = new ShellFixture())
        {
            s.settings.listener = this;
            s.OpenBuildScreen();
            s.Open();
            Assert.True(OnFace(s.settings, key).activeSelf);
            typeof(Settings).GetMethod(toggle)!.Invoke(s.settings, null);
            Assert.False(Stored(key));
            Assert.False(OnFace(s.settings, key).activeSelf);
            // The fallback of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, s.f.store.GetInt(key, -1));
            saved = s.f.store;
            Assert.Equal(new[] { (key, 0f) }, reports);
        }

        // The new store is given just this one value, so a switch found off after the restart got
        // that from the save.
        using var again = new ShellFixture(store => store.SetInt(key, saved.GetInt(key, -1)));
        again.OpenBuildScreen();
        again.Open();
        Assert.False(OnFace(again.settings, key).activeSelf);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_hand_edited_value_reads_as_off_and_keeps_the_game_going(int value)
    {
        using var s = new ShellFixture(store => store.SetInt("Flashes", value));
        s.OpenBuildScreen();
        s.Open();
        Assert.False(Data.flashes);
        Assert.False(s.settings.flashesOn!.activeSelf);
    }
}
