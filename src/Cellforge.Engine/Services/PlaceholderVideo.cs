namespace Cellforge.Engine;

/// <summary>
/// The full-screen overlay the ad stand-in shows in place of a real advertisement: a clear label, the format and
/// placement, a countdown with a progress bar, a close control and a "learn more" control. The game's content builds
/// the widgets and sets the wording; the stand-in opens, advances and closes it.
/// </summary>
public sealed class PlaceholderVideo : Behaviour
{
    public Canvas canvas = null!;
    /// <summary>Scaled to and fro while the video "plays", so the overlay visibly runs.</summary>
    public Transform? spinner;
    public Text title = null!;
    public Text placementLabel = null!;
    public Text countdown = null!;
    public Text status = null!;
    /// <summary>The bar that grows over the video: its fill amount, and its right anchor for a stretched bar.</summary>
    public Image progress = null!;
    public Button close = null!;
    public Button learnMore = null!;

    public string rewardedTitle = "Rewarded video";
    public string interstitialTitle = "Advertisement";
    public string placementFormat = "placement: {0}";
    public string rewardedPlaying = "Watch to the end to get the reward";
    public string rewardedDone = "Reward earned. Close to go on";
    public string interstitialPlaying = "The game goes on when you close this";
    public string interstitialDone = "Done. Close to go on";
    public string failedText = "The video broke off";

    /// <summary>The close control was pressed.</summary>
    public event Action? onClose;
    /// <summary>The "learn more" control was pressed.</summary>
    public event Action? onClick;

    AdFormat format;
    int shownSeconds = -1;
    bool finished;

    public bool isOpen => canvas.enabled;

    protected override void Awake()
    {
        close.onClick += CloseClick;
        learnMore.onClick += LearnMoreClick;
        canvas.enabled = false;
    }

    void CloseClick() => onClose?.Invoke();
    void LearnMoreClick() => onClick?.Invoke();

    public void Open(AdFormat kind, string placement, float length)
    {
        format = kind;
        finished = false;
        shownSeconds = -1;
        title.text = kind == AdFormat.Rewarded ? rewardedTitle : interstitialTitle;
        placementLabel.text = string.Format(placementFormat, placement.Length > 0 ? placement : "-");
        status.text = kind == AdFormat.Rewarded ? rewardedPlaying : interstitialPlaying;
        Progress(0f, length);
        canvas.enabled = true;
    }

    /// <summary>Shows the time left; the countdown text changes once a second, not every frame.</summary>
    public void Progress(float elapsed, float length)
    {
        float left = MathF.Max(0f, length - elapsed);
        SetProgress(length > 0f ? Math.Clamp(elapsed / length, 0f, 1f) : 1f);
        int seconds = (int)MathF.Ceiling(left);
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            countdown.text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (spinner is not null)
        {
            float pulse = 1f + 0.08f * MathF.Sin(elapsed * 6f);
            spinner.localScale = new System.Numerics.Vector3(pulse, pulse, 1f);
            spinner.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, elapsed * 1.5f);
        }
    }

    public void Finish()
    {
        if (finished) return;
        finished = true;
        SetProgress(1f);
        countdown.text = "0";
        status.text = format == AdFormat.Rewarded ? rewardedDone : interstitialDone;
    }

    void SetProgress(float fraction)
    {
        progress.fillAmount = fraction;
        var rect = progress.rectTransform;
        if (rect is not null) rect.anchorMax = new System.Numerics.Vector2(fraction, rect.anchorMax.Y);
    }

    public void Fail() => status.text = failedText;

    public void Close() => canvas.enabled = false;
}
