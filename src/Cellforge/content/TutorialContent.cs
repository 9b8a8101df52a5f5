namespace Cellforge;

/// <summary>
/// The steering lesson of the first location: four spots round the start, the first in sight, the others far enough
/// that the marker has to show the way, and the goal: a glowing gold ring on the ground under a bobbing, spinning arrow.
/// </summary>
public static class TutorialContent
{
    static readonly Color Arrow = new(1f, 0.55f, 0.1f);
    static readonly Color RingGlow = new(1f, 0.78f, 0.2f);

    /// <summary>Spots in visiting order, relative to where the creature starts.</summary>
    [KeptAcrossGames("a fixed table")]
    public static readonly Vec3[] spots =
    {
        new(-3, 0, -3),
        new(17, 0, 4),
        new(-15, 0, -6),
        new(4, 0, -17),
    };

    /// <summary>Seconds before each next goal shows; the first is not used.</summary>
    [KeptAcrossGames("a fixed table")]
    public static readonly float[] delays = { 0f, 0.5f, 0.75f, 1f };

    public const float goalRadius = 1.6f;

    /// <summary>Adds the dormant lesson to <paramref name="location"/>; the controller wakes it when the run starts.</summary>
    public static Tutorial Add(Location location)
    {
        var spotsRoot = new GameObject("TutorialSpots");
        location.gameObject.WithChild(spotsRoot);
        var positions = new Transform[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            var spot = new GameObject("Spot" + i).At(spots[i]);
            spotsRoot.WithChild(spot);
            positions[i] = spot.transform;
        }

        var goal = new GameObject("Tutorial", Layers.Goal);
        var coll = goal.AddComponent<SphereCollider>();
        coll.radius = goalRadius;
        coll.isTrigger = true;
        coll.enabled = false;

        Part(goal.transform, Mesh.Cylinder, new Vec3(0, 0.03f, 0), new Vec3(goalRadius * 2f, 0.04f, goalRadius * 2f),
            new Color(1f, 0.8f, 0.2f, 0.35f), 0.2f);
        Part(goal.transform, Mesh.Cylinder, new Vec3(0, 0.05f, 0), new Vec3(goalRadius * 1.2f, 0.05f, goalRadius * 1.2f),
            RingGlow, 0.35f);

        var arrow = new GameObject("Arrow").At(new Vec3(0, 3.6f, 0));
        goal.WithChild(arrow);
        // Flattened, so its turning reads from above; the tip points down at the ring.
        var head = Part(arrow.transform, Mesh.Cone, new Vec3(0, -0.6f, 0), new Vec3(1.5f, 2.2f, 0.45f), Arrow, 0.15f);
        head.localRotation = Mathf.Euler(180, 0, 0);
        Part(arrow.transform, Mesh.Box, new Vec3(0, 1.3f, 0), new Vec3(0.55f, 1.9f, 0.35f), Arrow, 0.15f);

        goal.SetActive(false);
        location.gameObject.WithChild(goal);
        var tutorial = goal.AddComponent<Tutorial>();
        tutorial.arrow = arrow.transform;
        tutorial.coll = coll;
        tutorial.positions = positions;
        tutorial.delays = (float[])delays.Clone();
        location.tutorial = tutorial;
        return tutorial;
    }

    static Transform Part(Transform parent, Mesh mesh, Vec3 at, Vec3 scale, Color color, float glow) =>
        MeshParts.Add(parent, "Part", mesh, at, scale, null, color, glow);
}
