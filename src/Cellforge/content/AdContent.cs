namespace Cellforge;

/// <summary>
/// The advertising object of the scene: the mediation stand-in, the game's <see cref="Ad"/> controller over it, the
/// placeholder video overlay and the banner strip; and the floating no-video text of the video buttons.
/// </summary>
public static class AdContent
{
    /// <summary>Above every screen of the game: an advertisement covers all of it.</summary>
    public const int sortingOrder = 100;
    /// <summary>The banner strip's height on the reference canvas: the SDK's adaptive height times its density.</summary>
    public const float bannerHeight = AdMediation.BannerHeightDp * 3f;

    static readonly Vector2 centre = new(0.5f), top = new(0.5f, 1), bottom = new(0.5f, 0), topRight = new(1, 1),
        topLeft = new(0, 1);
    static readonly Color Backdrop = new(0.05f, 0.06f, 0.1f, 1f);
    static readonly Color Screen = new(0.16f, 0.2f, 0.34f, 1f);
    static readonly Color Badge = new(1f, 0.82f, 0.2f, 1f);
    static readonly Color Track = new(1f, 1f, 1f, 0.18f);

    /// <summary>Builds the "Ads" object from <paramref name="settings"/> (key, ad units, stand-in behaviour).</summary>
    public static GameObject AdsObject(AdSettings settings)
    {
        var go = new GameObject("Ads");
        var canvas = UiStyle.Canvas("AdCanvas", sortingOrder, go.transform);
        // The banner first: a full-screen advertisement covers it.
        var banner = Banner(canvas.transform);
        var video = Video(canvas.transform);
        // The mediation SDK draws its own screens; the game's translation table has no say in them.
        KeepUntranslated(canvas.gameObject);
        go.With<AdMediation>(m =>
        {
            m.settings = settings;
            m.video = video;
            m.bannerView = banner;
        });
        go.With<Ad>(a =>
        {
            a.sdk = go.GetComponent<AdMediation>()!;
            a.sdkKey = settings.sdkKey;
            a.rewardedId = settings.rewardedId;
            a.interstitialId = settings.interstitialId;
            a.bannerId = settings.bannerId;
        });
        return go;
    }

    static void KeepUntranslated(GameObject root)
    {
        var labels = new List<Text>();
        root.GetComponentsInChildren(labels, includeInactive: true);
        foreach (var label in labels) label.gameObject.tag = Localization.ignoreTag;
    }

    /// <summary>The settings the game ships (assets/ads.json beside the executable).</summary>
    public static AdSettings ShippedSettings() =>
        AdSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets", AdSettings.FileName));

    static PlaceholderVideo Video(Transform parent)
    {
        var root = UiStyle.Fill(parent, "PlaceholderVideo");
        var canvas = root.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;

        // Opaque and catching the pointer, so nothing of the game underneath is pressed while it shows.
        var backdrop = UiStyle.Fill(root.transform, "Backdrop").gameObject.AddComponent<Image>();
        backdrop.color = Backdrop;
        var blocker = backdrop.gameObject.AddComponent<Button>();
        blocker.colorTint = false;

        var badge = UiStyle.Panel(root.transform, "Badge", topLeft, new Vector2(330, -100), new Vector2(560, 96), Badge, 48);
        UiStyle.Label(badge.transform, "Text", "PLACEHOLDER AD", centre, Vector2.Zero, new Vector2(540, 96), 50,
            UiStyle.Ink);
        var title = UiStyle.Label(root.transform, "Title", "Rewarded video", top, new Vector2(0, -300),
            new Vector2(1000, 120), 84, UiStyle.Light);
        UiStyle.Label(root.transform, "Note", "Not a real advertisement: a local stand-in", top, new Vector2(0, -390),
            new Vector2(1000, 60), 40, UiStyle.Faint, bold: false);

        var screen = UiStyle.Panel(root.transform, "Screen", centre, new Vector2(0, 80), new Vector2(900, 760), Screen, 60);
        var spinner = UiStyle.Element(screen.transform, "Spinner", centre, new Vector2(0, 40), new Vector2(360, 360));
        var star = spinner.gameObject.AddComponent<Image>();
        star.sprite = Sprites.Star;
        star.preserveAspect = true;
        star.raycastTarget = false;
        star.color = new Color(1f, 0.86f, 0.35f, 1f);
        var play = UiStyle.Icon(screen.transform, "Play", Sprites.Play, centre, new Vector2(0, 40), 140);
        play.color = new Color(1f, 1f, 1f, 0.9f);
        var placement = UiStyle.Label(screen.transform, "Placement", "placement: -", bottom, new Vector2(0, 80),
            new Vector2(860, 70), 44, UiStyle.Faint, bold: false);

        var track = UiStyle.Panel(root.transform, "Track", centre, new Vector2(0, -370), new Vector2(900, 36), Track, 18);
        var fill = UiStyle.Panel(track.transform, "Fill", centre, Vector2.Zero, new Vector2(900, 36), UiStyle.Video, 18);
        fill.rectTransform!.Stretch();

        var countdown = UiStyle.Label(root.transform, "Countdown", "5", centre, new Vector2(0, -480),
            new Vector2(300, 120), 96, UiStyle.Light);
        var status = UiStyle.Label(root.transform, "Status", "", centre, new Vector2(0, -580), new Vector2(1000, 70), 44,
            UiStyle.Light, bold: false);

        var close = UiStyle.Button(root.transform, "Close", topRight, new Vector2(-110, -100), new Vector2(130, 130),
            UiStyle.Neutral, static () => { }, round: true);
        UiStyle.Label(close.transform, "X", "×", centre, new Vector2(0, 4), new Vector2(130, 130), 96, UiStyle.Light);
        var learn = UiStyle.Button(root.transform, "LearnMore", bottom, new Vector2(0, 170), new Vector2(560, 140),
            UiStyle.Video, static () => { });
        UiStyle.Label(learn.transform, "Label", "Learn more", centre, new Vector2(0, 4), new Vector2(520, 120), 56,
            UiStyle.Light);

        root.gameObject.With<PlaceholderVideo>(v =>
        {
            v.canvas = canvas;
            v.spinner = spinner.transform;
            v.title = title;
            v.placementLabel = placement;
            v.countdown = countdown;
            v.status = status;
            v.progress = fill;
            v.close = close;
            v.learnMore = learn;
        });
        return root.gameObject.GetComponent<PlaceholderVideo>()!;
    }

