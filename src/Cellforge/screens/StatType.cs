namespace Cellforge;

/// <summary>The stats the build screen raises with DNA or a video.</summary>
public enum StatType
{
    Speed = 0,
    Damage = 1,
    Range = 2,
}
