namespace Cellforge;

/// <summary>
/// The game's one advertising controller. It starts the mediation SDK, keeps a rewarded video, an interstitial and a
/// banner loaded (failed loads retry after 2, 4, 8, then every 16 s of game time), shows them under a placement,
/// reports every step to <see cref="Analytics"/> and paces interstitials. Rewards are granted only by the SDK's
/// reward event. Both full-screen formats take one path: a show waits on one answer, and whatever happens, not
/// ready, failing to display, closed or never answering, the caller hears once (a rewarded request that pays
/// nothing says why), so the game never waits on an advertisement that will not close.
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

    /// <summary>One full-screen format: its failed loads in a row and the caller waiting on its show.</summary>
    sealed class Slot(AdFormat format)
    {
        public readonly AdFormat format = format;
        public int retry;
        /// <summary>The reward of a rewarded request, or what follows an interstitial.</summary>
        public Action? pending;
        /// <summary>Why a rewarded request paid nothing, told to its caller.</summary>
        public Action<string>? failed;
        public bool rewarded => format == AdFormat.Rewarded;
    }

    readonly Slot rewarded = new(AdFormat.Rewarded), interstitial = new(AdFormat.Interstitial);
    string place = "";
    float interstitialTimer;
    // A show that has not been answered yet, and since when: the watchdog behind "never hang".
    AdFormat? waiting;
    float waitingSince;
    // The pacing timer's clock: scaled time since its last step (a repeating call by name would cost a reflection call each step).
    bool pacingStarted;
    float pacingClock;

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
        Hook(sdk.rewarded, rewarded);
        sdk.rewarded.onReceivedReward += OnRewardedReceived;
        LoadRewardedAd();
        Hook(sdk.interstitial, interstitial);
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

    /// <summary>
    /// Shows a rewarded video under <paramref name="place"/>: <paramref name="onReward"/> runs only if it is watched to
    /// the end; otherwise <paramref name="onFail"/> hears why once: "Ready" (no video), "Display" (it failed to show or
    /// broke off) or "Closed" (closed before its end). A newer request replaces this one, and then neither runs.
    /// </summary>
    public void ShowRewarded(string place, Action onReward, Action<string>? onFail)
    {
        this.place = place;
        rewarded.pending = onReward;
        rewarded.failed = onFail;
        rewardedRequests++;
        if (!on)
        {
            Take(rewarded, out _);
            onReward?.Invoke();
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
            Take(rewarded, out var failed);
            Analytics.FailRewarded(place, "Ready");
            failed?.Invoke("Ready");
        }
    }

    public bool HasInterstitial()
    {
        if (Data.location == 0 || !interstitialOn || interstitialTimer < interstitialInterval) return false;
        return sdk.IsInterstitialReady(interstitialId);
    }

    /// <summary>Shows an interstitial if one is due (<see cref="HasInterstitial"/>); <paramref name="next"/> runs once either way.</summary>
    public void ShowDueInterstitial(string place, Action next)
    {
        if (HasInterstitial()) ShowInterstitial(place, next);
        else next();
    }

    /// <summary>Shows an interstitial; <paramref name="close"/> runs once when it closes, or at once if it cannot show.</summary>
    public void ShowInterstitial(string place, Action close)
    {
        this.place = place;
        interstitial.pending = close;
        Analytics.RequestInterstitial(place);
        if (!sdk.IsInterstitialReady(interstitialId))
        {
            Analytics.FailInterstitial(place, "Ready");
            End(interstitial, "Ready");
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
        DisplayFailed(format == AdFormat.Rewarded ? rewarded : interstitial);
    }

    void Hook(AdUnitEvents events, Slot slot)
    {
        events.onLoaded += (_, _) => slot.retry = 0;
        events.onLoadFailed += (_, _) => LoadFailed(slot);
        events.onDisplayed += (_, _) => Displayed(slot);
        events.onDisplayFailed += (_, _, _) => AnsweredFailed(slot);
        events.onClicked += (_, _) => Report(slot, Analytics.ClickRewarded, Analytics.ClickInterstitial);
        events.onHidden += (_, _) => Hidden(slot);
        events.onRevenuePaid += (_, info) =>
        {
            if (slot.rewarded) Analytics.PaidRewarded(place, info);
            else Analytics.PaidInterstitial(place, info);
        };
    }

    void Report(Slot slot, Action<string> ifRewarded, Action<string> ifInterstitial) =>
        (slot.rewarded ? ifRewarded : ifInterstitial)(place);

    void Fail(Slot slot, string reason)
    {
        if (slot.rewarded) Analytics.FailRewarded(place, reason);
        else Analytics.FailInterstitial(place, reason);
    }

    void Load(Slot slot)
    {
        if (slot.rewarded) LoadRewardedAd();
        else LoadInterstitial();
    }

    void LoadFailed(Slot slot)
    {
        Fail(slot, "Load");
        int r = slot.retry;
        slot.retry = r + 1;
        Invoke(slot.rewarded ? nameof(LoadRewardedAd) : nameof(LoadInterstitial), Backoff(r));
    }

    void Displayed(Slot slot)
    {
        if (waiting == slot.format) waiting = null;
        if (slot.rewarded)
        {
            rewardedCount += 1;
            sessionRewarded++;
            RunReport.current.rewardedShown++;
        }
        else
        {
            interstitialCount += 1;
            sessionInterstitials++;
            RunReport.current.interstitialsShown++;
        }
        Report(slot, Analytics.ShowRewarded, Analytics.ShowInterstitial);
    }

    void AnsweredFailed(Slot slot)
    {
        if (waiting == slot.format) waiting = null;
        DisplayFailed(slot);
    }

    // The close event will never come: go on as if the advertisement had closed, without a reward.
    void DisplayFailed(Slot slot)
    {
        Fail(slot, "Display");
        Load(slot);
        End(slot, "Display");
    }

    void Hidden(Slot slot)
    {
        Load(slot);
        End(slot, "Closed");
    }

    /// <summary>The caller waiting on <paramref name="slot"/> hears once: an interstitial's caller goes on; a rewarded
    /// request still unpaid is told <paramref name="reason"/> (closed before the reward came, or never shown).</summary>
    void End(Slot slot, string reason)
    {
        var pending = Take(slot, out var failed);
        if (!slot.rewarded) pending?.Invoke();
        else if (pending is not null) failed?.Invoke(reason);
    }

    static Action? Take(Slot slot, out Action<string>? failed)
    {
        var pending = slot.pending;
        failed = slot.failed;
        slot.pending = null;
        slot.failed = null;
        return pending;
    }

    void OnRewardedReceived(string unit, AdInfo info)
    {
        Analytics.ReceiveRewarded(place);
        interstitialTimer = 0f;
        Take(rewarded, out _)?.Invoke();
    }

    void OnBannerEvent(string unit, AdInfo info) { }

    void OnBannerLoadFailed(string unit, string error) { }

    void OnBannerRevenuePaid(string unit, AdInfo info)
    {
        bannerCount += 1;
        Analytics.PaidBanner(info);
    }
}