    /// <summary>The bottom banner's stand-in: a black strip with a small label, hidden until the banner shows.</summary>
    static GameObject Banner(Transform parent)
    {
        var strip = UiStyle.Element(parent, "Banner", bottom, new Vector2(0, bannerHeight / 2), new Vector2(0, bannerHeight));
        strip.anchorMin = new Vector2(0, 0);
        strip.anchorMax = new Vector2(1, 0);
        var image = strip.gameObject.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 1f);
        UiStyle.Label(strip.transform, "Text", "Banner ad (placeholder)", centre, Vector2.Zero, new Vector2(1000, bannerHeight), 40,
            UiStyle.Faint, bold: false);
        return strip.gameObject;
    }

    /// <summary>
    /// Adds the floating no-video text to a video button: a holder beside the button's panel (so it floats while the
    /// panel pulses or is hidden) with a hidden label.
    /// </summary>
    public static void NoVideoText(RVButton button, Transform holder, float width = 700f)
    {
        var noRV = UiStyle.Element(holder, "NoRV", centre, Vector2.Zero, new Vector2(width, 84));
        // The pill and the text share one object, so they show and hide together; the pill draws first.
        var bubble = UiStyle.Element(noRV.transform, "Text", centre, Vector2.Zero, new Vector2(width, 84));
        var pill = bubble.gameObject.AddComponent<Image>();
        pill.sprite = Sprite.RoundedRect(42);
        pill.type = ImageType.Sliced;
        pill.color = new Color(0.04f, 0.07f, 0.12f, 0.78f);
        pill.raycastTarget = false;
        var label = bubble.gameObject.AddComponent<Text>();
        label.fontSize = 40;
        label.color = UiStyle.Light;
        label.alignment = TextAnchor.MiddleCenter;
        label.fontStyle = FontStyle.Bold;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.raycastTarget = false;
        button.noRV = noRV.transform;
        button.noRVtext = label;
    }

    /// <summary>
    /// A rewarded-video button that pulses: a holder sized for the pulse, the blue body in it with the video mark and
    /// a caption, and (unless <paramref name="noVideoWidth"/> is 0) the floating no-video text that wide.
    /// </summary>
    public static RVButton VideoButton(Transform parent, string name, Vector2 anchor, Vector2 position,
        Vector2 holderSize, Vector2 size, VideoFace face, float noVideoWidth = 700f)
    {
        var holder = UiStyle.Element(parent, name, anchor, position, holderSize);
        var body = UiStyle.Button(holder.transform, "Panel", centre, Vector2.Zero, size, UiStyle.Video, static () => { });
        UiStyle.Icon(body.transform, "Icon", Sprites.Video, new Vector2(0, 0.5f), face.iconAt, face.iconSize);
        UiStyle.Label(body.transform, "Label", face.caption, centre, face.captionAt, face.captionSize, face.fontSize,
            UiStyle.Light);
        holder.gameObject.With<RVButton>(b =>
        {
            b.type = RVAnimationType.Scaling;
            b.panel = body.transform;
            b.button = body;
            if (noVideoWidth > 0) NoVideoText(b, holder.transform, noVideoWidth);
        });
        return holder.gameObject.GetComponent<RVButton>()!;
    }
}

/// <summary>What a video button's face shows: the video mark at the left and the caption beside it.</summary>
public struct VideoFace
{
    public string caption;
    public Vector2 iconAt, captionAt, captionSize;
    public float iconSize, fontSize;
}
