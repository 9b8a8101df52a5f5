using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Scene;

/// <summary>
/// Switching a subtree reads a kept walk order of its objects; after the tree changes under it, the callbacks must
/// still reach exactly the objects a fresh depth-first walk would, in that walk's order.
/// </summary>
public class SubtreeOrderTests : IDisposable
{
    readonly World world = new();
    readonly List<string> log = new();
    readonly Dictionary<string, GameObject> objects = new();

    public void Dispose() => world.Dispose();

    GameObject Make(string id, GameObject? parent)
    {
        var go = new GameObject(id);
        var r = go.AddComponent<Recorder>();
        r.log = log;
        r.id = id;
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        objects[id] = go;
        return go;
    }

    /// <summary>root { a { a1, a2 { a21 } }, b { b1 }, c }, plus "out" { o1 } beside it.</summary>
    GameObject Build()
    {
        var root = Make("root", null);
        world.Add(root);
        var a = Make("a", root);
        Make("a1", a);
        var a2 = Make("a2", a);
        Make("a21", a2);
        var b = Make("b", root);
        Make("b1", b);
        Make("c", root);
        var outside = Make("out", null);
        world.Add(outside);
        Make("o1", outside);
        return root;
    }

    static void Walk(GameObject o, List<string> into, Func<GameObject, bool> passes)
    {
        if (!passes(o)) return;
        into.Add(o.name);
        for (int i = 0; i < o.transform.childCount; i++) Walk(o.transform.GetChild(i).gameObject, into, passes);
    }

    public static TheoryData<string> Changes => new()
    {
        "move in", "move out", "move inside", "destroy grandchild", "switch off a branch", "add child to leaf",
    };

    void Change(string change)
    {
        var o = objects;
        switch (change)
        {
            case "move in": o["o1"].transform.SetParent(o["a2"].transform, false); break;
            case "move out": o["a2"].transform.SetParent(o["out"].transform, false); break;
            case "move inside": o["a"].transform.SetParent(o["c"].transform, false); break;
            case "destroy grandchild": GameObject.DestroyImmediate(o["a21"]); break;
            case "switch off a branch": o["a"].SetActive(false); break;
            case "add child to leaf": Make("c1", o["c"]); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_the_tree_changes_switching_reaches_what_a_fresh_walk_finds_in_its_order(string change)
    {
        var root = Build();
        // Read the walk order once, so the change below lands on a kept order.
        root.SetActive(false);
        root.SetActive(true);
        Change(change);

        var expected = new List<string>();
        Walk(root, expected, g => g.activeInHierarchy);
        log.Clear();
        root.SetActive(false);
        Assert.Equal(expected.Select(id => $"{id}.OnDisable"), log);

        expected.Clear();
        // The root is off in itself now; switching it on reaches what is on in itself below it.
        Walk(root, expected, g => g == root || g.activeSelf);
        log.Clear();
        root.SetActive(true);
        Assert.Equal(expected.Select(id => $"{id}.OnEnable"), log);
        Assert.All(expected, id => Assert.True(objects[id].activeInHierarchy, id));
    }

    [Fact]
    public void An_object_moved_away_keeps_its_own_state_when_its_old_subtree_switches()
    {
        var root = Build();
        root.SetActive(false);
        root.SetActive(true);
        objects["b"].transform.SetParent(objects["out"].transform, false);
        log.Clear();
        root.SetActive(false);
        Assert.DoesNotContain("b.OnDisable", log);
        Assert.DoesNotContain("b1.OnDisable", log);
        Assert.True(objects["b1"].activeInHierarchy);
    }
}
