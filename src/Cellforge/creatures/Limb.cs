namespace Cellforge;

/// <summary>
/// A limb (tentacle, tail, arm) that plays a table of local rotations, one entry per frame of <see cref="Game.frame"/>,
/// with a per-segment offset so a wave runs along it. All limbs of a kind move in lock-step with the game clock and
/// freeze with it. A weapon may take the limb over (disable it), then hand it back with <see cref="Activate"/>.
/// </summary>
public sealed class Limb : Behaviour
{
    /// <summary>Root first.</summary>
    public Transform[] segments = Array.Empty<Transform>();
    public int frames = 1;
    public Quaternion[] rotations = Array.Empty<Quaternion>();
    /// <summary>Frame offset of each segment; the drawn phase is added to all of them at creation.</summary>
    public int[] shifts = Array.Empty<int>();

    Action? enable;

    protected override void Awake()
    {
        if (frames <= 0 || rotations.Length < frames)
        {
            Log.Warning($"{this}: a pose table of {rotations.Length} entries cannot play {frames} frames; the limb stays still.");
            frames = 0;
        }
        if (shifts.Length < segments.Length) Array.Resize(ref shifts, segments.Length);
        if (frames > 0)
        {
            int phase = Rand.Range(0, frames);
            for (int i = 0; i < shifts.Length; i++) shifts[i] = Math.Max(0, shifts[i]) + phase;
        }
    }

    protected override void LateUpdate() => Pose(Game.frame);

    /// <summary>Sets every segment to its table entry for <paramref name="frame"/>.</summary>
    public void Pose(int frame)
    {
        if (frames <= 0) return;
        for (int i = 0; i < segments.Length; i++)
            segments[i].localRotation = rotations[Index(i, frame)];
    }

    public int Index(int segment, int frame) => (int)(((long)shifts[segment] + frame) % frames);

    /// <summary>
    /// Eases every segment over <paramref name="time"/> seconds to the pose the table will show when the blend ends,
    /// then re-enables the limb so the table takes over from exactly there.
    /// </summary>
    public void Activate(float time)
    {
        if (frames <= 0) return;
        int n = (int)Math.Round(time * Game.frameRate, MidpointRounding.ToEven);
        int at = n + Game.frame;
        for (int i = 0; i < segments.Length; i++)
            segments[i].TweenLocalRotation(rotations[Index(i, at)], time).SetEase(Ease.Linear);
        Tweens.Sequence().AppendInterval(time).AppendCallback(enable ??= Enable).SetTarget(this);
    }

    void Enable() => enabled = true;

    /// <summary>
    /// A pose table for a limb that sways about its local y (side to side) and x (up and down): one cycle of
    /// <paramref name="frames"/> entries, smooth at the seam. A little second harmonic makes the swing quicken and
    /// linger like a muscle instead of ticking like a pendulum.
    /// </summary>
    public static Quaternion[] Sway(int frames, float yaw, float pitch, float pitchPhase = 0.25f)
    {
        var table = new Quaternion[frames];
        for (int k = 0; k < frames; k++)
        {
            float t = 2f * MathF.PI * k / frames;
            float side = (MathF.Sin(t) + 0.25f * MathF.Sin(2f * t + 0.6f)) / 1.2f;
            float lift = MathF.Sin(t + pitchPhase * 2f * MathF.PI);
            table[k] = Mathf.Euler(pitch * lift, yaw * side, 0f);
        }
        return table;
    }
}
