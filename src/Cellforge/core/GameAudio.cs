namespace Cellforge;

/// <summary>
/// The game's side of sound: plays the bank's effects when the sound switch is on, climbs pickups and kills up a
/// pentatonic scale while they come quickly, and gives every effect kind one call for the code where it happens.
/// </summary>
public static class Sfx
{
    [KeptAcrossGames("a fixed table")]
    static readonly float[] scale = BuildScale();
    static float lastPickup = float.NegativeInfinity, lastKill = float.NegativeInfinity;
    static int pickupStreak, killStreak;
    /// <summary>Quiet that ends a streak, in game seconds.</summary>
    public const float StreakGap = 1f;

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics()
    {
        lastPickup = lastKill = float.NegativeInfinity;
        pickupStreak = killStreak = 0;
    }

    static float[] BuildScale()
    {
        int[] steps = { 0, 2, 4, 7, 9 };
        var s = new float[11];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Pow(2f, (steps[i % 5] + 12 * (i / 5)) / 12f);
        return s;
    }

    public static SoundBank bank => SoundBank.instance;

    public static bool Play(Sound? sound, float volume = 1f, float pitch = 1f) =>
        Data.sound && Audio.TryPlay(sound, volume, pitch);

    /// <summary>The pitch of the next step of a streak last bumped at <paramref name="last"/>.</summary>
    static float Climb(ref float last, ref int streak, int stepsPerNote, int top)
    {
        float now = Time.time;
        streak = now - last > StreakGap ? 0 : streak + 1;
        last = now;
        return scale[Math.Min(streak / stepsPerNote, Math.Min(top, scale.Length - 1))];
    }

    /// <summary>A hit on an enemy: lighter for small damage, deeper for a big one.</summary>
    public static void Hit(int damage, bool boss)
    {
        if (boss)
        {
            Play(bank.bossHit, 0.8f);
            return;
        }
        float pitch = damage <= 1 ? 1.15f : damage >= 10 ? 0.8f : 1.15f - 0.035f * (damage - 1);
        Play(bank.hit, 0.6f, pitch);
    }

    public static float KillPitch() => Climb(ref lastKill, ref killStreak, 3, 5);

    public static void BossKilled() => Play(bank.bossKill);

    public static void Pickup(Sound sound, float volume = 0.8f) =>
        Play(sound, volume, Climb(ref lastPickup, ref pickupStreak, 1, scale.Length - 1));

    public static void Bonus(BonusType type) => Play(type switch
    {
        BonusType.Heart => bank.heart,
        BonusType.Bomb => bank.bomb,
        _ => bank.magnet,
    });

    public static void Weapon(UpgradeType kind, float volume = 0.5f)
    {
        var s = kind switch
        {
            UpgradeType.Sword => bank.sword,
            UpgradeType.Bow => bank.bow,
            UpgradeType.Electro => bank.electro,
            UpgradeType.Cannon => bank.cannon,
            UpgradeType.DroneLauncher => bank.drone,
            UpgradeType.BlobLauncher => bank.blob,
            UpgradeType.Aura => bank.aura,
            _ => null,
        };
        Play(s, volume);
    }
}
