namespace Cellforge;

/// <summary>
/// A small pill that tells the player progress is not being saved, shown while the preference store's writes fail
/// (a full disk, a read-only folder) and gone at the first save that succeeds. It only reads a flag each frame.
/// </summary>
public sealed class SaveNotice : Overlay
{
    public const string Message = "save.notice";
    /// <summary>Shown all session when the save is from a newer game: progress made here stays in the copy.</summary>
    public const string CopyMessage = "save.copy";

    public Text? label;
    bool up, failingShown;

    public bool visible => up;
    /// <summary>The line the pill shows while visible.</summary>
    public string message => label?.text ?? Message;

    protected override void Awake() => Show(Prefs.failing);

    protected override void Update()
    {
        bool failing = Prefs.failing;
        if (failing != failingShown || (failing || SaveVersions.onCopy) != up) Show(failing);
    }

    void Show(bool failing)
    {
        failingShown = failing;
        up = failing || SaveVersions.onCopy;
        canvas.enabled = up;
        if (up && label is not null) label.text = L10n.T(failing ? Message : CopyMessage);
    }
}
