namespace Cellforge;

/// <summary>The game's shared colours, so every creature, bar and pickup agrees on one look.</summary>
public static class Palette
{
    /// <summary>A soft lilac: stands out on every ground colour of the locations.</summary>
    public static readonly Color PlayerCell = new(0.63f, 0.52f, 0.98f);
    public static readonly Color PlayerKill = new(0.74f, 0.64f, 1f);
    public static readonly Color EnemyCell = new(0.93f, 0.38f, 0.36f);
    public static readonly Color EnemyKill = new(1f, 0.5f, 0.45f);
    public static readonly Color EyeWhite = new(0.98f, 0.98f, 0.96f);
    public static readonly Color Pupil = new(0.09f, 0.08f, 0.14f);
    public static readonly Color GridDot = new(0.95f, 0.97f, 0.95f);
    public static readonly Color HealthBack = new(0.1f, 0.08f, 0.14f, 0.75f);
    public static readonly Color HealthFill = new(0.42f, 0.9f, 0.45f);
    public static readonly Color HealthSlow = new(1f, 0.93f, 0.75f);
    public static readonly Color HealthLabel = new(1f, 1f, 1f);
    public static readonly Color HealthCard = new(0.08f, 0.07f, 0.12f, 0.62f);
}
