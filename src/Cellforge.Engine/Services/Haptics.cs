namespace Cellforge.Engine;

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
    static void ResetStatics() => device = new None();

    public static bool supported => device.supported;
    public static bool isAndroid => device.isAndroid;
    public static void Play(HapticType type) => device.Play(type);
}
