namespace Cellforge.Engine;

/// <summary>What the mediation SDK tells about one served advertisement.</summary>
public sealed class AdInfo
{
    public readonly AdFormat format;
    public readonly string adUnitIdentifier;
    /// <summary>The placement passed to the show call; empty for a banner or before any show.</summary>
    public readonly string placement;
    public readonly string networkName;
    /// <summary>Revenue of this impression in US dollars.</summary>
    public readonly double revenue;

    public AdInfo(AdFormat format, string adUnitIdentifier, string placement, string networkName, double revenue)
    {
        this.format = format;
        this.adUnitIdentifier = adUnitIdentifier;
        this.placement = placement;
        this.networkName = networkName;
        this.revenue = revenue;
    }

    public override string ToString() => $"{format} {adUnitIdentifier} '{placement}' {networkName} {revenue}";
}
