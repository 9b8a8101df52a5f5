namespace Cellforge;

/// <summary>
/// Teaches steering: a goal with a bobbing, spinning arrow waits at each spot in turn, with the off-screen marker
/// pointing at it. Touching it stores the step at once, so a restart resumes at the next spot; once every spot is
/// visited the tutorial stays off for good.
/// </summary>
public sealed class Tutorial : Behaviour
{
    public const string key = "Tutorial";

    public Transform arrow = null!;
    public Collider coll = null!;
    public Transform[] positions = Array.Empty<Transform>();
    /// <summary>Seconds between the end of a step and the next goal showing; the first entry is not used.</summary>
    public float[] delays = Array.Empty<float>();

    Action shrunk = null!;

    protected override void Awake()
    {
        // A step is taken in the middle of play: its callback is bound now, and so is the delayed call by name that
        // brings the next goal (the first call of a name looks the method up).
        shrunk = Shrunk;
        Invoke(nameof(Show), float.MaxValue);
        CancelInvoke(nameof(Show));
    }

    /// <summary>The stored step; the store keeps it within 0 to 99.</summary>
    public static int index
    {
        get => Data.tutorialStep;
        set => Data.tutorialStep = value;
    }

    public bool isComplete => index >= positions.Length;

    public Mark mark => Game.active.info.bossMark;

    protected override void Start()
    {
        if (isComplete)
        {
            Hide();
            return;
        }
        var p = arrow.localPosition;
        arrow.TweenLocalPositionY(p.Y - 0.5f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        arrow.TweenLocalRotation(new Vec3(0, 360, 0), 3f, RotateMode.Euler).SetEase(Ease.Linear).SetLoops(-1);
        Show();
    }

    public void Show()
    {
        // A stored step beyond the spots (a hand-edited save) ends the tutorial instead of indexing past them.
        if (isComplete)
        {
            Hide();
            return;
        }
        transform.position = positions[index].position;
        mark.Show(transform, goal: true);
        coll.enabled = true;
        Tweens.Kill(transform);
        transform.localScale = Vec3.Zero;
        transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack);
    }

    public void Hide()
    {
        Tweens.Kill(arrow);
        gameObject.SetActive(false);
    }

    public void Next()
    {
        index += 1;
        RunReport.current.tutorialSteps++;
        mark.Hide();
        coll.enabled = false;
        Tweens.Kill(transform);
        transform.TweenScale(0f, 0.5f).SetEase(Ease.InBack).OnComplete(shrunk);
    }

    void Shrunk()
    {
        if (isComplete) Hide();
        else Invoke(nameof(Show), index < delays.Length ? delays[index] : 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (coll.enabled && other.GetComponentInParent<Player>() is not null) Next();
    }
}
