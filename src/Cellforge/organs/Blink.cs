namespace Cellforge;

/// <summary>A light that blinks: its glow jumps up for the first fifth of every period, on game time.</summary>
public sealed class Blink : Behaviour
{
    public MeshRenderer? rend;
    public float period = 0.5f;
    /// <summary>Glow while lit.</summary>
    public float on = 2f;
    public float off = 0.2f;

    protected internal override void Update()
    {
        if (rend is null || !(period > 0f)) return;
        float phase = Time.time / period;
        rend.glow = phase - MathF.Floor(phase) < 0.2f ? on : off;
    }
}
