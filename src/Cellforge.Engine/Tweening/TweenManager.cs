/*
 * Holds the world it was built for; its update and kill calls return without touching any state.
 */
namespace Cellforge.Engine;

/// <summary>Placeholder: replaced by the tweening implementation.</summary>
public sealed class TweenManager
{
    readonly World world;
    internal TweenManager(World world) => this.world = world;
    internal void Update(float scaledDelta, float unscaledDelta) { }
    public void KillAll(bool complete) { }
}
