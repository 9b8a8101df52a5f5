/*
 * Builds the pooled game objects for the pickups, which are put together from primitive meshes in
 * code. Each template pairs an id with a builder method, handed over as a delegate. A builder gets
 * a root from Shell, hangs meshes on its model child with Part, places that child, then adds the
 * item component and fills it through Wire. The three bonuses share one component type, told apart
 * by its type field, and one placement step.
 */
using static Cellforge.TemplateIds;

namespace Cellforge;

/// <summary>
/// The pickups: cores as small glowing cyan gems, DNA as a blue-green helix, and the three bonuses, each larger than a
/// core and bobbing: a red magnet with grey tips, a pink heart and a black bomb with a lit fuse.
/// </summary>
public static class PickupTemplates
{
    static readonly Color CoreColor = new(0.3f, 0.95f, 1f);
    static readonly Color DnaA = new(0.2f, 0.85f, 0.7f);
    static readonly Color DnaB = new(0.25f, 0.55f, 0.95f);
    static readonly Color MagnetRed = new(0.92f, 0.16f, 0.18f);
    static readonly Color MagnetTip = new(0.82f, 0.84f, 0.88f);
    static readonly Color HeartPink = new(1f, 0.38f, 0.62f);
    static readonly Color BombBlack = new(0.1f, 0.1f, 0.13f);
    static readonly Color Fuse = new(0.55f, 0.42f, 0.3f);
    static readonly Color Spark = new(1f, 0.72f, 0.2f);

    /// <summary>
    /// The id given here is also the one the builder passes to Shell as the root's name, so change
    /// both together.
    /// </summary>
    public static readonly PoolTemplate Core = new(Location.coreId, 0, CoreObject);
    public static readonly PoolTemplate Acid = new(Location.acidId, 0, AcidObject);
    public static readonly PoolTemplate Magnet = new(magnetId, 0, MagnetObject);
    public static readonly PoolTemplate Heart = new(heartId, 0, HeartObject);
    public static readonly PoolTemplate Bomb = new(bombId, 0, BombObject);

    /// <summary>
    /// The list is written by hand, so a template declared above but not yielded here is missing
    /// from the result.
    /// </summary>
    public static IEnumerable<PoolTemplate> All()
    {
        yield return Core;
        yield return Acid;
        yield return Magnet;
        yield return Heart;
        yield return Bomb;
    }

    /// <summary>The bonuses a kill may drop, as <c>pickups.json</c> lists them.</summary>
    public static PoolTemplate[] Bonuses => GameContent.current.bonuses
        .Select(id => id == magnetId ? Magnet : id == heartId ? Heart : Bomb).ToArray();

    static GameObject CoreObject()
    {
        var root = Shell(Location.coreId, 0.5f, CoreColor, out var model, out var coll, out var trail);
        // Two cones base to base make the gem, drawn as one mesh (thousands lie about at once).
        Part(model, Mesh.Gem, Vec3.Zero, new Vec3(0.36f, 0.56f, 0.36f), CoreColor, 0.9f);
        // Lift and scale go on the model child, so the collider on the root keeps its 0.5 radius
        // and its place.
        model.localPosition = new Vec3(0, 0.45f, 0);
        model.localScale = new Vec3(1.35f);
        return root.With<Core>(c => Wire(c, model, coll, trail, 0.1f));
    }

    static GameObject AcidObject()
    {
        var root = Shell(Location.acidId, 0.6f, DnaA, out var model, out var coll, out var trail);
        for (int i = 0; i < 7; i++)
        {
            // Each step turns 55 degrees and climbs 0.12, so seven steps run from y -0.36 to 0.36
            // through 330 degrees. The second sphere negates x and z, which puts it half a turn
            // away at the same height.
            float a = i * 55f * Mathf.Deg2Rad, y = -0.36f + i * 0.12f;
            Part(model, Mesh.Sphere, new Vec3(MathF.Sin(a) * 0.2f, y, MathF.Cos(a) * 0.2f), new Vec3(0.17f), DnaA, 0.4f);
            Part(model, Mesh.Sphere, new Vec3(-MathF.Sin(a) * 0.2f, y, -MathF.Cos(a) * 0.2f), new Vec3(0.17f), DnaB, 0.4f);
        }
        model.localPosition = new Vec3(0, 0.65f, 0);
        model.localScale = new Vec3(1.3f);
        model.gameObject.AddComponent<Bob>();
        return root.With<Acid>(c => Wire(c, model, coll, trail, 0.1f));
    }

