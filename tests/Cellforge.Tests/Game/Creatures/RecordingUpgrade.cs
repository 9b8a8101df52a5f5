namespace Cellforge.Tests.Game.Creatures;

/// <summary>An upgrade screen that only counts how often it was opened (the real screen pauses and resumes).</summary>
public sealed class RecordingUpgrade : Upgrade
{
    public override void Show() => shown++;
}
