namespace Cellforge.Engine;

/// <summary>A local stand-in for an attribution SDK: named events and ad-revenue reports, written to the <see cref="ServiceLog"/>.</summary>
public sealed class AttributionService(ServiceLog log)
{
    public const string Service = "attribution";
    /// <summary>The source identifier this SDK expects for revenue reported by the ad-mediation SDK.</summary>
    public const string MediationSource = "ad_mediation";

    public readonly ServiceLog log = log;

    public void TrackEvent(string name) => log.Write(new ServiceEvent(Service, "event", name, 0));

    public void TrackAdRevenue(string source, double revenue, string currency, string network, string adUnit,
        string placement, int impressions) =>
        log.Write(new ServiceEvent(Service, "revenue", source, revenue,
            AnalyticsService.Pair("currency", currency),
            AnalyticsService.Pair("network", network),
            AnalyticsService.Pair("adUnit", adUnit),
            AnalyticsService.Pair("placement", placement),
            AnalyticsService.Pair("impressions", impressions.ToString(System.Globalization.CultureInfo.InvariantCulture))));
}
