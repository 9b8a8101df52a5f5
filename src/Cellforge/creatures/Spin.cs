namespace Cellforge;

/// <summary>A part that turns by a table of local rotations indexed by <see cref="Game.frame"/> plus a drawn phase.</summary>
public sealed class Spin : Behaviour
{
    public int frames = 1;
    public int shift;
    public Quaternion[] rotations = Array.Empty<Quaternion>();

    protected override void Awake()
    {
        if (frames <= 0 || rotations.Length < frames)
        {
            Log.Warning($"{this}: a pose table of {rotations.Length} entries cannot play {frames} frames; it stays still.");
            frames = 0;
            return;
        }
        shift = Rand.Range(0, frames);
    }

    protected override void Update()
    {
        if (frames > 0) transform.localRotation = rotations[(int)(((long)Game.frame + shift) % frames)];
    }

    /// <summary>A full turn about local y in <paramref name="frames"/> entries.</summary>
    public static Quaternion[] Turn(int frames)
    {
        var table = new Quaternion[frames];
        for (int k = 0; k < frames; k++) table[k] = Mathf.Euler(0, 360f * k / frames, 0);
        return table;
    }
}
