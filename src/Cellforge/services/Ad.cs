namespace Cellforge;

/// <summary>
/// The game's one advertising controller. It starts the mediation SDK, keeps a rewarded video, an interstitial and a
/// banner loaded (failed loads retry after 2, 4, 8, then every 16 s of game time), shows them under a placement,
/// reports every step to <see cref="Analytics"/> and paces interstitials. Rewards are granted only by the SDK's
/// reward event. Whatever happens to an interstitial, not ready, failing to display, or never answering, the
/// caller's continuation runs once, so the game never waits on an advertisement that will not close.
/// </summary>
public sealed class Ad : Behaviour
{
    static Ad? _active;
    static void ResetStatics() => _active = null;

    public AdMediation sdk = null!;
    public string sdkKey = "";
    public string rewardedId = "";
    public string interstitialId = "";
    public string bannerId = "";
    public float interstitialInterval = 60f;
    public float interstitialDelta = 1f;
    /// <summary>Unscaled seconds a show may go without a displayed or failed answer before it counts as failed.</summary>
    public float showTimeout = 5f;

    Action? onReward;
    Action? onClose;
    string place = "";
    int interstitialRetry, rewardedRetry;
    float interstitialTimer;
    // A show that has not been answered yet, and since when: the watchdog behind "never hang".
    AdFormat? waiting;
    float waitingSince;
    // The pacing timer's clock: scaled time since its last step (a repeating call by name would cost a reflection call each step).
    bool pacingStarted;
    float pacingClock;

    /// <summary>
    /// A rewarded request ended without a reward: "Ready" (no video), "Display" (it failed to show or broke off),
    /// or "Closed" (closed before its end). Video buttons use it to say why nothing was paid.
    /// </summary>
    public event Action<string>? onRewardedFail;

    /// <summary>Rewarded videos and interstitials displayed since launch (the stored counts are over all launches).</summary>
    public int sessionRewarded { get; private set; }
    public int sessionInterstitials { get; private set; }

    /// <summary>Rewarded requests made this session; the latest one is the only one that can still pay.</summary>
    public int rewardedRequests { get; private set; }

    public static Ad active => SceneLookup.Find(ref _active);

    static bool Flag(string key) => Data.Get(key, 1) == 1;

    public static bool on
    {
        get => Flag("AdsOn");
        set => Data.Set("AdsOn", value ? 1 : 0);
    }

    public static bool interstitialOn
    {
        get => on && Flag("InterstitialOn");
        set => Data.Set("InterstitialOn", value ? 1 : 0);
    }

    public static bool bannerOn
    {
        get => on && Flag("BannerOn");
        set => Data.Set("BannerOn", value ? 1 : 0);
    }

    public static int interstitialCount
    {
        get => Data.Get("InterstitialCount", 0);
        set => Data.Set("InterstitialCount", value);
    }

    public static int rewardedCount
    {
        get => Data.Get("RewardedCount", 0);
        set => Data.Set("RewardedCount", value);
    }

    public static int bannerCount
    {
        get => Data.Get("BannerCount", 0);
        set => Data.Set("BannerCount", value);
    }

    /// <summary>A full-screen advertisement is up (overlays and pause keys should leave it alone).</summary>
    public bool showing => sdk.showingFormat is not null;

    /// <summary>Pacing time since the last interstitial or rewarded reward, in seconds.</summary>
    public float pacing => interstitialTimer;

    /// <summary>The banner's height on the reference canvas while banners are on, else 0 (for layouts that keep clear of it).</summary>
    public float bannerHeight => bannerOn ? sdk.GetAdaptiveBannerHeight() * sdk.screenDensity : 0f;

    protected override void Awake()
    {
        _active = this;
        sdk.onInitialized += OnInitialized;
        sdk.SetSdkKey(sdkKey);
        sdk.Initialize();
    }

    protected override void OnDestroy()
    {
        if (_active == this) _active = null;
    }

