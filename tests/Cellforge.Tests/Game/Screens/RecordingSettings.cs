namespace Cellforge.Tests.Game.Screens;

/// <summary>The settings panel's stand-in, counting how often it was asked to open.</summary>
public sealed class RecordingSettings : Settings
{
    public int opened;

    public override void Show() => opened++;
}
