using Cellforge.Engine;
using Cellforge.Tests.Game;

namespace Cellforge.Tests.Game.Core;

using Game = Cellforge.Game;

/// <summary>
/// The real game scene over a preference store that outlives the world, so <see cref="Relaunch"/> plays a restart
/// of the game. Audio and haptics are recorded.
/// </summary>
public sealed class CoreFixture : RecordedSceneFixture
{
    readonly bool withScene;

    /// <summary>The scene's controller (null for a fixture without the scene).</summary>
    public Game? game { get; private set; }

    public CoreFixture(bool scene = true)
    {
        withScene = scene;
        Launch();
    }

    void Launch()
    {
        NewWorld(seed: 1);
        game = withScene ? GameScene.Build(world) : null;
    }

    /// <summary>
    /// Quits and starts the game again on the same store: the world goes, every cache is forgotten, then
    /// <paramref name="editStore"/> may change what is stored (as an earlier launch would have) before the scene is built.
    /// </summary>
    public void Relaunch(Action<PrefsStore>? editStore = null)
    {
        world.Dispose();
        GameStatics.Reset();
        editStore?.Invoke(store);
        Launch();
    }
}