    void OnInitialized()
    {
        var r = sdk.rewarded;
        r.onLoaded += OnRewardedLoaded;
        r.onLoadFailed += OnRewardedLoadFailed;
        r.onDisplayed += OnRewardedDisplayed;
        r.onDisplayFailed += OnRewardedDisplayFailed;
        r.onClicked += OnRewardedClicked;
        r.onHidden += OnRewardedHidden;
        r.onRevenuePaid += OnRewardedRevenuePaid;
        r.onReceivedReward += OnRewardedReceived;
        LoadRewardedAd();

        var i = sdk.interstitial;
        i.onLoaded += OnInterstitialLoaded;
        i.onLoadFailed += OnInterstitialLoadFailed;
        i.onDisplayed += OnInterstitialDisplayed;
        i.onDisplayFailed += OnInterstitialDisplayFailed;
        i.onClicked += OnInterstitialClicked;
        i.onHidden += OnInterstitialHidden;
        i.onRevenuePaid += OnInterstitialRevenuePaid;
        LoadInterstitial();

        sdk.CreateBanner(bannerId);
        sdk.SetBannerBackgroundColor(bannerId, new Color(0f, 0f, 0f, 1f));
        var b = sdk.banner;
        b.onLoaded += OnBannerEvent;
        b.onLoadFailed += OnBannerLoadFailed;
        b.onClicked += OnBannerEvent;
        b.onRevenuePaid += OnBannerRevenuePaid;
        b.onExpanded += OnBannerEvent;
        b.onCollapsed += OnBannerEvent;

        pacingStarted = true;
        UpdateBanner();
    }

    public bool RewardedIsReady() => sdk.IsRewardedAdReady(rewardedId);

    /// <summary>Shows a rewarded video under <paramref name="place"/>; <paramref name="reward"/> runs only if it is watched to the end.</summary>
    public void ShowRewarded(string place, Action reward)
    {
        this.place = place;
        onReward = reward;
        rewardedRequests++;
        if (!on)
        {
            onReward = null;
            reward?.Invoke();
            return;
        }
        Analytics.ReqestRewarded(place);
        if (RewardedIsReady())
        {
            Wait(AdFormat.Rewarded);
            sdk.ShowRewardedAd(rewardedId, place);
        }
        else
        {
            onReward = null;
            Analytics.FailRewarded(place, "Ready");
            onRewardedFail?.Invoke("Ready");
        }
    }

    public bool HasInterstitial()
    {
        if (Data.location == 0 || !interstitialOn || interstitialTimer < interstitialInterval) return false;
        return sdk.IsInterstitialReady(interstitialId);
    }

    /// <summary>Shows an interstitial; <paramref name="close"/> runs once when it closes, or at once if it cannot show.</summary>
    public void ShowInterstitial(string place, Action close)
    {
        this.place = place;
        onClose = close;
        Analytics.RequestInterstitial(place);
        if (!sdk.IsInterstitialReady(interstitialId))
        {
            Analytics.FailInterstitial(place, "Ready");
            Continue();
            return;
        }
        interstitialTimer = 0f;
        Wait(AdFormat.Interstitial);
        sdk.ShowInterstitial(interstitialId);
    }

    public void ResetInterstitialTimer() => interstitialTimer = 0f;

    public void InterstitialTimer() => interstitialTimer += interstitialDelta;

    public void UpdateBanner()
    {
        if (bannerOn) sdk.ShowBanner(bannerId);
        else sdk.HideBanner(bannerId);
    }

    public void ShowBanner()
    {
        if (bannerOn) sdk.ShowBanner(bannerId);
    }

    public void HideBanner()
    {
        if (bannerOn) sdk.HideBanner(bannerId);
    }

    public void LoadRewardedAd() => sdk.LoadRewardedAd(rewardedId);

    public void LoadInterstitial() => sdk.LoadInterstitial(interstitialId);

    /// <summary>Seconds before the next load after <paramref name="failures"/> failures in a row: 2, 4, 8, 16, 16...</summary>
    public static float Backoff(int failures) => MathF.Pow(2f, Math.Min(failures + 1, 4));

    void Wait(AdFormat format)
    {
        waiting = format;
        waitingSince = Time.unscaledTime;
    }

