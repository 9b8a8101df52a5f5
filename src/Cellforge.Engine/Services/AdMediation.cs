namespace Cellforge.Engine;

/// <summary>
/// A local stand-in for an ad-mediation SDK, with the same shape: set the account key and initialise (with an
/// initialised event); load, is-ready and show for rewarded videos and interstitials; a bottom banner; and the events
/// of each format with their ad information. Loads finish after <see cref="AdSettings.loadDelay"/>; a show opens the
/// <see cref="PlaceholderVideo"/> overlay, and a rewarded one pays only when it runs to its end. It runs on unscaled
/// time, as a real SDK runs beside a paused game, and raises its events from its own update, never inside a call.
/// <see cref="settings"/> can make it fail loads, displays or videos halfway.
/// </summary>
public sealed class AdMediation : Behaviour
{
    public const string NetworkName = "Placeholder";
    public const double RewardedRevenue = 0.012, InterstitialRevenue = 0.006, BannerRevenue = 0.0004;
    /// <summary>Banner height in density-independent units, as phones' adaptive banners have.</summary>
    public const float BannerHeightDp = 50f;

    public AdSettings settings = new();
    public PlaceholderVideo? video;
    /// <summary>The strip shown at the bottom while the banner is visible; its first image takes the background colour.</summary>
    public GameObject? bannerView;
    /// <summary>Seconds between two banner revenue reports while it shows.</summary>
    public float bannerRefresh = 30f;

    public readonly AdUnitEvents rewarded = new();
    public readonly AdUnitEvents interstitial = new();
    public readonly AdUnitEvents banner = new();
    public event Action? onInitialized;

    enum SlotState { Empty, Loading, Ready, Showing }

    enum Kind { Loaded, LoadFailed, Displayed, DisplayFailed, Clicked, Hidden, RevenuePaid, Reward }

    sealed class Slot(AdFormat format)
    {
        public readonly AdFormat format = format;
        public string unit = "";
        public SlotState state;
        public float readyAt;
    }

    readonly struct Pending(Kind kind, AdUnitEvents target, string unit, AdInfo? info, string error)
    {
        public readonly Kind kind = kind;
        public readonly AdUnitEvents target = target;
        public readonly string unit = unit;
        public readonly AdInfo? info = info;
        public readonly string error = error;
    }

    readonly Slot rewardedSlot = new(AdFormat.Rewarded);
    readonly Slot interstitialSlot = new(AdFormat.Interstitial);
    readonly Slot bannerSlot = new(AdFormat.Banner);
    readonly List<Pending> pending = new();
    float initAt = -1f;
    Slot? showing;
    Slot? requested;
    string requestedPlacement = "";
    AdInfo? showingInfo;
    float shownAt;
    bool videoDone;
    bool bannerWanted;
    bool bannerOnScreen;
    float nextBannerRevenue;

    public string sdkKey { get; private set; } = "";
    public bool isInitialized { get; private set; }
    /// <summary>Loads asked for, per the whole session (a test's view of the back-off).</summary>
    public int loadRequests { get; private set; }
    /// <summary>The format on screen now, if any.</summary>
    public AdFormat? showingFormat => showing?.format;
    public bool bannerShowing => bannerOnScreen;

    protected override void Awake()
    {
        if (video is not null)
        {
            video.onClose += Close;
            video.onClick += Click;
        }
        bannerView?.SetActive(false);
    }

    public void SetSdkKey(string key)
    {
        sdkKey = key ?? "";
        if (!AdSettings.IsSdkKey(sdkKey))
            Log.Warning("Ad mediation: the account key is not 86 letters, digits, '-' or '_'; the local stand-in runs anyway.");
    }

    /// <summary>Starts initialisation; <see cref="onInitialized"/> follows after <see cref="AdSettings.initDelay"/>.</summary>
    public void Initialize()
    {
        if (isInitialized || initAt >= 0f) return;
        initAt = Now + settings.initDelay;
    }

    public void LoadRewardedAd(string adUnit) => Load(rewardedSlot, adUnit);
    public void LoadInterstitial(string adUnit) => Load(interstitialSlot, adUnit);
    public bool IsRewardedAdReady(string adUnit) => Ready(rewardedSlot, adUnit);
    public bool IsInterstitialReady(string adUnit) => Ready(interstitialSlot, adUnit);
    public void ShowRewardedAd(string adUnit, string placement) => Show(rewardedSlot, adUnit, placement ?? "");
    public void ShowInterstitial(string adUnit, string placement = "") => Show(interstitialSlot, adUnit, placement ?? "");

