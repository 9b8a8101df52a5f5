namespace Cellforge;

/// <summary>
/// Reports what players do to the analytics, attribution and social services (local stand-ins that log each event
/// as a JSON line in the data folder), and keeps the persistent play-time counter that many events carry. The
/// scene's one object starts the services and the counter; the operations are class-wide so that any screen can
/// report. Design events are sent as "category:parameter:location" ids; progression events name the location in
/// three digits. Before the scene's object wakes, events go to an in-memory log only.
/// </summary>
public sealed class Analytics : Behaviour
{
    const int deltaTime = 1;
    const string Currency = "USD";
    const string SdkName = "Ad";
    const string Rewarded = "Rewarded", Interstitial = "Interstitial";

    static float startTime;
    bool counting, first = true;
    float clock;
    static ServiceLog? serviceLog;
    static AnalyticsService? analyticsSdk;
    static AttributionService? attributionSdk;
    static SocialService? socialSdk;

    /// <summary>What the service stand-ins received: the last events in memory, counts by kind, the file.</summary>
    public static ServiceLog log => serviceLog ??= new ServiceLog(null);
    static AnalyticsService Sdk => analyticsSdk ??= new AnalyticsService(log);
    static AttributionService Attribution => attributionSdk ??= new AttributionService(log);
    static SocialService Social => socialSdk ??= new SocialService(log);

    /// <summary>Seconds of game time played, over all launches.</summary>
    public static float time
    {
        get => Data.Get("Time", 0f);
        set => Data.Set("Time", value);
    }

    /// <summary>The play-time counter as it stood at this launch.</summary>
    public static float fullTime
    {
        get => Data.Get("FullTime", 0f);
        set => Data.Set("FullTime", value);
    }

    protected override void Awake()
    {
        serviceLog = new ServiceLog(DataFolder.current);
        analyticsSdk = new AnalyticsService(serviceLog);
        attributionSdk = new AttributionService(serviceLog);
        socialSdk = new SocialService(serviceLog);
        analyticsSdk.Initialize();
        if (socialSdk.isInitialized) socialSdk.ActivateApp();
        else socialSdk.Initialize(socialSdk.ActivateApp);
        counting = true;
        Event("Session", "Start", 0);
        fullTime = time;
    }

    // Steps of the play-time counter, on scaled time, so that it stands still while the game is paused. The first
    // step is taken at once; a repeating call by name would cost a reflection call each step.
    protected override void Update()
    {
        if (!counting) return;
        if (first)
        {
            first = false;
            PlayTime();
        }
        clock += Time.deltaTime;
        while (clock >= deltaTime)
        {
            clock -= deltaTime;
            PlayTime();
        }
    }

    void PlayTime() => time += deltaTime;

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics()
    {
        serviceLog = null;
        analyticsSdk = null;
        attributionSdk = null;
        socialSdk = null;
        startTime = 0f;
    }

    public static void Event(string message, string param, float value) =>
        Sdk.DesignEvent(string.Format("{0}:{1}:{2}", message, param, Data.location), value);

