namespace Cellforge.Engine;

/// <summary>The haptic patterns a device can play.</summary>
public enum HapticType
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}

/// <summary>A haptics facility: the desktop has none; tests install a recorder.</summary>
public interface IHaptics
{
    bool supported { get; }
    bool isAndroid { get; }
    void Play(HapticType type);
}

/// <summary>Stand-in for the device's haptics. The desktop reports no support, so nothing ever vibrates here.</summary>
public static class Haptics
{
    sealed class None : IHaptics
    {
        public bool supported => false;
        public bool isAndroid => false;
        public void Play(HapticType type) { }
    }

    public static IHaptics device { get; set; } = new None();

    public static bool supported => device.supported;
    public static bool isAndroid => device.isAndroid;
    public static void Play(HapticType type) => device.Play(type);
}

/// <summary>A haptics double that reports support and records every pattern played.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public readonly List<HapticType> played = new();
    public bool supported => true;
    public bool isAndroid => false;
    public void Play(HapticType type) => played.Add(type);
}
