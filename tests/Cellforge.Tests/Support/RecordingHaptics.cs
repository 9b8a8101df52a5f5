using Cellforge.Engine;

namespace Cellforge.Tests.Support;

/// <summary>A haptics double that reports support and records every pattern played.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public readonly List<HapticType> played = new();
    public bool supported => true;
    public bool isAndroid => false;
    public void Play(HapticType type) => played.Add(type);
}
