/*
 * Fills a World with a fixed set of objects for checking the renderer by eye or by pixel. Build
 * places the camera first, then the spheres, the other primitives, the particle burst and the
 * orbiting comet, and hands the world to extraSetup last. Sphere builds on Shape, which creates
 * and colours the object. The public colours and positions are the same values Build uses, so a
 * reader of the rendered image can refer to them instead of repeating numbers.
 */
using System.Numerics;

using Cellforge.Engine;

namespace Cellforge.Tests.Support;

/// <summary>
/// A small scene that exercises the renderer: lit spheres in known colours (one pair identical but for glow), the
/// other primitives, a particle burst and a trail. Used by the window smoke test and for looking at the shading.
/// </summary>
internal static class SmokeScene
{
    public static readonly Color background = new(0.13f, 0.16f, 0.22f);
    public static readonly Color twinColor = new(0.9f, 0.45f, 0.1f);
    /// <summary>
    /// The twins mirror each other across x = 0, where the camera also sits, and share colour and
    /// size, so glow (0 against 1) is the one property set differently.
    /// </summary>
    public static readonly Vector3 plainTwin = new(-1.3f, 0f, 2.2f);
    public static readonly Vector3 glowingTwin = new(1.3f, 0f, 2.2f);
    public static readonly Vector3 redSphere = new(-2.1f, 0f, -0.4f);
    public static readonly Vector3 cameraPosition = new(0f, 9f, -6.5f);

    /// <summary>More content for the smoke scene (the UI adds its widgets here).</summary>
    public static Action<World>? extraSetup;

    /// <summary>
    /// Only adds to the world and clears nothing, so a second call on the same world would
    /// duplicate every object, camera included.
    /// </summary>
    public static void Build(World world)
    {
        var cam = world.Add(new GameObject("Main Camera") { tag = Camera.MainCameraTag });
        cam.transform.position = cameraPosition;
        cam.transform.LookAt(new Vector3(0f, 0f, 0.6f));
        cam.With<Camera>(c =>
        {
            c.fieldOfView = 45f;
            c.backgroundColor = background;
        });

        Sphere(world, "Red", redSphere, new Color(0.85f, 0.15f, 0.15f), 0f, 1.1f);
        Sphere(world, "Green", new Vector3(-0.7f, 0f, -0.4f), new Color(0.2f, 0.75f, 0.3f), 0f, 1.1f);
        Sphere(world, "Blue", new Vector3(0.7f, 0f, -0.4f), new Color(0.2f, 0.4f, 0.9f), 0f, 1.1f);
        Sphere(world, "Yellow", new Vector3(2.1f, 0f, -0.4f), new Color(0.95f, 0.85f, 0.2f), 0f, 1.1f);
        Sphere(world, "Plain twin", plainTwin, twinColor, 0f, 1.5f);
        Sphere(world, "Glowing twin", glowingTwin, twinColor, 1f, 1.5f);

        Shape(world, Mesh.Box, new Vector3(-2.1f, 0f, 4.2f), new Vector3(0.8f), new Color(0.6f, 0.6f, 0.65f));
        Shape(world, Mesh.Capsule, new Vector3(-0.7f, 0f, 4.2f), new Vector3(0.6f), new Color(0.7f, 0.3f, 0.8f));
        Shape(world, Mesh.Cylinder, new Vector3(0.7f, 0f, 4.2f), new Vector3(0.7f, 0.4f, 0.7f), new Color(0.3f, 0.75f, 0.75f));
        Shape(world, Mesh.Cone, new Vector3(2.1f, 0f, 4.2f), new Vector3(0.9f), new Color(0.9f, 0.5f, 0.6f));
        // Alpha 0.45 makes this the see-through case; it takes a new name because Shape would
        // leave it with the mesh's.
        var glass = Shape(world, Mesh.Sphere, new Vector3(0f, 0.4f, 1.0f), new Vector3(0.9f), new Color(0.7f, 0.9f, 1f, 0.45f));
        glass.name = "Glass";

        var burst = world.Add(new GameObject("Burst"));
        burst.transform.position = new Vector3(0f, 0.5f, -2.6f);
        var ps = burst.AddComponent<ParticleSystem>();
        // A long life with no gravity or shrinking keeps the burst on view instead of falling or
        // dwindling away.
        ps.lifetime = 30f;
        ps.gravity = 0f;
        ps.drag = 2.5f;
        ps.startSpeedMin = 1f;
        ps.startSpeedMax = 2.5f;
        ps.shrinkOverLife = false;
        ps.glow = 0.5f;
        ps.Emit(40, burst.transform.position, 0.18f, new Color(1f, 0.8f, 0.3f));

        var comet = world.Add(new GameObject("Comet"));
        comet.With<MeshRenderer>(r =>
        {
            r.mesh = Mesh.Sphere;
            r.color = new Color(0.4f, 1f, 0.8f);
            r.glow = 0.6f;
        });
        comet.transform.localScale = new Vector3(0.3f);
        // No position is set on the comet because SmokeOrbit overwrites it on each update. At its
        // default 240 degrees per second, a lap takes 1.5 seconds.
        comet.With<SmokeOrbit>(o => o.centre = new Vector3(0f, 0.2f, 1.2f));
        comet.With<TrailRenderer>(t =>
        {
            t.time = 0.5f;
            t.startWidth = 0.25f;
            t.color = new Color(0.4f, 1f, 0.8f);
            t.glow = 0.5f;
        });

        // Runs last so that the callback finds the scene complete; null adds nothing.
        extraSetup?.Invoke(world);
    }

    static GameObject Sphere(World world, string name, Vector3 at, Color color, float glow, float size)
    {
        var obj = Shape(world, Mesh.Sphere, at, new Vector3(size), color);
        obj.name = name;
        // The null-forgiving lookup relies on Shape having just added the renderer.
        obj.GetComponent<MeshRenderer>()!.glow = glow;
        return obj;
    }

    static GameObject Shape(World world, Mesh mesh, Vector3 at, Vector3 scale, Color color)
    {
        var obj = world.Add(new GameObject(mesh.name));
        obj.transform.position = at;
        obj.transform.localScale = scale;
        obj.With<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.color = color;
        });
        return obj;
    }
}
