namespace Cellforge.Engine;

/// <summary>
/// A local stand-in for an analytics SDK: initialisation, design events (an id and a float), progression events and
/// ad events, each written to the <see cref="ServiceLog"/>.
/// </summary>
public sealed class AnalyticsService(ServiceLog log)
{
    public const string Service = "analytics";

    public readonly ServiceLog log = log;
    public bool isInitialized { get; private set; }

    public void Initialize()
    {
        isInitialized = true;
        log.Write(new ServiceEvent(Service, "init", "Initialize", 0));
    }

    public void DesignEvent(string id, float value) => log.Write(new ServiceEvent(Service, "design", id, value));

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        log.Write(new ServiceEvent(Service, "progression", progression, 0, Pair("status", status.ToString())));

    public void AdEvent(AdAction action, AdType type, string sdkName, string placement) =>
        log.Write(new ServiceEvent(Service, "ad", action.ToString(), 0,
            Pair("adType", type.ToString()), Pair("sdk", sdkName), Pair("placement", placement)));

    internal static KeyValuePair<string, string> Pair(string key, string value) => new(key, value);
}
