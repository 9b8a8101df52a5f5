/*
 * Tells bonus kinds apart by fixed numbers, whatever their order here.
 */
namespace Cellforge;

public enum BonusType
{
    Magnet = 0,
    Heart = 1,
    Bomb = 2,
}
