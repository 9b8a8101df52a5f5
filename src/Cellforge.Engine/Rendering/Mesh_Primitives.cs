using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Generated primitives, all centred on the origin and one unit across: the sphere and box have size 1, the capsule and
/// cylinder are 1 wide and 2 tall along y, the cone is 1 wide and 1 tall with its tip at +y, the quad lies in the x-y
/// plane facing -z, the plane in the x-z plane facing +y.
/// </summary>
public sealed partial class Mesh
{
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static Mesh? sphere, capsule, cylinder, cone, gem, box, quad, plane, disc, ribbon;

    /// <summary>
    /// Low-poly but round: 16 segments by 12 rings, with coarser stand-ins for when it is small on screen (a speck of a
    /// few pixels cannot show more than a handful of facets, and a software rasteriser pays for every vertex).
    /// </summary>
    public static Mesh Sphere => sphere ??= WithImpostor(WithCoarser(CreateSphere(16, 12),
        WithCoarser(CreateSphere(12, 8),
            WithCoarser(CreateSphere(10, 6), WithCoarser(CreateSphere(8, 5), CreateSphere(6, 4), 10f), 20f), 40f), 80f),
        float.PositiveInfinity, float.PositiveInfinity);
    /// <summary>
    /// The coarser capsules come in early: its size on screen is taken from its length, and most capsules are thin
    /// (staves, reeds, a magnet's arms), so one 40 pixels long is a dozen wide. A software rasteriser pays for every
    /// small triangle at least a block of pixels' shading, and capsules were the most triangles of a crowded frame.
    /// </summary>
    public static Mesh Capsule => capsule ??= WithCoarser(CreateCapsule(16, 6),
        WithCoarser(CreateCapsule(8, 2), CreateCapsule(6, 1), 24f), 56f);
    public static Mesh Cylinder => cylinder ??= WithCoarser(CreateCylinder(16), CreateCylinder(8), 32f);
    public static Mesh Cone => cone ??= WithCoarser(CreateCone(16), CreateCone(8), 32f);
    /// <summary>Two cones base to base (a bipyramid), 1 wide and 1 tall: one mesh where a gem would take two cones.</summary>
    /// <remarks>
    /// Small gems glow, which all but hides their facets: below 48 pixels four sides read as well as six. The coarse
    /// levels are widened to the fine one's mean width, so a gem does not shrink as it takes fewer sides.
    /// </remarks>
    public static Mesh Gem => gem ??= WithCoarser(CreateGem(16),
        WithCoarser(CreateGem(6, MeanWidthOf(16, 6)), CreateGem(4, MeanWidthOf(16, 4)), 48f), 64f);

    /// <summary>
    /// The ring radius at which a regular polygon of <paramref name="sides"/> is on average as wide as one of
    /// <paramref name="reference"/> sides and radius 0.5 (a polygon's mean width is its perimeter over pi).
    /// </summary>
    static float MeanWidthOf(int reference, int sides) =>
        0.5f * reference * MathF.Sin(MathF.PI / reference) / (sides * MathF.Sin(MathF.PI / sides));
    public static Mesh Box => box ??= CreateBox(Vector3.One);
    public static Mesh Quad => quad ??= CreateQuad();
    /// <summary>The ground's mesh: a <see cref="background"/> one, drawn after what stands on it.</summary>
    public static Mesh Plane => plane ??= Background(CreatePlane());

    /// <summary>A flat octagon facing -z, turned toward the camera for billboard particles.</summary>
    internal static Mesh Disc => disc ??= CreateDisc(8);
    /// <summary>A 1 x 1 strip from y = 0 to y = 1, the unit of a trail.</summary>
    internal static Mesh Ribbon => ribbon ??= CreateRibbon();