    /// <summary>Creates the bottom-centre banner and starts loading it; it shows after <see cref="ShowBanner"/>.</summary>
    public void CreateBanner(string adUnit)
    {
        bannerSlot.unit = adUnit ?? "";
        bannerSlot.state = SlotState.Empty;
        Load(bannerSlot, bannerSlot.unit);
    }

    public void SetBannerBackgroundColor(string adUnit, Color color)
    {
        var image = bannerView?.GetComponent<Image>();
        if (image is not null) image.color = color;
    }

    public void ShowBanner(string adUnit) => bannerWanted = true;
    public void HideBanner(string adUnit) => bannerWanted = false;

    /// <summary>The adaptive banner height for the full screen width, in density-independent units.</summary>
    public float GetAdaptiveBannerHeight() => BannerHeightDp;

    /// <summary>
    /// Canvas units per density-independent unit: the game's 1080-wide reference canvas over a 360-unit-wide phone,
    /// so that height times density is the banner's height on the canvas at any window size.
    /// </summary>
    public float screenDensity => 3f;

    /// <summary>The overlay's close control: ends the video; a rewarded one closed before its end pays nothing.</summary>
    public void Close()
    {
        if (showing is null) return;
        var slot = showing;
        var info = showingInfo!;
        EndShow();
        Queue(Kind.Hidden, Events(slot.format), slot.unit, info, "");
    }

    /// <summary>The overlay's "learn more" control; there is nothing to open on the desktop.</summary>
    public void Click()
    {
        if (showing is null) return;
        Queue(Kind.Clicked, Events(showing.format), showing.unit, showingInfo, "");
    }

    static float Now => Time.unscaledTime;
    // A video plays only while it is watched: its length, and so the wait before it can be closed, stands still while
    // the window is unfocused.
    static float Watched => Time.focusedTime;

    AdUnitEvents Events(AdFormat format) => format switch
    {
        AdFormat.Rewarded => rewarded,
        AdFormat.Interstitial => interstitial,
        _ => banner,
    };

    void Load(Slot slot, string adUnit)
    {
        loadRequests++;
        adUnit ??= "";
        if (!isInitialized)
        {
            Queue(Kind.LoadFailed, Events(slot.format), adUnit, null, "The SDK is not initialised");
            return;
        }
        if (slot.unit == adUnit && slot.state is SlotState.Loading or SlotState.Ready or SlotState.Showing) return;
        if (slot.format == AdFormat.Banner && !settings.banner)
        {
            Queue(Kind.LoadFailed, banner, adUnit, null, "No banner (switched off in the ad settings)");
            return;
        }
        slot.unit = adUnit;
        slot.state = SlotState.Loading;
        slot.readyAt = Now + settings.loadDelay;
    }

    bool Ready(Slot slot, string adUnit) => isInitialized && slot.state == SlotState.Ready && slot.unit == adUnit;

    // The show starts on the next update, as a real SDK's does; until then the ad still reads as ready, and a second
    // show of the same format only replaces the placement.
    void Show(Slot slot, string adUnit, string placement)
    {
        var info = Info(slot.format, adUnit, placement);
        if (showing is not null || (requested is not null && requested != slot))
        {
            Queue(Kind.DisplayFailed, Events(slot.format), adUnit, info, "Another advertisement is showing");
            return;
        }
        if (!Ready(slot, adUnit))
        {
            Queue(Kind.DisplayFailed, Events(slot.format), adUnit, info, "No advertisement is ready");
            return;
        }
        requested = slot;
        requestedPlacement = placement;
    }

    void StartShow()
    {
        if (requested is null) return;
        var slot = requested;
        requested = null;
        var events = Events(slot.format);
        var info = Info(slot.format, slot.unit, requestedPlacement);
        if (slot.state != SlotState.Ready)
        {
            Queue(Kind.DisplayFailed, events, slot.unit, info, "No advertisement is ready");
            return;
        }
        slot.state = SlotState.Empty;
        if (settings.failDisplays)
        {
            Queue(Kind.DisplayFailed, events, slot.unit, info, "Told to fail displays");
            return;
        }
        slot.state = SlotState.Showing;
        showing = slot;
        showingInfo = info;
        shownAt = Watched;
        videoDone = false;
        video?.Open(slot.format, requestedPlacement, Length(slot.format));
        Queue(Kind.Displayed, events, slot.unit, info, "");
        Queue(Kind.RevenuePaid, events, slot.unit, info, "");
    }