    protected override void Update()
    {
        if (pacingStarted && interstitialDelta > 0f)
        {
            pacingClock += Time.deltaTime;
            while (pacingClock >= interstitialDelta)
            {
                pacingClock -= interstitialDelta;
                InterstitialTimer();
            }
        }
        if (waiting is not { } format || Time.unscaledTime - waitingSince < showTimeout) return;
        waiting = null;
        Log.Warning($"Ad: the {format} show under '{place}' got no answer in {showTimeout} s; going on without it.");
        if (format == AdFormat.Rewarded) RewardedDisplayFailed();
        else InterstitialDisplayFailed();
    }

    void Continue()
    {
        var close = onClose;
        onClose = null;
        close?.Invoke();
    }

    void OnRewardedLoaded(string unit, AdInfo info) => rewardedRetry = 0;

    void OnRewardedLoadFailed(string unit, string error)
    {
        Analytics.FailRewarded(place, "Load");
        int r = rewardedRetry;
        rewardedRetry = r + 1;
        Invoke(nameof(LoadRewardedAd), Backoff(r));
    }

    void OnRewardedDisplayed(string unit, AdInfo info)
    {
        if (waiting == AdFormat.Rewarded) waiting = null;
        rewardedCount += 1;
        sessionRewarded++;
        RunReport.current.rewardedShown++;
        Analytics.ShowRewarded(place);
    }

    void OnRewardedDisplayFailed(string unit, string error, AdInfo info)
    {
        if (waiting == AdFormat.Rewarded) waiting = null;
        RewardedDisplayFailed();
    }

    void RewardedDisplayFailed()
    {
        Analytics.FailRewarded(place, "Display");
        LoadRewardedAd();
        bool pending = onReward is not null;
        onReward = null;
        if (pending) onRewardedFail?.Invoke("Display");
    }

    void OnRewardedClicked(string unit, AdInfo info) => Analytics.ClickRewarded(place);

    void OnRewardedHidden(string unit, AdInfo info)
    {
        LoadRewardedAd();
        // Closed before the reward came: nothing is paid, and the button can say so.
        if (onReward is null) return;
        onReward = null;
        onRewardedFail?.Invoke("Closed");
    }

    void OnRewardedRevenuePaid(string unit, AdInfo info) => Analytics.PaidRewarded(place, info);

    void OnRewardedReceived(string unit, AdInfo info)
    {
        Analytics.ReceiveRewarded(place);
        interstitialTimer = 0f;
        var reward = onReward;
        onReward = null;
        reward?.Invoke();
    }

    void OnInterstitialLoaded(string unit, AdInfo info) => interstitialRetry = 0;

    void OnInterstitialLoadFailed(string unit, string error)
    {
        Analytics.FailInterstitial(place, "Load");
        int r = interstitialRetry;
        interstitialRetry = r + 1;
        Invoke(nameof(LoadInterstitial), Backoff(r));
    }

    void OnInterstitialDisplayed(string unit, AdInfo info)
    {
        if (waiting == AdFormat.Interstitial) waiting = null;
        interstitialCount += 1;
        sessionInterstitials++;
        RunReport.current.interstitialsShown++;
        Analytics.ShowInterstitial(place);
    }

    void OnInterstitialDisplayFailed(string unit, string error, AdInfo info)
    {
        if (waiting == AdFormat.Interstitial) waiting = null;
        InterstitialDisplayFailed();
    }

    // The close event will never come: go on as if the interstitial had closed.
    void InterstitialDisplayFailed()
    {
        Analytics.FailInterstitial(place, "Display");
        LoadInterstitial();
        Continue();
    }

    void OnInterstitialClicked(string unit, AdInfo info) => Analytics.ClickInterstitial(place);

    void OnInterstitialHidden(string unit, AdInfo info)
    {
        LoadInterstitial();
        Continue();
    }

    void OnInterstitialRevenuePaid(string unit, AdInfo info) => Analytics.PaidInterstitial(place, info);

    void OnBannerEvent(string unit, AdInfo info) { }

    void OnBannerLoadFailed(string unit, string error) { }

    void OnBannerRevenuePaid(string unit, AdInfo info)
    {
        bannerCount += 1;
        Analytics.PaidBanner(info);
    }
}
