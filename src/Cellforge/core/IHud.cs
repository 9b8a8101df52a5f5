namespace Cellforge;

/// <summary>
/// What the play (the player, the waves, the location) shows on the heads-up display: balances, level, progress, the
/// boss mark, the hurt edge and the debug read-outs. The display is a screen above the play, so the play reaches it
/// through <see cref="Game.hud"/> instead of knowing the screen.
/// </summary>
public interface IHud
{
    void AddMoney(int value);
    void AddAcid(int value);
    void SetLevel(int level);
    void SetExperience(int value, int max);
    void SetChapter(float value, float max);
    /// <summary>Shows the translated text of <paramref name="key"/> in the announcement pill for a few seconds.</summary>
    void Announce(string key);

    /// <summary>The boss the off-screen mark follows, if any.</summary>
    Transform? bossTarget { get; }
    void MarkBoss(Transform boss);
    void UnmarkBoss();

    /// <summary>Flashes the red edge of a hurt player.</summary>
    void FlashHurt();

    // The location's debug read-outs; each may be hidden or missing.
    Text? totalExperience { get; }
    Text? counter { get; }
    Text? timer { get; }
    Text? locationTry { get; }
    Text? healthFactor { get; }
}
