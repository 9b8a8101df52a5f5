namespace Cellforge;

/// <summary>The side a cell, projectile or area weapon belongs to.</summary>
public enum Team
{
    Player = 0,
    Enemy = 1,
}
