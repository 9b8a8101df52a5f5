using Cellforge.Engine;
using Cellforge.Tests.Engine.Audio;

namespace Cellforge.Tests.Game;

/// <summary>A game fixture that also records what is played on the audio backend and the haptics device.</summary>
public abstract class RecordedSceneFixture : SceneFixture
{
    public readonly RecordingHaptics haptics = new();
    public readonly RecordingAudio audio = new();

    readonly IHaptics oldHaptics = Haptics.device;

    protected RecordedSceneFixture()
    {
        Haptics.device = haptics;
        Audio.UseBackend(audio);
    }

    protected override void RestoreDevices()
    {
        Audio.UseBackend(null);
        Haptics.device = oldHaptics;
    }
}
