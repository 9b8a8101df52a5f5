using Cellforge.Engine;

namespace Cellforge;

/// <summary>Builds the game's scene into a fresh world; both hosts call it once at start-up.</summary>
public static class GameScene
{
    public static void Build(World world)
    {
    }
}