    static string Progression() => Data.location.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);

    public static void Size(int size)
    {
        Event("Player", "SizeUp", size);
        Event("Player", string.Format("Size{0}", size), time);
    }

    public static void Play(int size, int money, int acid, int locationTry)
    {
        Sdk.ProgressionEvent(ProgressionStatus.Start, Progression());
        Event("Start", "Size", size);
        float now = time;
        Event("Start", "Time", now);
        Event("Start", "FullDuration", now - fullTime);
        startTime = now;
        Event("Start", "Money", money);
        Event("Start", "DNA", acid);
        if (locationTry != 1) return;
        Attribution.TrackEvent("Level_started");
        Event("Start", "FirstStart", 0);
    }

    public static void Complete(int money, int acid, int locationTry)
    {
        Sdk.ProgressionEvent(ProgressionStatus.Complete, Progression());
        float now = time;
        Event("Complete", "Time", now);
        Event("Complete", "Duration", now - startTime);
        Event("Complete", "FullDuration", now - fullTime);
        Event("Complete", string.Format("LocationTry{0}", locationTry), 0);
        Event("Complete", "Money", money);
        Event("Complete", "DNA", acid);
        Attribution.TrackEvent("Level_completed");
        int index = Data.location;
        if (index == 0 || index == 1 || (index + 1) % 5 == 0)
            Attribution.TrackEvent(string.Format("level_completed_{0}", index + 1));
    }

    public static void LevelUp(int level)
    {
        Event("Player", "LevelUp", level);
        Event("Player", string.Format("Level{0}", level), time);
    }

    public static void Fail(int level)
    {
        Event("Player", "Fail", level);
        Event("Player", string.Format("Fail{0}", level), time);
    }

    public static void Upgrade(string stat, int level) => Event("Player", "Upgrade" + stat, level);

    public static void StatUpgrade(string stat, int level) => Event("Player", "Stat" + stat, level);

    public static void ReqestRewarded(string place) => Request(place, Rewarded, AdType.RewardedVideo);
    public static void FailRewarded(string place, string reason) => Failed(place, reason, Rewarded, AdType.RewardedVideo);
    public static void ShowRewarded(string place) => Shown(place, Rewarded, AdType.RewardedVideo, Ad.rewardedCount,
        "Rewarded_video_impression");
    public static void ClickRewarded(string place) => Click(place, Rewarded, AdType.RewardedVideo);

    public static void ReceiveRewarded(string place)
    {
        Event("Ad", "Receive:" + place, 0);
        Event("Ad", "Receive:" + Rewarded, 0);
        Sdk.AdEvent(AdAction.RewardReceived, AdType.RewardedVideo, SdkName, place);
    }

    public static void PaidRewarded(string place, AdInfo info) => Paid(place, Rewarded, info, Ad.rewardedCount);

    public static void RequestInterstitial(string place) => Request(place, Interstitial, AdType.Interstitial);
    public static void FailInterstitial(string place, string reason) =>
        Failed(place, reason, Interstitial, AdType.Interstitial);
    public static void ShowInterstitial(string place) => Shown(place, Interstitial, AdType.Interstitial,
        Ad.interstitialCount, "Interstitial_impression");
    public static void ClickInterstitial(string place) => Click(place, Interstitial, AdType.Interstitial);
    public static void PaidInterstitial(string place, AdInfo info) => Paid(place, Interstitial, info, Ad.interstitialCount);

    public static void PaidBanner(AdInfo info)
    {
        Event("Ad", "Paid:Banner", (float)info.revenue);
        AdImpression(info, Ad.bannerCount);
    }

    /// <summary>Ad revenue to the attribution service, and the running total to analytics.</summary>
    public static void AdImpression(AdInfo info, int count)
    {
        Event("Ad", "Paid:Total", (float)info.revenue);
        Attribution.TrackAdRevenue(AttributionService.MediationSource, info.revenue, Currency, info.networkName,
            info.adUnitIdentifier, info.placement, count);
    }

    static void Request(string place, string format, AdType type)
    {
        Event("Ad", "Request:" + place, 0);
        Event("Ad", "Request:" + format, 0);
        Sdk.AdEvent(AdAction.Request, type, SdkName, place);
    }

    static void Failed(string place, string reason, string format, AdType type)
    {
        Event("Ad", "Fail" + reason + ":" + place, 0);
        Event("Ad", "Fail" + reason + ":" + format, 0);
        Sdk.AdEvent(AdAction.FailedShow, type, SdkName, place);
    }

    static void Shown(string place, string format, AdType type, int count, string attributionEvent)
    {
        Event("Ad", "Show:" + place, 0);
        Event("Ad", "Show:" + format, count);
        Event("Ad", string.Format("{0}:Count{1}", format, count), 0);
        Sdk.AdEvent(AdAction.Show, type, SdkName, place);
        Attribution.TrackEvent(attributionEvent);
    }

    static void Click(string place, string format, AdType type)
    {
        Event("Ad", "Click:" + place, 0);
        Event("Ad", "Click:" + format, 0);
        Sdk.AdEvent(AdAction.Clicked, type, SdkName, place);
    }

    static void Paid(string place, string format, AdInfo info, int count)
    {
        Event("Ad", "Paid:" + place, (float)info.revenue);
        Event("Ad", "Paid:" + format, (float)info.revenue);
        AdImpression(info, count);
    }
}
