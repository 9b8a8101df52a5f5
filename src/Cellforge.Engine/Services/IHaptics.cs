namespace Cellforge.Engine;

/// <summary>A haptics facility: the desktop has none; tests install a recorder.</summary>
public interface IHaptics
{
    bool supported { get; }
    bool isAndroid { get; }
    void Play(HapticType type);
}
