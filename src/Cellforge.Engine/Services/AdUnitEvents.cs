namespace Cellforge.Engine;

/// <summary>
/// The callbacks of one ad format, as the mediation SDK raises them on the main loop. Rewarded videos also raise
/// <see cref="onReceivedReward"/>; banners raise <see cref="onExpanded"/> and <see cref="onCollapsed"/> and no
/// display events.
/// </summary>
public sealed class AdUnitEvents
{
    public event Action<string, AdInfo>? onLoaded;
    /// <summary>Ad unit and error text.</summary>
    public event Action<string, string>? onLoadFailed;
    public event Action<string, AdInfo>? onDisplayed;
    /// <summary>Ad unit, error text and the ad that failed.</summary>
    public event Action<string, string, AdInfo>? onDisplayFailed;
    public event Action<string, AdInfo>? onClicked;
    public event Action<string, AdInfo>? onHidden;
    public event Action<string, AdInfo>? onRevenuePaid;
    public event Action<string, AdInfo>? onReceivedReward;
    public event Action<string, AdInfo>? onExpanded;
    public event Action<string, AdInfo>? onCollapsed;

    internal void Loaded(string unit, AdInfo info) => onLoaded?.Invoke(unit, info);
    internal void LoadFailed(string unit, string error) => onLoadFailed?.Invoke(unit, error);
    internal void Displayed(string unit, AdInfo info) => onDisplayed?.Invoke(unit, info);
    internal void DisplayFailed(string unit, string error, AdInfo info) => onDisplayFailed?.Invoke(unit, error, info);
    internal void Clicked(string unit, AdInfo info) => onClicked?.Invoke(unit, info);
    internal void Hidden(string unit, AdInfo info) => onHidden?.Invoke(unit, info);
    internal void RevenuePaid(string unit, AdInfo info) => onRevenuePaid?.Invoke(unit, info);
    internal void ReceivedReward(string unit, AdInfo info) => onReceivedReward?.Invoke(unit, info);
    internal void Expanded(string unit, AdInfo info) => onExpanded?.Invoke(unit, info);
    internal void Collapsed(string unit, AdInfo info) => onCollapsed?.Invoke(unit, info);
}
