namespace Cellforge;

/// <summary>
/// A pill that tells the player, for a few seconds after the start, that the save could not be read whole and the
/// progress came from the backup the game keeps: the player may miss the last moments before the damage.
/// </summary>
public sealed class RestoreNotice : Overlay
{
    public const string Message = "save.restored";
    /// <summary>Seconds on screen, on the unscaled clock, so a pause or a slowed game doesn't keep it up.</summary>
    public const float ShowSeconds = 6f;

    float hideAt;

    public bool visible => canvas.enabled;

    protected override void Awake()
    {
        canvas.enabled = Prefs.restoredFromBackup;
        hideAt = Time.unscaledTime + ShowSeconds;
    }

    protected override void Update()
    {
        if (canvas.enabled && Time.unscaledTime >= hideAt) canvas.enabled = false;
    }
}
