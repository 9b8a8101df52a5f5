namespace Cellforge;

/// <summary>
/// A small pill that tells the player progress is not being saved, shown while the preference store's writes fail
/// (a full disk, a read-only folder) and gone at the first save that succeeds. It only reads a flag each frame.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string Message = "Progress is not being saved";

    public Canvas canvas = null!;
    bool shown;

    public bool visible => shown;

    protected override void Awake() => Show(Prefs.failing);

    protected override void Update()
    {
        bool failing = Prefs.failing;
        if (failing != shown) Show(failing);
    }

    void Show(bool on)
    {
        shown = on;
        canvas.enabled = on;
    }
}