    static GameObject MagnetObject()
    {
        var root = Shell(magnetId, 0.75f, MagnetRed, out var model, out var coll, out var trail);
        for (int s = -1; s <= 1; s += 2)
        {
            var arm = Part(model, Mesh.Capsule, new Vec3(0.3f * s, 0, 0.05f), new Vec3(0.26f, 0.32f, 0.26f), MagnetRed);
            // The quarter turn about x lays the arm along z, towards its tip at 0.44; the bend
            // below turns about z instead, to lie along x and join both arms.
            arm.localRotation = Mathf.Euler(90, 0, 0);
            Part(model, Mesh.Box, new Vec3(0.3f * s, 0, 0.44f), new Vec3(0.28f, 0.28f, 0.22f), MagnetTip, 0.2f);
        }
        var bend = Part(model, Mesh.Capsule, new Vec3(0, 0, -0.3f), new Vec3(0.26f, 0.32f, 0.26f), MagnetRed);
        bend.localRotation = Mathf.Euler(0, 0, 90);
        Bonus(model, 0.6f);
        // Here Bonus is the component type, while the call above it is this class's own method.
        return root.With<Bonus>(b => { Wire(b, model, coll, trail, 0.2f); b.type = BonusType.Magnet; });
    }

    static GameObject HeartObject()
    {
        var root = Shell(heartId, 0.75f, HeartPink, out var model, out var coll, out var trail);
        Part(model, Mesh.Sphere, new Vec3(-0.2f, 0, 0.12f), new Vec3(0.48f, 0.36f, 0.48f), HeartPink, 0.3f);
        Part(model, Mesh.Sphere, new Vec3(0.2f, 0, 0.12f), new Vec3(0.48f, 0.36f, 0.48f), HeartPink, 0.3f);
        var point = Part(model, Mesh.Box, new Vec3(0, 0, -0.1f), new Vec3(0.48f, 0.3f, 0.48f), HeartPink, 0.3f);
        // Turned 45 degrees, the box points a corner towards negative z, the heart's tip, opposite
        // the two lobes.
        point.localRotation = Mathf.Euler(0, 45, 0);
        Bonus(model, 0.6f);
        return root.With<Bonus>(b => { Wire(b, model, coll, trail, 0.2f); b.type = BonusType.Heart; });
    }

    static GameObject BombObject()
    {
        var root = Shell(bombId, 0.75f, Spark, out var model, out var coll, out var trail);
        Part(model, Mesh.Sphere, Vec3.Zero, new Vec3(0.72f), BombBlack);
        Part(model, Mesh.Sphere, new Vec3(-0.12f, 0.22f, 0.1f), new Vec3(0.16f), new Color(0.5f, 0.5f, 0.56f));
        var fuse = Part(model, Mesh.Cylinder, new Vec3(0.1f, 0.42f, 0), new Vec3(0.08f, 0.1f, 0.08f), Fuse);
        // The lean carries the fuse's top towards positive x, where the spark sits; move one and
        // the other must follow.
        fuse.localRotation = Mathf.Euler(0, 0, -25);
        Part(model, Mesh.Sphere, new Vec3(0.16f, 0.54f, 0), new Vec3(0.18f), Spark, 1f);
        Bonus(model, 0.55f);
        return root.With<Bonus>(b => { Wire(b, model, coll, trail, 0.2f); b.type = BonusType.Bomb; });
    }

    /// <summary>
    /// The scale multiplies every part's size and offset: the bomb's 0.72 body becomes 0.9.
    /// </summary>
    static void Bonus(Transform model, float height)
    {
        model.localPosition = new Vec3(0, height, 0);
        model.localScale = new Vec3(1.25f);
        model.gameObject.AddComponent<Bob>();
    }

    /// <summary>
    /// The item component is not added here, so the out values let the caller pass them to Wire.
    /// The collider is a trigger: it reports overlaps without pushing bodies.
    /// </summary>
    static GameObject Shell(string id, float radius, Color trailColor, out Transform model, out SphereCollider coll,
        out TrailRenderer trail)
    {
        var root = new GameObject(id, Layers.Pickup);
        coll = root.AddComponent<SphereCollider>();
        coll.radius = radius;
        coll.isTrigger = true;
        trail = root.AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.startWidth = 0.22f;
        trail.color = trailColor;
        trail.glow = 0.6f;
        var modelObj = new GameObject("Model");
        root.WithChild(modelObj);
        model = modelObj.transform;
        return root;
    }

    /// <summary>
    /// Runs inside the With callback of each builder; wait is 0.1 for cores and DNA, 0.2 for
    /// bonuses.
    /// </summary>
    static void Wire(Item item, Transform model, Collider coll, TrailRenderer trail, float wait)
    {
        item.model = model;
        item.coll = coll;
        item.trail = trail;
        item.waitTime = wait;
    }

    /// <summary>
    /// Every piece gets the same name, so keep the returned transform if it needs turning.
    /// </summary>
    static Transform Part(Transform parent, Mesh mesh, Vec3 at, Vec3 scale, Color color, float glow = 0f) =>
        MeshParts.Add(parent, "Part", mesh, at, scale, null, color, glow);
}