    static Mesh WithImpostor(Mesh mesh, float belowPixels, float ellipsoidBelowPixels)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitY * 0.5f, Vector3.UnitX * 0.5f, -Vector3.UnitZ);
        var quad = b.Build("SphereImpostor");
        quad.doubleSided = true;
        mesh.SetImpostor(quad, belowPixels);
        var squashed = b.Build("EllipsoidImpostor");
        squashed.doubleSided = true;
        mesh.SetEllipsoid(squashed, ellipsoidBelowPixels);
        return mesh;
    }

    static Mesh Background(Mesh mesh)
    {
        mesh.background = true;
        return mesh;
    }

    static Mesh WithCoarser(Mesh mesh, Mesh coarser, float belowPixels)
    {
        mesh.SetCoarser(coarser, belowPixels);
        return mesh;
    }

    public static Mesh CreateSphere(int segments, int rings)
    {
        segments = Math.Clamp(segments, 3, 128);
        rings = Math.Clamp(rings, 2, 128);
        var profile = new List<ProfilePoint>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float s = i == rings ? 0f : MathF.Sin(theta), c = MathF.Cos(theta);
            profile.Add(new ProfilePoint(0.5f * s, 0.5f * c, s, c));
        }
        var b = new Builder();
        b.Lathe(profile, segments);
        return b.Build("Sphere");
    }

    public static Mesh CreateCapsule(int segments, int capRings)
    {
        segments = Math.Clamp(segments, 3, 128);
        capRings = Math.Clamp(capRings, 1, 64);
        var profile = new List<ProfilePoint>(2 * capRings + 2);
        for (int i = 0; i <= capRings; i++)
        {
            float theta = MathF.PI * 0.5f * i / capRings;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            profile.Add(new ProfilePoint(0.5f * s, 0.5f + 0.5f * c, s, c));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float theta = MathF.PI * 0.5f * (1f + (float)i / capRings);
            float s = i == capRings ? 0f : MathF.Sin(theta), c = MathF.Cos(theta);
            profile.Add(new ProfilePoint(0.5f * s, -0.5f + 0.5f * c, s, c));
        }
        var b = new Builder();
        b.Lathe(profile, segments);
        return b.Build("Capsule");
    }

    public static Mesh CreateCylinder(int segments)
    {
        segments = Math.Clamp(segments, 3, 128);
        var b = new Builder();
        b.Lathe(new List<ProfilePoint> { new(0.5f, 1f, 1f, 0f), new(0.5f, -1f, 1f, 0f) }, segments);
        b.Cap(1f, 0.5f, segments, up: true);
        b.Cap(-1f, 0.5f, segments, up: false);
        return b.Build("Cylinder");
    }

    public static Mesh CreateCone(int segments)
    {
        segments = Math.Clamp(segments, 3, 128);
        // Side normal of a cone 1 tall with radius 0.5: perpendicular to the slant.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        var b = new Builder();
        b.Lathe(new List<ProfilePoint> { new(0f, 0.5f, n.X, n.Y), new(0.5f, -0.5f, n.X, n.Y) }, segments);
        b.Cap(-0.5f, 0.5f, segments, up: false);
        return b.Build("Cone");
    }

    /// <summary>Tips at y = +-0.5, the widest ring (radius 0.5) at y = 0, each half shaded as its own cone.</summary>
    public static Mesh CreateGem(int segments) => CreateGem(segments, 0.5f);

    static Mesh CreateGem(int segments, float radius)
    {
        segments = Math.Clamp(segments, 3, 128);
        // Square to the slant from the widest ring (radius r) to a tip half a unit away.
        var n = Vector2.Normalize(new Vector2(0.5f, radius));
        var b = new Builder();
        b.Lathe(new List<ProfilePoint> { new(0f, 0.5f, n.X, n.Y), new(radius, 0f, n.X, n.Y) }, segments);
        b.Lathe(new List<ProfilePoint> { new(radius, 0f, n.X, -n.Y), new(0f, -0.5f, n.X, -n.Y) }, segments);
        return b.Build("Gem");
    }

    public static Mesh CreateBox(Vector3 size)
    {
        if (!float.IsFinite(size.X + size.Y + size.Z)) size = Vector3.One;
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: normal n and in-plane axes u, v with u x v = n, so the corners run counter-clockwise.
        b.Face(Vector3.UnitX * h.X, Vector3.UnitY * h.Y, Vector3.UnitZ * h.Z, Vector3.UnitX);
        b.Face(-Vector3.UnitX * h.X, Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y, -Vector3.UnitX);
        b.Face(Vector3.UnitY * h.Y, Vector3.UnitZ * h.Z, Vector3.UnitX * h.X, Vector3.UnitY);
        b.Face(-Vector3.UnitY * h.Y, Vector3.UnitX * h.X, Vector3.UnitZ * h.Z, -Vector3.UnitY);
        b.Face(Vector3.UnitZ * h.Z, Vector3.UnitX * h.X, Vector3.UnitY * h.Y, Vector3.UnitZ);
        b.Face(-Vector3.UnitZ * h.Z, Vector3.UnitY * h.Y, Vector3.UnitX * h.X, -Vector3.UnitZ);
        return b.Build("Box");
    }

    static Mesh CreateQuad()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitY * 0.5f, Vector3.UnitX * 0.5f, -Vector3.UnitZ);
        return b.Build("Quad");
    }

    static Mesh CreatePlane()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitZ * 0.5f, Vector3.UnitX * 0.5f, Vector3.UnitY);
        return b.Build("Plane");
    }

    static Mesh CreateDisc(int sides)
    {
        var b = new Builder();
        int centre = b.Vertex(Vector3.Zero, -Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        for (int j = 0; j < sides; j++)
        {
            float a = MathF.Tau * j / sides;
            var p = new Vector3(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), 0f);
            b.Vertex(p, -Vector3.UnitZ, new Vector2(p.X + 0.5f, p.Y + 0.5f));
        }
        for (int j = 0; j < sides; j++) b.Triangle(centre, centre + 1 + (j + 1) % sides, centre + 1 + j);
        var m = b.Build("Disc");
        m.doubleSided = true;
        return m;
    }

    static Mesh CreateRibbon()
    {
        var b = new Builder();
        b.Face(new Vector3(0, 0.5f, 0), Vector3.UnitY * 0.5f, Vector3.UnitX * 0.5f, -Vector3.UnitZ);
        var m = b.Build("Ribbon");
        m.doubleSided = true;
        return m;
    }

    /// <summary>One ring of a surface of revolution: radius and height, and the normal in (radial, up) terms.</summary>
    readonly record struct ProfilePoint(float radius, float y, float normalRadial, float normalY);

    /// <summary>Collects vertices and triangles for the generators; only used while building.</summary>
    sealed class Builder
    {
        readonly List<Vector3> p = new();
        readonly List<Vector3> n = new();
        readonly List<Vector2> uv = new();
        readonly List<int> idx = new();

        public int Vertex(Vector3 position, Vector3 normal, Vector2 texcoord)
        {
            p.Add(position);
            n.Add(normal);
            uv.Add(texcoord);
            return p.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            idx.Add(a);
            idx.Add(b);
            idx.Add(c);
        }

        /// <summary>Revolves a profile (listed top to bottom) around the y axis.</summary>
        public void Lathe(List<ProfilePoint> profile, int segments)
        {
            int first = p.Count;
            for (int k = 0; k < profile.Count; k++)
            {
                var pp = profile[k];
                for (int j = 0; j <= segments; j++)
                {
                    float phi = MathF.Tau * j / segments;
                    float cs = MathF.Cos(phi), sn = MathF.Sin(phi);
                    Vertex(new Vector3(pp.radius * cs, pp.y, pp.radius * sn),
                        Vector3.Normalize(new Vector3(pp.normalRadial * cs, pp.normalY, pp.normalRadial * sn)),
                        new Vector2((float)j / segments, (float)k / (profile.Count - 1)));
                }
            }
            int row = segments + 1;
            for (int k = 0; k + 1 < profile.Count; k++)
            {
                bool topClosed = profile[k].radius <= 1e-6f, bottomClosed = profile[k + 1].radius <= 1e-6f;
                for (int j = 0; j < segments; j++)
                {
                    int a = first + k * row + j, d = a + 1, b = a + row, c = b + 1;
                    if (!bottomClosed) Triangle(a, c, b);
                    if (!topClosed) Triangle(a, d, c);
                }
            }
        }

        /// <summary>A flat disc closing a lathe at height <paramref name="y"/>.</summary>
        public void Cap(float y, float radius, int segments, bool up)
        {
            var normal = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            for (int j = 0; j < segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                float cs = MathF.Cos(phi), sn = MathF.Sin(phi);
                Vertex(new Vector3(radius * cs, y, radius * sn), normal, new Vector2(0.5f + 0.5f * cs, 0.5f + 0.5f * sn));
            }
            for (int j = 0; j < segments; j++)
            {
                int cur = centre + 1 + j, next = centre + 1 + (j + 1) % segments;
                if (up) Triangle(centre, next, cur);
                else Triangle(centre, cur, next);
            }
        }

        /// <summary>A rectangle centred at <paramref name="centre"/> with half-axes u and v, u x v along the normal.</summary>
        public void Face(Vector3 centre, Vector3 u, Vector3 v, Vector3 normal)
        {
            int a = Vertex(centre - u - v, normal, new Vector2(0, 0));
            Vertex(centre + u - v, normal, new Vector2(1, 0));
            Vertex(centre + u + v, normal, new Vector2(1, 1));
            Vertex(centre - u + v, normal, new Vector2(0, 1));
            Triangle(a, a + 1, a + 2);
            Triangle(a, a + 2, a + 3);
        }

        public Mesh Build(string name) => new(name, p.ToArray(), n.ToArray(), idx.ToArray(), uv.ToArray());
    }
}