    float Length(AdFormat format) => format == AdFormat.Rewarded ? settings.rewardedLength : settings.interstitialLength;

    static AdInfo Info(AdFormat format, string unit, string placement) => new(format, unit, placement, NetworkName,
        format switch
        {
            AdFormat.Rewarded => RewardedRevenue,
            AdFormat.Interstitial => InterstitialRevenue,
            _ => BannerRevenue,
        });

    void EndShow()
    {
        if (showing is not null) showing.state = SlotState.Empty;
        showing = null;
        showingInfo = null;
        video?.Close();
    }

    void Queue(Kind kind, AdUnitEvents target, string unit, AdInfo? info, string error) =>
        pending.Add(new Pending(kind, target, unit, info, error));

    protected override void Update()
    {
        float now = Now;
        if (initAt >= 0f && now >= initAt)
        {
            initAt = -1f;
            isInitialized = true;
            onInitialized?.Invoke();
        }
        Finish(rewardedSlot, now);
        Finish(interstitialSlot, now);
        Finish(bannerSlot, now);
        StartShow();
        Play(Watched);
        Banner(now);
        Dispatch();
    }

    void Finish(Slot slot, float now)
    {
        if (slot.state != SlotState.Loading || now < slot.readyAt) return;
        var events = Events(slot.format);
        if (settings.failLoads)
        {
            slot.state = SlotState.Empty;
            Queue(Kind.LoadFailed, events, slot.unit, null, "No fill (told to fail loads)");
        }
        else
        {
            slot.state = SlotState.Ready;
            Queue(Kind.Loaded, events, slot.unit, Info(slot.format, slot.unit, ""), "");
        }
    }

    void Play(float now)
    {
        if (showing is null) return;
        float length = Length(showing.format);
        float elapsed = now - shownAt;
        if (settings.failMidway && !videoDone && elapsed >= length * 0.5f)
        {
            var slot = showing;
            var info = showingInfo!;
            video?.Fail();
            EndShow();
            Queue(Kind.DisplayFailed, Events(slot.format), slot.unit, info, "The video broke off halfway (told to fail)");
            return;
        }
        video?.Progress(elapsed, length);
        if (videoDone || elapsed < length) return;
        videoDone = true;
        video?.Finish();
        if (showing.format == AdFormat.Rewarded) Queue(Kind.Reward, rewarded, showing.unit, showingInfo, "");
    }

    void Banner(float now)
    {
        bool show = bannerWanted && bannerSlot.state == SlotState.Ready;
        if (show != bannerOnScreen)
        {
            bannerOnScreen = show;
            bannerView?.SetActive(show);
            if (show) nextBannerRevenue = now;
        }
        if (!bannerOnScreen || now < nextBannerRevenue) return;
        nextBannerRevenue = now + MathF.Max(1f, bannerRefresh);
        Queue(Kind.RevenuePaid, banner, bannerSlot.unit, Info(AdFormat.Banner, bannerSlot.unit, ""), "");
    }

    void Dispatch()
    {
        // Handlers may queue more (a load after a hide); those wait for the next frame.
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var p = pending[i];
            var info = p.info ?? Info(AdFormat.Banner, p.unit, "");
            switch (p.kind)
            {
                case Kind.Loaded: p.target.Loaded(p.unit, info); break;
                case Kind.LoadFailed: p.target.LoadFailed(p.unit, p.error); break;
                case Kind.Displayed: p.target.Displayed(p.unit, info); break;
                case Kind.DisplayFailed: p.target.DisplayFailed(p.unit, p.error, info); break;
                case Kind.Clicked: p.target.Clicked(p.unit, info); break;
                case Kind.Hidden: p.target.Hidden(p.unit, info); break;
                case Kind.RevenuePaid: p.target.RevenuePaid(p.unit, info); break;
                case Kind.Reward: p.target.ReceivedReward(p.unit, info); break;
            }
        }
        if (count > 0) pending.RemoveRange(0, count);
    }
}
