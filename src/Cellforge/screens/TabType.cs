namespace Cellforge;

/// <summary>The kinds of tab on the build screen's strip.</summary>
public enum TabType
{
    IAP = 0,
    Upgrade = 1,
    Main = 2,
    Tasks = 3,
    Events = 4,
}
