using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

/// <summary>Organ templates for body tests: a side organ (as the sword will be) and a top organ.</summary>
static class TestOrgans
{
    public static PoolTemplate Side(UpgradeType type, float forwardDot = 0f) =>
        new(type.ToString(), 0, () => Organ(type, onTop: false, forwardDot));

    public static PoolTemplate Top(UpgradeType type) => new(type.ToString(), 0, () => Organ(type, onTop: true, 0f));

    static GameObject Organ(UpgradeType type, bool onTop, float forwardDot)
    {
        var go = new GameObject(type.ToString());
        var organ = go.AddComponent<Organ>();
        organ.type = type;
        organ.onTop = onTop;
        organ.forwardDot = forwardDot;
        return go;
    }
}
